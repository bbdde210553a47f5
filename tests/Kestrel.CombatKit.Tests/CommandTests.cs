/*
 * Feeds split command lines to KitCommands.Run and checks both its answer and what changed in the
 * arena. Run returns null when a command was carried out and a reason when it was refused. Its
 * optional third argument is a callback that kill uses to step frames while it waits for a target;
 * without one, kill is refused when nobody is left.
 */
using System.Numerics;

namespace Kestrel.CombatKit.Tests;

public class CommandTests
{
    [Theory]
    [InlineData("kill body")]
    [InlineData("hp")]
    [InlineData("hp lots")]
    [InlineData("damage NaN")]
    [InlineData("damage 1e30")]
    [InlineData("hp -5")]
    [InlineData("weapon 11")]
    [InlineData("kill head from 5000")]
    [InlineData("kill from")]
    [InlineData("zoom maybe")]
    [InlineData("weapon 3")]
    [InlineData("fly")]
    [InlineData("soldier far")]
    [InlineData("soldier 20 dance")]
    [InlineData("soldier 20 aim left")]
    [InlineData("soldier 20")] // no enemy in the arena
    [InlineData("")]
    public void Bad_commands_are_refused_with_a_reason(string line)
    {
        using var a = new Arena();
        // The empty line splits into no words at all, so Run is also tested with an empty array.
        var error = KitCommands.Run(a.Runtime, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(100f, a.Player.HitPoints);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Kill_is_a_real_shot_and_head_counts_even_from_afar(bool head, int headShots)
    {
        using var a = new Arena();
        var e = a.AddEnemy(new Vector3(0, 0, 60));
        a.World.CeaseFire = true;
        a.Frames(2);
        Assert.Null(KitCommands.Run(a.Runtime, head ? ["kill", "head"] : ["kill"]));
        Assert.True(e.IsDead && e.IsRagdoll);
        Assert.Equal(1, a.Reporter.Kills);
        Assert.Equal(headShots, a.Reporter.HeadShots);
        Assert.NotNull(KitCommands.Run(a.Runtime, ["kill"])); // nobody left, and no frames to wait with
    }

    [Fact]
    public void Kill_waits_for_an_enemy_to_be_alive()
    {
        using var a = new Arena();
        var frames = 0;
        Enemy? late = null;
        var error = KitCommands.Run(a.Runtime, ["kill"], () =>
        {
            a.Frames(1);
            if (++frames == 90) late = a.AddEnemy(new Vector3(0, 0, 20));
        });
        Assert.Null(error);
        Assert.True(late!.IsDead);
        // Before the 90th callback there was nobody to kill; the upper bound leaves five more
        // frames for the shot to land.
        Assert.InRange(frames, 90, 95);
    }

    [Fact]
    public void Damage_hp_weapon_and_bot_drive_the_player()
    {
        using var a = new Arena();
        Assert.Null(KitCommands.Run(a.Runtime, ["damage", "30"]));
        // 100 less 30, read from the reporter, so this also shows that the player's new health is
        // passed on.
        Assert.Equal(70f, a.Reporter.LastHealth);
        Assert.Null(KitCommands.Run(a.Runtime, ["hp", "55.5"]));
        // hp sets the value outright; it does not add to the 70 left above.
        Assert.Equal(55.5f, a.Player.HitPoints);
        Assert.Null(KitCommands.Run(a.Runtime, ["weapon", "6"]));
        Assert.Equal(6, a.Player.WeaponInHand);
        Assert.Null(KitCommands.Run(a.Runtime, ["bot", "on"]));
        Assert.True(a.Player.Bot!.Enabled);
        Assert.Null(KitCommands.Run(a.Runtime, ["bot", "off"]));
        Assert.False(a.Runtime.Input.IsDown(Kestrel.Engine.Input.Key.W)); // the bot lets go of what it held
    }

    [Fact]
    public void Soldier_poses_the_nearest_enemy_ahead_of_the_player_facing_it()
    {
        using var a = new Arena();
        var e = a.AddEnemy(new Vector3(5, 0, 30));
        a.Frames(2);
        // 12 is the distance ahead and 2 the shift to the player's right, which gives (-2, 0, 12)
        // below.
        Assert.Null(KitCommands.Run(a.Runtime, ["soldier", "12", "kneel", "2"]));
        a.Frames(1);
        Assert.False(e.Enabled);
        // The player faces +Z; its right is -X.
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(-2, 0, 12)) < 0.05f, $"at {e.Transform.Position}");
        // The soldier must look back at the origin, where the player stands; 0.99 allows about 8
        // degrees of error.
        Assert.True(Vector3.Dot(e.Transform.Forward, Vector3.Normalize(-e.Transform.Position)) > 0.99f);
        Assert.True(e.Animator!.CrouchWeight > 0.99f);
    }
}
