using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Level;

namespace Kestrel.Game.Tests.Level;

public class LevelHudTests
{
    private static LevelHud Hud(LevelRun run) => run.Runtime.FindObjectOfType<LevelHud>()!;

    private static Enemy LivingEnemy(LevelRun run) => KitWorld.Of(run.Runtime)!.Enemies.First(e => !e.IsDead);

    [Theory]
    // how far the player turns left after facing the shooter, the wedge's turn clockwise from the top
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-45f, -45f)]
    public void A_hit_puts_a_wedge_towards_the_shooter_that_fades(float turn, float rotation)
    {
        using var run = new LevelRun(2);
        run.Seconds(0.5f);
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        var p = run.Player;
        var enemy = LivingEnemy(run);
        p.LookAt(enemy.Transform.Position + new Vector3(0, 1.5f, 0));
        p.Yaw += turn;
        p.ApplyDamage(5f, enemy.SceneObject);
        run.Frames(1);
        var wedge = Hud(run).damageWedges.Single(w => w.Opacity > 0f);
        Assert.Equal(rotation, Wrap(wedge.Rotation - rotation) + rotation, 4f);
        Assert.True(wedge.Opacity > 0.9f);
        run.Seconds(LevelHud.WedgeSeconds + 0.1f);
        Assert.All(Hud(run).damageWedges, w => Assert.Equal(0f, w.Opacity));
    }

    private static float Wrap(float d) => d > 180f ? d - 360f : d < -180f ? d + 360f : d;

    [Fact]
    public void Progress_stands_beside_the_objectives_and_the_head_shot_banner_gives_the_distance()
    {
        using var run = new LevelRun(2); // "结束时剩余 60% 血量" and "3 个爆头"
        run.Seconds(0.5f);
        var gm = run.Gm;
        var second = gm.secondObjectiveText.SceneObject.Parent!.Find("secondObjectiveProgress")!.GetComponent<Text>()!;
        var third = gm.secondObjectiveText.SceneObject.Parent!.Find("thirdObjectiveProgress")!.GetComponent<Text>()!;
        Assert.Equal(("100 / 60", "0 / 3"), (second.Value, third.Value));
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        run.Player.ApplyDamage(45f, null);
        Assert.Null(KitCommands.Run(run.Runtime, ["kill", "head"], () => run.Frames(1)));
        run.Frames(2);
        Assert.Equal(("55 / 60", "1 / 3"), (second.Value, third.Value));
        Assert.Equal(("结束时剩余 60% 血量", "3 个爆头"), (gm.secondObjectiveText.Value, gm.thirdObjectiveText.Value));
        Assert.True(gm.headShotText.ActiveSelf);
        Assert.Contains(((int)MathF.Round(run.Player.LastShotDistance)).ToString(), gm.headShotLabel!.Value);
        Assert.InRange(run.Player.LastShotDistance, 1f, 14.99f);
    }

    [Fact]
    public void Hits_and_kills_sound_and_mark_differently()
    {
        using var run = new LevelRun(2);
        run.Seconds(0.5f);
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        var audio = Hud(run).SceneObject.GetComponent<AudioSource>()!;
        var p = run.Player;
        var enemy = LivingEnemy(run);
        // Stand the player 6 m in front of the enemy and aim at its chest with a weak shot.
        var chest = enemy.Parts.First(x => x.Kind == BodyPartKind.Torso).Transform.Position + new Vector3(0, 0.25f, 0);
        AudioClip? Shoot(int damage)
        {
            p.CurrentWeapon!.Damage = damage;
            p.CurrentWeapon.Spread = 0f;
            p.Transform.Position = new Vector3(chest.X, enemy.Transform.Position.Y, chest.Z - 6f);
            run.Seconds(0.5f);
            p.LookAt(enemy.Parts.First(x => x.Kind == BodyPartKind.Torso).Transform.Position + new Vector3(0, 0.25f, 0));
            Assert.True(p.Fire());
            run.Frames(2);
            return audio.LastOneShot;
        }
        Assert.Same(SoundSynth.Hit, Shoot(1));
        var hitTint = Hud(run).hitMarkerImage!.Color;
        Assert.True(run.Gm.hitMarker!.ActiveSelf);
        Assert.Same(SoundSynth.Kill, Shoot(1000));
        Assert.NotEqual(hitTint, Hud(run).hitMarkerImage!.Color);
    }

    [Fact]
    public void The_last_enemies_are_marked_after_twenty_seconds_without_contact()
    {
        using var run = new LevelRun(2);
        run.Seconds(0.5f);
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        for (var i = 0; i < run.Gm.totalEnemies - 2; i++) Assert.Null(KitCommands.Run(run.Runtime, ["kill"], () => run.Frames(1)));
        run.Seconds(LevelHud.MarkAfterSeconds - 1f);
        var hud = Hud(run);
        Assert.False(hud.MarkingEnemies);
        run.Seconds(1.5f);
        Assert.True(hud.MarkingEnemies);
        Assert.Equal(2, hud.enemyMarkers.Count(m => m.Opacity > 0f));
        // Facing one of them, its marker stands above the middle of the view, pointing down at it.
        var target = LivingEnemy(run);
        run.Player.LookAt(target.Transform.Position + new Vector3(0, 1.2f, 0));
        run.Frames(1);
        var over = hud.enemyMarkers.Where(m => m.Opacity > 0f).MinBy(m => m.Position.Length())!;
        Assert.InRange(over.Position.X, -3f, 3f);
        Assert.InRange(over.Position.Y, -120f, -2f);
        Assert.Equal(0f, over.Rotation);
        run.Player.ApplyDamage(1f, LivingEnemy(run).SceneObject);
        run.Frames(1);
        Assert.False(hud.MarkingEnemies);
    }
}
