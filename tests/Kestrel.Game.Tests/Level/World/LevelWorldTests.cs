/*
 * Checks the built level world: its environments, meshes, colliders, spawn points, enemy points
 * and light. The constructor builds the full world once per test case, and several tests build a
 * second one for a single environment, from scenery baked ahead or without drawing, and compare it
 * with the first. Geometry checks go through SolidsOf, which turns box colliders into upright
 * world boxes, and AssertOpen, which tests standing room against them. Level numbers run from 1 to
 * 30 while the arrays start at 0, hence the many n - 1 indexes.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Level.World;

namespace Kestrel.Game.Tests.Level.World;

/// <summary>
/// xUnit makes a new instance for each test case, so a test may switch environments on without
/// disturbing the others.
/// </summary>
public sealed class LevelWorldTests : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly LevelWorld _world;

    public LevelWorldTests()
    {
        LevelWorld? built = null;
        var catalog = new SceneCatalog().Add("World", (rt, scene) => built = LevelWorld.Build(rt, scene));
        _runtime = new GameRuntime(catalog);
        var errors = new List<string>();
        // Collects what is logged above Info level, so that if no world comes out the exception
        // below can say why. It must be hooked up before Boot to catch messages from the build.
        _runtime.Services.Log.Echo = l => { if (l.Level != Kestrel.Engine.Services.LogLevel.Info) errors.Add(l.Text); };
        _runtime.Boot();
        // The scene is built by the time this first frame ends, so the captured world must not be
        // read earlier.
        _runtime.RunFrame(1f / 60f);
        _world = built ?? throw new InvalidOperationException("world not built: " + string.Join("\n", errors));
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Shape_matches_what_the_level_scene_expects()
    {
        Assert.Equal(7, _world.Environments.Length);
        Assert.All(_world.Environments, e => Assert.False(e.ActiveSelf));
        Assert.Equal(3, _world.Skies.Length);
        Assert.Equal(30, _world.PlayerSpawnPoints.Length);
        Assert.Equal(30, _world.EnemyPlacements.Length);
        // Thirty distinct positions mean that no two levels share a start.
        Assert.Equal(30, _world.PlayerSpawnPoints.Select(s => s.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void Every_environment_has_merged_meshes_within_the_index_limit_and_static_colliders()
    {
        foreach (var env in _world.Environments)
        {
            var renderers = new List<MeshRenderer>();
            // The environments are still switched off here, so this search has to reach inactive
            // objects too.
            env.GetComponentsInChildren(renderers);
            Assert.InRange(renderers.Count, 1, 400);
            // At least one triangle's worth of vertices, and no more than one mesh's indexes can
            // address.
            Assert.All(renderers, r => Assert.InRange(r.Mesh!.Positions.Length, 3, MeshBuilder.MaxVertices));
            var colliders = new List<BoxCollider>();
            env.GetComponentsInChildren(colliders);
            Assert.True(colliders.Count > 5, env.Name);
            // Scenery has no rigid bodies, so its colliders stay static.
            Assert.Empty(env.GetComponentsInChildrenOf<Rigidbody>());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_world_built_for_one_environment_matches_the_full_world_there_and_holds_nothing_elsewhere(int env)
    {
        LevelWorld? one = null;
        var catalog = new SceneCatalog().Add("World", (rt, scene) => one = LevelWorld.Build(rt, scene, env));
        using var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        Assert.NotNull(one);

        // Compares the boxes in order and without tolerance: a partial build must place its solids
        // exactly as the full one does.
        Assert.Equal(SolidsOf(_world.Environments[env]), SolidsOf(one.Environments[env]));
        for (var e = 0; e < LevelWorld.EnvironmentCount; e++)
            if (e != env) Assert.Empty(one.Environments[e].Children);
        for (var n = 1; n <= LevelWorld.LevelCount; n++)
        {
            var placement = one.EnemyPlacements[n - 1];
            // Levels set in another environment have a null placement in a partial world, so code
            // that uses one must first check the level's environment.
            if (LevelWorld.EnvironmentOfLevel(n) != env) { Assert.Null(placement); continue; }
            Assert.Equal(_world.EnemyPlacements[n - 1]!.Points, placement!.Points);
            Assert.Equal(_world.PlayerSpawnPoints[n - 1].Transform.Position, one.PlayerSpawnPoints[n - 1].Transform.Position);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Scenery_baked_ahead_is_what_the_level_takes_and_matches_baking_it_while_building(int env)
    {
        var def = LevelWorld.CreateDefinitions()[env];
        // This builder gets no runtime and no root object, so the scenery can be gathered and
        // baked before a scene exists.
        var dry = new SceneryBuilder(def.Name, def.HalfExtent);
        def.Build(dry);
        var ahead = dry.BakeAhead();

        SceneObject? root = null;
        var catalog = new SceneCatalog().Add("World", (rt, scene) =>
        {
            root = rt.CreateObject(def.Name);
            var b = new SceneryBuilder(rt, root, def.HalfExtent);
            def.Build(b);
            // Takes the meshes by their place in the build, so the definition must produce the
            // same scenery in both runs.
            b.Finish(ahead);
        });
        using var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        var renderers = new List<MeshRenderer>();
        root!.GetComponentsInChildren(renderers);
        var taken = renderers.Select(r => r.Mesh!).ToList();
        var inline = new List<MeshRenderer>();
        _world.Environments[env].GetComponentsInChildren(inline);

        // The level shares the baked arrays rather than baking again, and they are the same as an inline bake.
        Assert.Equal(ahead.Meshes.Count(m => m is not null), taken.Count);
        // Compares references, not contents: equal arrays that had been baked a second time would
        // fail.
        Assert.All(taken, m => Assert.Contains(ahead.Meshes, a => ReferenceEquals(a?.Positions, m.Positions)));
        Assert.Equal(inline.Count, taken.Count);
        for (var i = 0; i < taken.Count; i++)
        {
            Assert.Equal(inline[i].Mesh!.Positions, taken[i].Positions);
            Assert.Equal(inline[i].Mesh!.Occlusion, taken[i].Occlusion);
        }
        // Shows that occlusion was really baked: without a value under 0.6 somewhere, the
        // comparison above could pass on arrays that shade nothing.
        Assert.Contains(taken, m => m.Occlusion is { } ao && ao.Min() < 0.6f);
    }

    [Fact]
    public void A_world_nothing_will_draw_has_the_same_solids_without_painted_surfaces_or_baked_occlusion()
    {
        // The environment of level 30, whose placement is read at index 29 below.
        const int env = 6;
        LevelWorld? unseen = null;
        var catalog = new SceneCatalog().Add("World", (rt, scene) => unseen = LevelWorld.Build(rt, scene, env));
        using var runtime = new GameRuntime(catalog);
        // Has to be set before Boot, since the world is built from then on.
        runtime.Services.Headless = true;
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        Assert.NotNull(unseen);

        Assert.Equal(SolidsOf(_world.Environments[env]), SolidsOf(unseen.Environments[env]));
        Assert.Equal(_world.EnemyPlacements[29]!.Points, unseen.EnemyPlacements[29]!.Points);
        var renderers = new List<MeshRenderer>();
        unseen.Environments[env].GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Null(r.Material?.Texture));
        // Occlusion may be missing or all ones; both mean that no baking took place.
        Assert.All(renderers, r => Assert.True(r.Mesh!.Occlusion is null || r.Mesh.Occlusion.All(a => a == 1f), $"{r.SceneObject.Name} baked"));
        // The drawn world of the same place does use painted surfaces.
        var drawn = new List<MeshRenderer>();
        _world.Environments[env].GetComponentsInChildren(drawn);
        // Without this the missing textures above would prove nothing, as the place might have
        // none in any case.
        Assert.Contains(drawn, r => r.Material?.Texture is not null);
    }

    /// <summary>
    /// Distance over the ground; height is left out, so a perch is no farther away for being high.
    /// </summary>
    private static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    public static TheoryData<int> AllLevels() => [.. Enumerable.Range(1, 30)];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Level_starts_and_enemies_stand_on_open_ground_of_the_levels_own_environment(int level)
    {
        var env = LevelWorld.EnvironmentOfLevel(level);
        var origin = _world.Environments[env].Transform.Position;
        var half = _world.Definitions[env].HalfExtent;
        var start = _world.PlayerSpawnPoints[level - 1].Transform.Position;
        var solids = SolidsOf(_world.Environments[env]);

        AssertOpen(start, origin, half, solids, "start");
        // Not null for any level here, because the constructor builds the world without limiting
        // it to one environment.
        var placement = _world.EnemyPlacements[level - 1]!;
        Assert.Equal(env, placement.Environment);
        Assert.InRange(placement.Points.Length, 8, 16);
        foreach (var p in placement.Points)
        {
            AssertOpen(p, origin, half, solids, "enemy");
            Assert.True(Distance2D(p, start) >= EnemyLayout.MinDistanceFromStart, $"enemy at {p} too close to start {start}");
        }
        // Some can be seen from the start, so the fight opens at once.
        var eye = start + new Vector3(0, EnemyLayout.EyeHeight, 0);
        // A point is seen when the line from the player's eyes to the enemy's chest crosses none
        // of the solids.
        var seen = placement.Points.Count(p => solids.TrueForAll(s => !SceneryBuilder.SegmentHitsBox(eye, p + new Vector3(0, EnemyLayout.ChestHeight, 0), s.Min, s.Max)));
        Assert.True(seen >= EnemyLayout.MinVisibleFromStart, $"only {seen} enemy points in view of the start");
        // ...but a crowd does not all stand in view of it.
        var most = Math.Max(EnemyLayout.MinVisibleFromStart, EnemyLayout.MaxSoldiersInViewOfStart * placement.Points.Length / Kestrel.Game.Level.LevelCatalogue.Find(level)!.Enemies);
        Assert.True(seen <= most, $"{seen} enemy points in view of the start, at most {most} wanted");
        // A mix of ranges: a close fight and a long shot in every level.
        var nearest = placement.Points.Min(p => Distance2D(p, start));
        var farthest = placement.Points.Max(p => Distance2D(p, start));
        Assert.True(nearest < 40, $"nearest enemy point {nearest}");
        Assert.True(farthest > 55, $"farthest enemy point {farthest}");
    }

    [Fact]
    public void High_spots_for_marksmen_are_up_on_solid_tops_with_a_view_of_the_start()
    {
        var levelsWithPerches = 0;
        for (var level = 1; level <= 30; level++)
        {
            var env = LevelWorld.EnvironmentOfLevel(level);
            var solids = SolidsOf(_world.Environments[env]);
            var start = _world.PlayerSpawnPoints[level - 1].Transform.Position;
            var eye = start + new Vector3(0, EnemyLayout.EyeHeight, 0);
            var perches = _world.EnemyPlacements[level - 1]!.Perches;
            if (perches.Length > 0) levelsWithPerches++;
            foreach (var p in perches)
            {
                Assert.InRange(p.Y, EnemyLayout.PerchMinHeight, EnemyLayout.PerchMaxHeight);
                Assert.InRange(Distance2D(p, start), EnemyLayout.PerchMinDistance, EnemyLayout.PerchMaxDistance);
                // Standing on a top: a solid just below the feet, none in the body's room above.
                Assert.Contains(solids, s => p.X >= s.Min.X && p.X <= s.Max.X && p.Z >= s.Min.Z && p.Z <= s.Max.Z && MathF.Abs(s.Max.Y - p.Y) < 0.01f);
                // The solid underfoot does not count as blocking, since its top has to rise more
                // than 5 cm above the feet to do so.
                Assert.DoesNotContain(solids, s => p.X > s.Min.X && p.X < s.Max.X && p.Z > s.Min.Z && p.Z < s.Max.Z && s.Min.Y < p.Y + 1.8f && s.Max.Y > p.Y + 0.05f);
                var from = p + new Vector3(0, EnemyLayout.EyeHeight, 0);
                Assert.True(solids.TrueForAll(s => !SceneryBuilder.SegmentHitsBox(from, eye, s.Min, s.Max)), $"level {level}: perch {p} cannot see the start");
            }
        }
        Assert.True(levelsWithPerches >= 15, $"only {levelsWithPerches} levels have a high spot"); // at least half the levels get marksmen
    }

    [Fact]
    public void Starts_face_into_the_play_area()
    {
        for (var n = 1; n <= 30; n++)
        {
            var env = LevelWorld.EnvironmentOfLevel(n);
            var centre = _world.Environments[env].Transform.Position;
            var s = _world.PlayerSpawnPoints[n - 1].Transform;
            // Flattened to the ground, so a height difference cannot tilt the direction.
            var toCentre = Vector3.Normalize((centre - s.Position) with { Y = 0 });
            // A dot product above 0.3 keeps the middle within about 72 degrees of straight ahead.
            Assert.True(Vector3.Dot(s.Forward, toCentre) > 0.3f, $"level {n} faces away from the middle");
            var yaw = _world.SpawnYawDegrees(n) * MathF.PI / 180f;
            // Yaw 0 looks along +Z and yaw 90 along +X, so the angle must agree with the spawn
            // point's own forward direction.
            Assert.Equal(s.Forward.X, MathF.Sin(yaw), 3);
            Assert.Equal(s.Forward.Z, MathF.Cos(yaw), 3);
        }
    }

    [Fact]
    public void Switching_an_environment_on_applies_its_light()
    {
        _world.Environments[2].SetActive(true);
        Assert.Equal(_world.LightingOf(2).Sun, _runtime.RenderSettings.SunLight);
        // Switched off before the next goes on, so the settings read afterwards come from
        // environment 6 alone.
        _world.Environments[2].SetActive(false);
        _world.Environments[6].SetActive(true);
        Assert.Equal(_world.LightingOf(6).Ambient, _runtime.RenderSettings.AmbientLight);
        Assert.Equal(LevelWorld.SceneFogDensity, _runtime.RenderSettings.FogDensity);
    }

    /// <summary>
    /// Returns the upright world box of each box collider below the environment, in the order the
    /// search finds them, which the comparisons between worlds rely on.
    /// </summary>
    private static List<(Vector3 Min, Vector3 Max)> SolidsOf(SceneObject env)
    {
        var list = new List<(Vector3, Vector3)>();
        var colliders = new List<BoxCollider>();
        env.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            // The floor is left out, so neither the standing-room checks nor the world comparisons
            // take it into account.
            if (c.SceneObject.Name == "floor") continue;
            var m = c.SceneObject.Transform.WorldMatrix;
            var h = c.Size * 0.5f;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                // The three bits of i pick the sides: 5 is binary 101 and gives +X, -Y, +Z.
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z) + c.Center;
                var w = Vector3.Transform(corner, m);
                // A turned collider gets a box larger than itself: a 2 by 2 square at 45 degrees
                // fills about 2.83 by 2.83. The checks therefore err towards calling a place
                // blocked.
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            list.Add((min, max));
        }
        return list;
    }

    private static void AssertOpen(Vector3 p, Vector3 origin, float half, List<(Vector3 Min, Vector3 Max)> solids, string what)
    {
        // Starts and ordinary enemy points stand at ground height 0; perches are checked
        // separately for that reason.
        Assert.Equal(0f, p.Y, 3);
        Assert.InRange(p.X - origin.X, -half, half);
        Assert.InRange(p.Z - origin.Z, -half, half);
        foreach (var (min, max) in solids)
        {
            // Treats a person as 0.4 m to each side and 1.8 m tall. Solids that reach no higher
            // than 5 cm can be stood on, and those that begin 1.8 m up can be stood under.
            var inside = p.X > min.X - 0.4f && p.X < max.X + 0.4f && p.Z > min.Z - 0.4f && p.Z < max.Z + 0.4f
                         && min.Y < p.Y + 1.8f && max.Y > p.Y + 0.05f;
            Assert.False(inside, $"{what} at {p} is inside a solid {min}..{max}");
        }
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Returns the filled list so that a search fits inside a single assertion; it is empty, not
    /// null, when nothing matches.
    /// </summary>
    public static List<T> GetComponentsInChildrenOf<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list);
        return list;
    }
}
