/*
 * Renders real frames through WorldRenderer in a raylib window and judges the pictures by their
 * pixels. Both tests follow the same path: a SceneCatalog callback builds the scene, a GameRuntime
 * boots it and runs a frame, then a window and a renderer draw it several times and the last frame
 * is read back as an image. One test walks through the level environments and checks brightness
 * statistics, the other compares chosen pixels with positions projected by hand. The window must
 * be open before the renderer is made, and the renderer goes before the window closes.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = Kestrel.Engine.Color;
using Kestrel.Game.Level;
using Kestrel.Game.Level.World;

namespace Kestrel.Desktop.Tests.Rendering;

/// <summary>Runs only where a window can open (a display or Xvfb).</summary>
public sealed class WorldWindowFactAttribute : FactAttribute
{
    public WorldWindowFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped instead of failing it when
        // InitWindow would have no display to open on. An unset and an empty DISPLAY count the
        // same, so a system that does not use this variable skips these tests as well.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display: run under xvfb-run -a";
    }
}

public sealed class WorldRendererTests(ITestOutputHelper output)
{
    /// <summary>Sets fog and sky the way the level does when it starts a level in this environment.</summary>
    internal static void ApplyAtmosphere(GameRuntime rt, LevelWorld world, int env)
    {
        // The environment number indexes the catalogue directly, so it must lie within that list.
        // The setup's Sky is in turn an index into world.Skies.
        var setup = LevelCatalogue.Environments[env];
        var rs = rt.RenderSettings;
        rs.Fog = setup.Fog;
        if (setup.Fog)
        {
            // Density and colour are written only when the setup has a density and its colour
            // parses. Otherwise RenderSettings keeps what it held, which in the environment loop
            // can be the value left by the environment before.
            if (setup.FogDensity is { } d) rs.FogDensity = d;
            if (EngineColor.TryParseHtml(setup.FogColor, out var c)) rs.FogColor = c;
        }
        rs.Skybox = world.Skies[setup.Sky];
    }

    [WorldWindowFact]
    public void Every_environment_draws_a_lit_varied_picture_with_figures_and_a_weapon_layer()
    {
        // The pictures stay on disk after the run so that a person can look at them.
        // KESTREL_WORLD_PREVIEW picks the folder, and without it they go under the temp folder.
        var outDir = Environment.GetEnvironmentVariable("KESTREL_WORLD_PREVIEW") ?? Path.Combine(Path.GetTempPath(), "kestrel-world-preview");
        Directory.CreateDirectory(outDir);
        LevelWorld? world = null;
        Camera? camera = null;
        var figures = new List<SceneObject>();
        // The callback hands its results out through the captured variables world, camera and
        // figures. They are filled when the runtime loads the scene, not when the catalogue is
        // built, so nothing below may use them before Boot and the first RunFrame.
        var catalog = new SceneCatalog().Add("World", (rt, scene) =>
        {
            world = LevelWorld.Build(rt, scene);
            var cam = rt.CreateObject("Main Camera");
            camera = cam.AddComponent(new Camera { FieldOfView = 60, Far = 800 });
            var fig = new MeshBuilder();
            fig.AddBox(new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.4f), EngineColor.Hex(0x4A5A3A));
            fig.AddBox(new Vector3(0, 1.95f, 0), new Vector3(0.3f, 0.3f, 0.3f), EngineColor.Hex(0xC8A080));
            var figMesh = fig.Build("figure");
            var figMat = new Kestrel.Engine.Rendering.Material { Name = "figure" };
            // The twelve figures share one mesh and one material and are marked Instanced, so this
            // scene also exercises the renderer's instanced drawing.
            for (var i = 0; i < 12; i++)
            {
                var f = rt.CreateObject("figure-" + i);
                f.AddComponent(new MeshRenderer { Mesh = figMesh, Material = figMat, Instanced = true });
                figures.Add(f);
            }
            var gun = new MeshBuilder();
            gun.AddBox(Vector3.Zero, new Vector3(0.08f, 0.12f, 0.6f), EngineColor.Hex(0x202020));
            var g = rt.CreateObject("weapon", cam);
            // The weapon is a child of the camera, so this offset is in camera space and the
            // weapon follows each move of the camera without further code.
            g.Transform.LocalPosition = new Vector3(0.25f, -0.22f, 0.55f);
            g.AddComponent(new MeshRenderer { Mesh = gun.Build("gun"), Material = new Kestrel.Engine.Rendering.Material(), FirstPersonLayer = true });
        });
        var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        Assert.NotNull(world);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because raylib creates the graphics context with it, and the
        // renderer's drawing needs that context.
        Raylib.InitWindow(1280, 720, "world preview");
        using var renderer = new WorldRenderer();
        try
        {
            for (var env = 0; env < LevelWorld.EnvironmentCount; env++)
            {
                // Finds the lowest level from 1 to 30 that is set in this environment. First
                // throws if there is none, so an environment without a level fails the test.
                // Levels count from 1 while the spawn and placement arrays count from 0, hence
                // level - 1 below.
                var level = Enumerable.Range(1, 30).First(n => LevelWorld.EnvironmentOfLevel(n) == env);
                // Exactly one environment is left active. Without this the geometry of the others
                // would be drawn into the same picture and could hide a flat one.
                for (var e = 0; e < LevelWorld.EnvironmentCount; e++) world!.Environments[e].SetActive(e == env);
                ApplyAtmosphere(runtime, world!, env);
                var spawn = world!.PlayerSpawnPoints[level - 1].Transform;
                camera!.Transform.Position = spawn.Position + new Vector3(0, 1.7f, 0);
                // The extra turn is 0.08 radians, about 4.6 degrees, about the camera's own X
                // axis, because it is multiplied on the right of the spawn rotation.
                camera.Transform.Rotation = spawn.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f);
                var points = world.EnemyPlacements[level - 1]!.Points;
                // The modulo reuses points when there are fewer than twelve: with 5 points, figure
                // 7 stands on point 2. An empty Points array would throw here.
                for (var i = 0; i < figures.Count; i++) figures[i].Transform.Position = points[i % points.Length];
                // Runs the game for one frame after the moves, so the drawing below shows a state
                // the runtime has already updated with the new environment and positions.
                runtime.RunFrame(1f / 60f);

                var times = new List<double>();
                Image shot = default;
                for (var frame = 0; frame < 12; frame++)
                {
                    var sw = Stopwatch.StartNew();
                    Raylib.BeginDrawing();
                    renderer.Draw(runtime, 1280, 720);
                    if (frame == 11)
                    {
                        // Raylib queues draw calls, so the batch is flushed before the pixels are
                        // read, or late draws could be missing from the picture. The read also has
                        // to come before EndDrawing, which swaps the buffers.
                        Rlgl.DrawRenderBatchActive();
                        shot = Raylib.LoadImageFromScreen();
                    }
                    Raylib.EndDrawing();
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
                var file = Path.Combine(outDir, $"env-{env}.png");
                Raylib.ExportImage(shot, file);
                var (mean, spread) = Luminance(shot);
                Raylib.UnloadImage(shot);
                // After sorting, index 6 of the 12 times is the upper of the two middle values. A
                // slow first frame or the last frame, whose time includes the screen read,
                // therefore hardly moves the reported number. The time is printed, not asserted.
                times.Sort();
                output.WriteLine($"env {env} ({world.Definitions[env].Name}): {renderer.LastDrawCalls} draws, median {times[6]:F1} ms, luminance {mean:F2} ± {spread:F2} -> {file}");
                // A picture of one colour has a spread of 0, so this catches a scene that did not
                // draw. The range on the mean then rejects pictures that are almost black or
                // almost white.
                Assert.True(spread > 0.04, $"environment {env} looks flat (luminance spread {spread:F3})");
                Assert.InRange(mean, 0.08, 0.95);
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            runtime.Dispose();
        }
    }

    [WorldWindowFact]
    public void Meshes_land_where_their_objects_are_and_the_weapon_layer_draws_over_nearer_walls()
    {
        // Pure, unlit colours let a pixel be matched to its object by its channels alone, with no
        // lighting to allow for.
        var red = new Kestrel.Engine.Rendering.Material { Name = "red", Color = EngineColor.Hex(0xFF0000), Unlit = true };
        var green = new Kestrel.Engine.Rendering.Material { Name = "green", Color = EngineColor.Hex(0x00FF00), Unlit = true };
        var blue = new Kestrel.Engine.Rendering.Material { Name = "blue", Color = EngineColor.Hex(0x0000FF), Unlit = true };
        var mb = new MeshBuilder();
        // The box has sides of length 1 around the origin, so an object's LocalScale is its size
        // in world units.
        mb.AddBox(Vector3.Zero, Vector3.One, EngineColor.White);
        var cube = mb.Build("cube");
        var catalog = new SceneCatalog().Add("Probe", (rt, scene) =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.AddComponent(new Camera { FieldOfView = 60 });
            // A wall close in front of the camera, over the left of the view (+X is screen left looking along +Z).
            var wall = rt.CreateObject("wall");
            // With a width of 1 the wall spans x from 0.1 to 1.1, which leaves the right of the
            // view free for the instances.
            wall.Transform.Position = new Vector3(0.6f, 0, 0.8f);
            wall.Transform.LocalScale = new Vector3(1f, 3f, 0.05f);
            wall.AddComponent(new MeshRenderer { Mesh = cube, Material = blue });
            // Two instances of one mesh, above and below the horizon on the right, farther away.
            foreach (var y in new[] { 1.5f, -1.5f })
            {
                var o = rt.CreateObject("instance");
                o.Transform.Position = new Vector3(-2f, y, 8f);
                o.AddComponent(new MeshRenderer { Mesh = cube, Material = red, Instanced = true });
            }
            // The weapon layer: behind the wall in world terms, yet drawn over it.
            var gun = rt.CreateObject("gun", cam);
            // At depth 1.5 the weapon lies behind the wall at 0.8, so an ordinary depth test would
            // hide it.
            gun.Transform.LocalPosition = new Vector3(0.25f, 0, 1.5f);
            gun.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            gun.AddComponent(new MeshRenderer { Mesh = cube, Material = green, FirstPersonLayer = true });
        });
        var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        // With no sky, the cleared black shows wherever no mesh is drawn, and the check between
        // the instances relies on that.
        runtime.RenderSettings.Skybox = null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "world probe");
        var renderer = new WorldRenderer();
        try
        {
            Image shot = default;
            for (var frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(runtime, 640, 360);
                if (frame == 2) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
                Raylib.EndDrawing();
            }
            // Screen positions worked out from a 60° vertical field of view at 16:9; +X is on the left.
            (int X, int Y) Project(Vector3 p)
            {
                // f is 1 / tan(30°), about 1.732, and 180 is half the window height, so x / z and
                // y / z are scaled by about 311.8 pixels. The upper instance at (-2, 1.5, 8) gives
                // 320 + 77.9 and 180 - 58.5, which truncate to (397, 121). The formula holds for a
                // camera at the origin looking along +Z.
                var f = 1f / MathF.Tan(30f * MathF.PI / 180f);
                return ((int)(320 - p.X / p.Z * f * 180f), (int)(180 - p.Y / p.Z * f * 180f));
            }
            // The weapon projects to x = 268, and the wall covers the screen left of about x = 281
            // at that height, so green there proves the layer order. The wall is probed at (203,
            // 63), away from the weapon. The gap between the instances is probed too, since one
            // stretched or misplaced mesh could satisfy both instance checks.
            var c = new (string What, (int X, int Y) At, Func<Raylib_cs.Color, bool> Expect)[]
            {
                ("upper instance", Project(new Vector3(-2f, 1.5f, 8f)), k => k.R > 200 && k.G < 60),
                ("lower instance", Project(new Vector3(-2f, -1.5f, 8f)), k => k.R > 200 && k.G < 60),
                ("wall", Project(new Vector3(0.3f, 0.3f, 0.8f)), k => k.B > 200 && k.R < 60),
                ("weapon over the wall", Project(new Vector3(0.25f, 0, 1.5f)), k => k.G > 200 && k.R < 60),
                ("nothing between the instances", Project(new Vector3(-2f, 0, 8f)), k => k.R < 60 && k.G < 60 && k.B < 60),
            };
            foreach (var (what, at, expect) in c)
            {
                var k = Raylib.GetImageColor(shot, at.X, at.Y);
                Assert.True(expect(k), $"{what} at {at}: got {k.R},{k.G},{k.B}");
            }
            Raylib.UnloadImage(shot);
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            runtime.Dispose();
        }
    }

    /// <summary>
    /// Returns the mean and the standard deviation of the brightness, from 0 for black to 1 for
    /// white, using the Rec. 709 channel weights.
    /// </summary>
    private static (double Mean, double Spread) Luminance(Image image)
    {
        double sum = 0, sq = 0;
        var count = 0;
        // Takes every eighth pixel in both directions, so a 1280 by 720 picture gives 160 * 90 =
        // 14,400 samples instead of 921,600 calls.
        for (var y = 0; y < image.Height; y += 8)
        for (var x = 0; x < image.Width; x += 8)
        {
            var c = Raylib.GetImageColor(image, x, y);
            var l = (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255.0;
            sum += l; sq += l * l; count++;
        }
        var mean = sum / count;
        // The variance is the mean of the squares less the square of the mean. Half black and half
        // white gives 0.5 - 0.25 = 0.25, so a spread of 0.5. Rounding can push a flat picture
        // slightly below 0, and Max keeps Sqrt from returning NaN.
        return (mean, Math.Sqrt(Math.Max(0, sq / count - mean * mean)));
    }
}
