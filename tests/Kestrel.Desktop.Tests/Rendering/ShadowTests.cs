/*
 * Measures shadows in pictures from the real renderer by comparing the brightness of ground in a
 * block's shadow with open ground on its other side. Low quality must show no clear difference,
 * High must darken the ground beside both the wall and the instanced figure. The test then watches
 * StaticShadowBuilds: it must stay put while nothing moves and rise once the wall is moved, after
 * which the wall's old shadow must be gone. One renderer and one runtime serve all the steps, so
 * their order matters.
 */
using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = Kestrel.Engine.Color;
using EngineMaterial = Kestrel.Engine.Rendering.Material;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class ShadowTests(ITestOutputHelper output)
{
    private const int W = 640, H = 360;

    [WorldWindowFact]
    public void Scenery_and_moving_figures_shade_the_ground_at_high_and_the_scenery_map_is_redrawn_only_when_it_moves()
    {
        // A wall block (scenery) and an instanced figure block stand on open ground with a low sun from +X, so
        // each throws its shadow 1.6 m out on its -X side, where the camera above sees it.
        SceneObject? wall = null;
        var catalog = new SceneCatalog().Add("Probe", (rt, scene) =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 9, 2);
            cam.Transform.Rotation = Kestrel.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(0, -9, 6)), Vector3.UnitY);
            cam.AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 300 });
            var ground = new MeshBuilder();
            ground.AddQuad(new(-60, 0, -60), new(-60, 0, 60), new(60, 0, 60), new(60, 0, -60), new EngineColor(0.8f, 0.8f, 0.8f));
            rt.CreateObject("ground").AddComponent(new MeshRenderer { Mesh = ground.Build("ground"), Material = new EngineMaterial() });
            var box = new MeshBuilder();
            box.AddBox(Vector3.Zero, new Vector3(2, 2, 2), new EngineColor(0.5f, 0.5f, 0.5f));
            var boxMesh = box.Build("box");
            wall = rt.CreateObject("wall");
            wall.Transform.Position = new Vector3(-3, 1, 8);
            wall.AddComponent(new MeshRenderer { Mesh = boxMesh, Material = new EngineMaterial() });
            var figure = rt.CreateObject("figure");
            figure.Transform.Position = new Vector3(3, 1, 8);
            figure.AddComponent(new MeshRenderer { Mesh = boxMesh, Material = new EngineMaterial { Name = "figure" }, Instanced = true });
        });
        var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        var rs = runtime.RenderSettings;
        // Without sky and fog, and with the same light from above and below, the sun is what sets
        // shaded ground apart from open ground.
        rs.Skybox = null;
        rs.Fog = false;
        rs.SunDirection = new Vector3(0.8f, 1f, 0f);
        rs.SunLight = new EngineColor(1f, 1f, 1f);
        rs.AmbientLight = new EngineColor(0.3f, 0.3f, 0.3f);
        rs.GroundLight = new EngineColor(0.3f, 0.3f, 0.3f);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "shadow probe");
        var renderer = new WorldRenderer();
        // Must match the scene's camera, since it turns ground points into pixels: the direction
        // (0, -9, 6) from (0, 9, 2) meets the ground at (0, 0, 8), and the field of view is 60 in
        // both.
        var view = new Camera3D(new Vector3(0, 9, 2), new Vector3(0, 0, 8), Vector3.UnitY, 60f, CameraProjection.Perspective);
        try
        {
            // Ground beside each block: in its shadow, and out on its lit side (clear of the block in the picture).
            (float Wall, float Figure) Ratios(RenderQuality quality)
            {
                rs.Quality = quality;
                var shot = Frames(renderer, runtime, 30);
                float L(Vector3 p)
                {
                    // The surface grain is averaged out over a few pixels.
                    var s = Raylib.GetWorldToScreenEx(p, view, W, H);
                    var sum = 0f;
                    for (var dy = -2; dy <= 2; dy++)
                    for (var dx = -2; dx <= 2; dx++)
                    {
                        var c = Raylib.GetImageColor(shot, (int)s.X + dx, (int)s.Y + dy);
                        sum += 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                    }
                    // A sum over 25 pixels, not a mean; the count cancels out because the sums are
                    // only used in ratios.
                    return sum;
                }
                // Shadow over open ground, so about 1 means no shadow. The wall spans x -4 to -2
                // and shades -5.6 to -4, which holds -5.3; the figure spans 2 to 4 and shades 0.4
                // to 2, which holds 1.3. The points at -1.3 and 5.5 lie on the sunny sides.
                var r = (L(new Vector3(-5.3f, 0, 8)) / L(new Vector3(-1.3f, 0, 8)), L(new Vector3(1.3f, 0, 8)) / L(new Vector3(5.5f, 0, 8)));
                Raylib.UnloadImage(shot);
                output.WriteLine($"{quality}: shadow / open ground beside the wall {r.Item1:F2}, beside the figure {r.Item2:F2}");
                return r;
            }

            var low = Ratios(RenderQuality.Low);
            Assert.InRange(low.Wall, 0.75f, 1.3f);
            Assert.InRange(low.Figure, 0.75f, 1.3f);
            var high = Ratios(RenderQuality.High);
            Assert.True(high.Wall < 0.6f, $"the wall throws no shadow ({high.Wall:F2})");
            Assert.True(high.Figure < 0.6f, $"the figure throws no shadow ({high.Figure:F2})");

            // Read after the High frames above, so the map's first build is already counted and 40
            // more frames of a still scene must add none.
            var builds = renderer.StaticShadowBuilds;
            Raylib.UnloadImage(Frames(renderer, runtime, 40));
            Assert.Equal(builds, renderer.StaticShadowBuilds);
            // Moved 12 m along Z, across the sun's direction, so its shadow leaves the measured
            // point at z 8 and the ratio there must return to about 1.
            wall!.Transform.Position = new Vector3(-3, 1, 20);
            Raylib.UnloadImage(Frames(renderer, runtime, 60));
            Assert.True(renderer.StaticShadowBuilds > builds, "the scenery map kept a wall that moved");
            Assert.InRange(Ratios(RenderQuality.High).Wall, 0.75f, 1.3f);
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            runtime.Dispose();
        }
    }

    /// <summary>
    /// Advances the game and draws it count times, and returns a picture of the last frame only,
    /// which the caller must unload. A count of 0 would return an empty image.
    /// </summary>
    private static Image Frames(WorldRenderer renderer, GameRuntime runtime, int count)
    {
        Image shot = default;
        for (var i = 0; i < count; i++)
        {
            runtime.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(runtime, W, H);
            if (i == count - 1) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
            Raylib.EndDrawing();
        }
        return shot;
    }
}
