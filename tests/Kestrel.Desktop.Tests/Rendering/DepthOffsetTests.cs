/*
 * Draws a small scene in a real window and reads the pixels back, to check that the patch depth
 * offset keeps coplanar ground from showing through and that a glowing particle appears over the
 * scene. The test computes which screen rows the patch fills, counts red ground pixels there
 * without and with the offset, then compares one pixel before and after a particle is spawned.
 * Frame does the drawing and the capture. The runtime runs a single frame before the window opens;
 * after that only the renderer draws, so the scene stands still between pictures.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Level.World;
using Raylib_cs;
using Xunit.Abstractions;
using EngineColor = Kestrel.Engine.Color;
using EngineMaterial = Kestrel.Engine.Rendering.Material;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class DepthOffsetTests(ITestOutputHelper output)
{
    private const int W = 640, H = 360;

    [WorldWindowFact]
    public void Ground_patches_never_let_the_ground_show_through_and_particles_draw_over_the_scene()
    {
        // A red ground to the horizon and a green patch lying right on it from 20 m out, cut into cells as the
        // scenery lays its patches: every ground pixel past 20 m must show the patch. Drawn once without the
        // depth offset too, to show the fight it prevents.
        var patch = new EngineMaterial { Name = "patch", Unlit = true, DepthOffset = Surfaces.PatchDepthOffset };
        // Set by the scene's builder below, so it can be used only after the runtime has built the
        // scene.
        ShotEffects? fx = null;
        var catalog = new SceneCatalog().Add("Probe", (rt, scene) =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 1.7f, 0);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.06f);
            cam.AddComponent(new Camera { FieldOfView = 60, Near = 0.05f, Far = 1000 });
            var ground = new MeshBuilder();
            ground.AddQuad(new(-900, 0, -10), new(-900, 0, 900), new(900, 0, 900), new(900, 0, -10), new EngineColor(0.9f, 0.1f, 0.1f));
            rt.CreateObject("ground").AddComponent(new MeshRenderer { Mesh = ground.Build("ground"), Material = new EngineMaterial { Unlit = true } });
            var top = new MeshBuilder();
            // The strips lie in the ground's own plane but have other corners than its single
            // quad, so interpolated depths differ by rounding and the two surfaces fight. There
            // are 43 of them, from 20 m to 880 m.
            for (var z = 20f; z < 880f; z += 20f)
                top.AddQuad(new(-900, 0, z), new(-900, 0, z + 20), new(900, 0, z + 20), new(900, 0, z), new EngineColor(0.1f, 0.9f, 0.1f));
            rt.CreateObject("patch").AddComponent(new MeshRenderer { Mesh = top.Build("patch"), Material = patch });
            fx = rt.CreateObject("ShotEffects").AddComponent<ShotEffects>();
        });
        var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        runtime.RenderSettings.Skybox = null;
        // Fog would mix its colour into the distant pixels, and the count below relies on plain
        // red and green.
        runtime.RenderSettings.Fog = false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "depth offset probe");
        var renderer = new WorldRenderer();
        try
        {
            // Rows from just below the horizon down to where the patch starts (20 m at 1.7 m eye height).
            var f = 1f / MathF.Tan(30f * MathF.PI / 180f);
            // The angle down to a ground point is atan(1.7 / distance); less the camera's downward
            // tilt of 0.06 and scaled by the 60 degree field, it gives the row from the middle.
            // For 700 m this is row 162 and for 22 m row 185, so 24 rows of 640 pixels are
            // examined.
            int Row(float distance) => (int)(H / 2f + MathF.Tan(MathF.Atan2(1.7f, distance) - 0.06f) * f * H / 2f);
            int first = Row(700), last = Row(22);

            int Showing(float offset)
            {
                patch.DepthOffset = offset;
                var shot = Frame(renderer, runtime);
                var red = 0;
                for (var y = first; y <= last; y++)
                for (var x = 0; x < W; x++)
                {
                    var k = Raylib.GetImageColor(shot, x, y);
                    // The ground is about 230 red and 26 green, the patch the reverse, so the
                    // limits of 150 and 100 tell them apart with room to spare.
                    if (k.R > 150 && k.G < 100) red++;
                }
                Raylib.UnloadImage(shot);
                return red;
            }

            // The run without the offset goes first, so the material is left with the real offset
            // for the particle check that follows.
            var without = Showing(0);
            var with = Showing(Surfaces.PatchDepthOffset);
            output.WriteLine($"rows {first}..{last}: ground pixels showing through the patch: {without} without the offset, {with} with it");
            Assert.True(without > 200, $"the probe should show the fight without the offset (only {without} pixels)");
            Assert.Equal(0, with);

            // A glowing puff 5 m ahead lights the middle of the frame; once it has burnt out the patch shows again.
            var mid = Frame(renderer, runtime);
            // The column is the middle one and the row that of the ground 40 m away, which is
            // patch. The puff is placed on the same line of sight at 5 m, at height 1.7 - 5 × 1.7
            // / 40 = 1.4875, so it covers this pixel.
            var before = Raylib.GetImageColor(mid, W / 2, Row(40));
            Raylib.UnloadImage(mid);
            fx!.Particles.Spawn(new Particle
            {
                Position = new Vector3(0, 1.7f - 5f * MathF.Tan(MathF.Atan2(1.7f, 40f)), 5f), Life = 1f, SizeFrom = 1f, SizeTo = 1f,
                ColorFrom = new EngineColor(0.9f, 0.3f, 0.9f), ColorTo = new EngineColor(0.9f, 0.3f, 0.9f), Look = ParticleLook.Glow,
            });
            var lit = Frame(renderer, runtime);
            var during = Raylib.GetImageColor(lit, W / 2, Row(40));
            Raylib.UnloadImage(lit);
            // The patch has little red or blue, so a rise of more than 100 in both can only come
            // from the puff.
            Assert.True(during.R > before.R + 100 && during.B > before.B + 100, $"puff: {before.R},{before.G},{before.B} -> {during.R},{during.G},{during.B}");
        }
        finally
        {
            // The renderer goes before the window, as its graphics resources need the window's
            // context to be released.
            renderer.Dispose();
            Raylib.CloseWindow();
            runtime.Dispose();
        }
    }

    private static Image Frame(WorldRenderer renderer, GameRuntime runtime)
    {
        // Draws two frames and captures the second. The image is native memory that the caller
        // must unload.
        Image shot = default;
        for (var frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(runtime, W, H);
            // Raylib gathers draw calls into batches, so the pending one is flushed before the
            // screen is read. The read comes before EndDrawing because that swaps the buffers.
            if (frame == 1) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
            Raylib.EndDrawing();
        }
        return shot;
    }
}
