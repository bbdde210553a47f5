using System.Numerics;
using Kestrel.CombatKit;

namespace Kestrel.Game.Tests.Level;

public class SteadyPlayTests
{
    private static void Kill(Enemy e)
    {
        var at = e.Transform.Position + new Vector3(0, 1.2f, 0);
        e.Damage(e.HitPoints + 1000f, null, fromPlayer: true, isExplosion: false, at, Vector3.UnitX, at - Vector3.UnitX * 5f);
    }

    private static readonly string[] Grenade = ["grenade"];

    [Fact]
    public void Kills_in_a_warm_level_allocate_nothing()
    {
        using var run = new LevelRun(30, p => p.WriteInt("GRENADE", 20));
        var rt = run.Runtime;
        var world = KitWorld.Of(rt)!;
        world.CeaseFire = true;
        run.Seconds(2);
        // Warm: the level's first falls, throws and settles (code paths).
        for (var k = 0; k < 2; k++)
        {
            Kill(world.NearestLivingEnemy(run.Player.EyePosition)!);
            Assert.Null(KitCommands.Run(rt, Grenade));
            run.Seconds(4);
        }
        var fallen = new List<Enemy>(8);
        long killing = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 4; k++)
        {
            var e = world.NearestLivingEnemy(run.Player.EyePosition)!;
            var k0 = GC.GetAllocatedBytesForCurrentThread();
            Kill(e);
            killing += GC.GetAllocatedBytesForCurrentThread() - k0;
            fallen.Add(e);
            run.Seconds(Enemy.RagdollSeconds + 0.7f); // falls, lands, settles, is parked
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The kill builds nothing (bodies, joints and counter texts exist), and neither does the fall: the physics
        // engine's contact tables were sized when the level was built.
        Assert.Equal(0, killing);
        Assert.Equal(0, allocated);
        Assert.All(fallen, e => Assert.True(e.IsRagdoll));
        // Parked bodies keep the fall: each figure lies where it came down, its head near the ground.
        Assert.All(fallen, e => Assert.InRange(e.Head!.Transform.Position.Y - e.Parts.Min(p => p.Transform.Position.Y), -1f, 0.6f));
    }

    [Theory]
    // a level whose scenery has a few dozen close pairs, and one with some eight hundred
    [InlineData(30)]
    [InlineData(5)]
    public void The_broad_phase_pair_table_fits_the_levels_scenery(int level)
    {
        // Grenades in the pack: the physics world is set up for them before the level's scenery is in.
        using var run = new LevelRun(level, p => p.WriteInt("GRENADE", 20));
        run.Seconds(1);
        // Smaller than the engine's own 16,384 slots and under half full, so play does not grow it back.
        var info = KitWorld.Of(run.Runtime)!.World.DynamicTree.HashSetInfo;
        Assert.True(info.TotalSize < 16384 && 2 * info.Count < info.TotalSize, $"{info.Count} pairs in {info.TotalSize} slots");
    }

    /// <summary>
    /// The bot fights a level for <paramref name="seconds"/> after its first two, throwing a grenade now and then;
    /// bytes this thread allocated meanwhile, and the kills, head shots and shots of that stretch.
    /// </summary>
    private static (long Bytes, int Kills, int HeadShots, int Shots) Fight(int level, float seconds)
    {
        using var run = new LevelRun(level, p => p.WriteInt("GRENADE", 20));
        var rt = run.Runtime;
        Assert.Null(KitCommands.Run(rt, ["bot", "on"]));
        run.Seconds(2);
        int kills0 = run.Gm.enemyKilled, heads0 = run.Gm.headShots, shots = 0, last = -1;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = (int)(seconds * 60);
        for (var f = 0; f < frames && !run.Gm.isLevelComplete && !run.Gm.isLevelFail; f++)
        {
            if (f % 300 == 150) KitCommands.Run(rt, Grenade);
            run.Frames(1);
            if (run.Player.CurrentWeapon is { } w && w.BulletsInMagazine != last) { if (w.BulletsInMagazine < last) shots++; last = w.BulletsInMagazine; }
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, run.Gm.enemyKilled - kills0, run.Gm.headShots - heads0, shots);
    }

    [Fact]
    public void A_fresh_level_fought_by_the_bot_allocates_nothing_after_its_first_frames()
    {
        // The first level of the process runs the code once (compiled, static tables filled); the second is a new
        // world, new figures and a new physics engine whose first falls, throws and shots must find room made.
        Fight(30, 10f);
        var (bytes, kills, heads, shots) = Fight(30, 20f);

        Assert.True(kills >= 3, $"the bot killed {kills}: too few falls to show anything");
        Assert.True(shots >= 20, $"the bot fired {shots} shots");
        Assert.Equal(0, bytes);
        _ = heads;
    }
}
