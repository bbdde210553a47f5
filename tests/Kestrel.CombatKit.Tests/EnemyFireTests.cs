/*
 * Checks when enemies shoot, how many do so together and how well they aim, by running the arena
 * frame by frame and watching its state from outside. Facing places soldiers already turned to the
 * player. The two tests that count flashes, hits or shots fix the arena's random seed, since their
 * ranges rest on chance as well as timing.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit.Tests;

public class EnemyFireTests
{
    private static Enemy Facing(Arena a, Vector3 at)
    {
        var e = a.AddEnemy(at);
        var look = a.Player.Transform.Position - at;
        // Atan2 takes X before Z because the figure's front is +Z at zero yaw. For a look of (0,
        // 0, -12) the angle is π, which turns the front to -Z.
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        return e;
    }

    [Fact]
    public void An_enemy_that_sees_the_player_flashes_before_every_hit_and_only_after_a_reaction_delay()
    {
        using var a = new Arena(seed: 7);
        var e = Facing(a, new Vector3(0, 0, 12));
        double firstSeen = -1, firstFlash = -1;
        // Starts at minus infinity so that a hit with no flash before it gives an infinite gap and
        // fails the range check.
        var lastFlashSeen = double.NegativeInfinity;
        var hp = a.Player.HitPoints;
        var hits = 0;
        for (var i = 0; i < 60 * 150 && !a.Player.IsDead; i++)
        {
            a.Frames(1);
            var now = a.Runtime.Time.Elapsed;
            if (e.SeesPlayer && firstSeen < 0) firstSeen = now;
            // The flash is noted before the hit points are compared, so a flash and a hit in one
            // frame count as a gap of 0.
            if (e.FlashVisible) { lastFlashSeen = now; if (firstFlash < 0) firstFlash = now; }
            if (a.Player.HitPoints < hp)
            {
                hits++;
                hp = a.Player.HitPoints;
                // The flash was on screen shortly before this hit.
                Assert.InRange(now - lastFlashSeen, 0.0, 0.12);
            }
        }
        Assert.True(firstSeen >= 0);
        Assert.InRange(firstFlash - firstSeen, 0.19, 0.55);
        Assert.True(hits > 3, $"hits {hits}");
        Assert.True(a.Player.IsDead, "a player who stands still in the open is killed");
        Assert.Equal(1, a.Reporter.Deaths);
        Assert.Equal(e.SceneObject, a.Player.Killer);
    }

    [Fact]
    public void Cease_fire_holds_every_shot()
    {
        using var a = new Arena();
        Facing(a, new Vector3(0, 0, 10));
        // A command that succeeds returns null.
        Assert.Null(KitCommands.Run(a.Runtime, ["ceasefire", "on"]));
        a.Seconds(8);
        Assert.Equal(100f, a.Player.HitPoints);
    }

    [Fact]
    public void Only_two_enemies_shoot_at_once_however_many_see_the_player()
    {
        using var a = new Arena(seed: 3);
        var squad = new List<Enemy>();
        for (var i = 0; i < 6; i++) squad.Add(Facing(a, new Vector3(-7.5f + 3 * i, 0, 14)));
        var most = 0;
        for (var i = 0; i < 60 * 20; i++)
        {
            a.Frames(1);
            // Refilled after each frame, because the death of the player would end the shooting
            // before the 20 seconds are up.
            a.Player.HitPoints = 100; // keep the target alive
            most = Math.Max(most, a.World.Shooters);
        }
        var shots = squad.Sum(e => e.ShotsFired);
        Assert.Equal(2, most);
        // Two shooting turns, each a burst of at most three about 0.3 s apart and then a 1.8 s rest before the
        // next soldier may take it: at most about 44 shots in 20 s, however many want to shoot.
        Assert.InRange(shots, 10, 45);
    }

    [Fact]
    public void Aim_gets_worse_with_distance_and_with_the_players_movement()
    {
        using var a = new Arena();
        var e = a.AddEnemy(new Vector3(0, 0, 20));
        // Distance is passed in rather than measured, so the second 5 unit reading differs from
        // the first by the player's movement alone, even though he has walked in between.
        var near = e.HitChance(5f, a.Player);
        var far = e.HitChance(40f, a.Player);
        a.Runtime.Input.SetKey(Kestrel.Engine.Input.Key.W, true);
        a.Seconds(0.5f);
        Assert.True(a.Player.Speed > 3f);
        var running = e.HitChance(5f, a.Player);
        Assert.True(near > far, $"{near} vs {far}");
        Assert.True(near > running, $"{near} vs {running}");
    }
}
