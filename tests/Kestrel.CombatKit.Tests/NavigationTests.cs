/*
 * Tests how soldiers and the path finder deal with walls. One test asks the navigation for a path
 * directly and checks each leg with a ray; the others let an enemy move by itself and judge where
 * it ends up. Cease fire is on throughout, so movement is tested without shooting.
 */
using System.Numerics;

namespace Kestrel.CombatKit.Tests;

public class NavigationTests
{
    [Fact]
    public void Paths_go_round_walls_and_never_through_them()
    {
        using var a = new Arena(build: (rt, _) =>
        {
            // This wall covers x -15 to 15, and the side wall runs from z 10 to 22 at its left
            // end, so the short way round is past x 15.
            Arena.Wall(rt, new Vector3(0, 1.5f, 10), new Vector3(30, 3, 1));   // long wall across the way
            Arena.Wall(rt, new Vector3(-15, 1.5f, 16), new Vector3(1, 3, 12)); // and a side wall closing the left end
        });
        var behind = a.AddEnemy(new Vector3(0, 0, 20));
        a.World.CeaseFire = true;
        a.Frames(2);
        var nav = a.World.Navigation(a.Player.Transform.Position)!;
        Assert.False(nav.IsWalkable(new Vector3(0, 0, 10)));
        Assert.True(nav.IsWalkable(new Vector3(0, 0, 5)));
        var path = new Vector3[64];
        // The caller owns the buffer. FindPath returns how many waypoints it wrote, and only those
        // first n may be read.
        var n = nav.FindPath(a.Player.Transform.Position, behind.Transform.Position, path);
        Assert.True(n >= 2, $"{n} waypoints");
        Assert.True(Vector3.Distance(path[n - 1], behind.Transform.Position with { Y = 0 }) < 1.5f);
        Assert.True(path[..n].Any(p => p.X > 15f), "round the open right end");
        var from = a.Player.Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var d = path[i] - from;
            // The ray runs one unit above the floor and stops at the leg's own length, so a wall
            // beyond the waypoint does not count.
            Assert.False(a.World.RaycastScenery(from + Vector3.UnitY, d, d.Length(), out var hit), $"leg {i} runs into {hit.Object} at {hit.Point}: {string.Join(" ", path[..n])}");
            from = path[i];
        }
    }

    [Fact]
    public void A_soldier_walking_at_a_wall_stops_short_of_it()
    {
        using var a = new Arena(build: (rt, _) => Arena.Wall(rt, new Vector3(0, 1.5f, 10), new Vector3(6, 3, 1)));
        a.World.CeaseFire = true;
        var e = a.AddEnemy(new Vector3(0, 0, 16));
        // It hunts the player straight through the wall's line.
        a.Seconds(40);
        var p = e.Transform.Position;
        // The wall covers x -3 to 3 and z 9.5 to 10.5; the limits add 0.3 on each side for the
        // soldier's body.
        Assert.False(MathF.Abs(p.X) < 3.3f && MathF.Abs(p.Z - 10) < 0.8f, $"inside the wall at {p}");
        Assert.InRange(p.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_wounded_soldier_takes_cover_behind_a_wall()
    {
        using var a = new Arena(seed: 2, build: (rt, _) => Arena.Wall(rt, new Vector3(5, 1.5f, 10), new Vector3(4, 3, 0.6f)));
        a.World.CeaseFire = true;
        var e = a.AddEnemy(new Vector3(5, 0, 8));
        a.Frames(2);
        var torso = e.Parts[1];
        // The blow must wound without killing, since a dead soldier would never seek cover.
        e.Damage(60, torso, true, false, torso.Transform.Position, Vector3.UnitZ);
        var behind = false;
        for (var i = 0; i < 60 * 8 && !behind; i++)
        {
            a.Frames(1);
            var p = e.Transform.Position;
            // The wall's far face is at z 10.3 and it covers x 3 to 7. The soldier starts at z 8,
            // so it has to walk round to pass this check.
            behind = p.Z > 10.4f && MathF.Abs(p.X - 5) < 2.5f;
        }
        Assert.True(behind, $"stayed at {e.Transform.Position}");
    }
}
