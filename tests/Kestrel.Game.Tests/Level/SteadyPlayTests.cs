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

    [Fact]
    public void Kills_in_a_warm_level_allocate_nothing()
    {
        using var run = new LevelRun(30, p => p.WriteInt("GRENADE", 20));
        var rt = run.Runtime;
        var world = KitWorld.Of(rt)!;
        world.CeaseFire = true;
        string[] grenade = ["grenade"];
        run.Seconds(2);
        // Warm: the level's first falls, throws and settles (code paths, the physics engine's contact tables).
        for (var k = 0; k < 2; k++)
        {
            Kill(world.NearestLivingEnemy(run.Player.EyePosition)!);
            Assert.Null(KitCommands.Run(rt, grenade));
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

        // The kill builds nothing (bodies, joints and counter texts exist); the fall costs only the physics
        // engine's bookkeeping for a body's first contacts (its own lists, about 1 KB a figure, depending on
        // what it lands on), far below the 7-11 KB of bodies and joints a figure would cost made anew.
        Assert.Equal(0, killing);
        Assert.InRange(allocated, 0, 4 * 2048);
        Assert.All(fallen, e => Assert.True(e.IsRagdoll));
        // Parked bodies keep the fall: each figure lies where it came down, its head near the ground.
        Assert.All(fallen, e => Assert.InRange(e.Head!.Transform.Position.Y - e.Parts.Min(p => p.Transform.Position.Y), -1f, 0.6f));
    }
}
