/*
 * Compares the first world frame of two renderers in a real window: one readied beforehand through
 * Prepare and Preload, the other used cold. Both draw the same runtime, which is not advanced
 * between the two shots, so a difference in the pictures comes from the renderers and not from the
 * scene. The scene is built and its fog and sky set before the window opens; the renderers are
 * made after it opens and disposed before it closes.
 */
using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Level.World;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Color;
using EngineMaterial = Kestrel.Engine.Rendering.Material;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class PrepareAheadTests
{
    /// <summary>
    /// Window, Prepare, Draw and the pixel comparison share this size, so the readying is done for
    /// the size that is then drawn.
    /// </summary>
    private const int W = 320, H = 180;

    [WorldWindowFact]
    public void A_renderer_readied_on_frames_without_a_world_draws_its_first_world_frame_as_one_that_was_not()
    {
        // Textured ground, a solid block, a blended pane and an instanced figure under fog and a sky: every kind of
        // draw the readying touches, so a state it leaves behind (blending, depth writes, a bound target) shows.
        Picture? brick = null;
        // The scene callback also hands its brick texture out through the captured variable, so
        // the scene must have been built before Preload uses it.
        var catalog = new SceneCatalog().Add("Probe", (rt, scene) =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 3, -6);
            cam.Transform.Rotation = Kestrel.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(0, -0.4f, 1)), Vector3.UnitY);
            cam.AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 300 });
            var ground = new MeshBuilder();
            ground.AddQuad(new(-30, 0, -30), new(-30, 0, 30), new(30, 0, 30), new(30, 0, -30), new EngineColor(0.7f, 0.6f, 0.5f));
            var brickMaterial = Surfaces.Of(Surface.Brick)!;
            brick = brickMaterial.Texture;
            rt.CreateObject("ground").AddComponent(new MeshRenderer { Mesh = ground.Build("ground"), Material = brickMaterial });
            var box = new MeshBuilder();
            box.AddBox(Vector3.Zero, new Vector3(2, 2, 2), new EngineColor(0.4f, 0.5f, 0.6f));
            var boxMesh = box.Build("box");
            var block = rt.CreateObject("block");
            block.Transform.Position = new Vector3(-2, 1, 4);
            block.AddComponent(new MeshRenderer { Mesh = boxMesh, Material = new EngineMaterial() });
            var figure = rt.CreateObject("figure");
            figure.Transform.Position = new Vector3(2, 1, 5);
            figure.AddComponent(new MeshRenderer { Mesh = boxMesh, Material = new EngineMaterial { Name = "figure" }, Instanced = true });
            var pane = rt.CreateObject("pane");
            pane.Transform.Position = new Vector3(0, 1, 2);
            pane.AddComponent(new MeshRenderer { Mesh = boxMesh, Material = new EngineMaterial { Name = "glass", Color = new EngineColor(0.2f, 0.4f, 1f, 0.5f), Transparent = true } });
        });
        using var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        var rs = runtime.RenderSettings;
        rs.Fog = true;
        rs.FogDensity = 0.02f;
        rs.Skybox = new SkyMaterial();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "prepare probe");
        var ahead = new WorldRenderer();
        var cold = new WorldRenderer();
        try
        {
            // As the window does on the start-up screen: a piece after each frame that draws no world.
            var pieces = 0;
            // Prepare is called once after each empty frame until it returns true. The count is
            // checked before the call, so at most 63 calls are made and a renderer that never
            // finishes fails the test instead of hanging it.
            do
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.EndDrawing();
                Assert.True(++pieces < 64, "the renderer never finished readying");
            }
            while (!ahead.Prepare(W, H));
            ahead.Preload(brick!);

            var readied = FirstFrame(ahead, runtime);
            var plain = FirstFrame(cold, runtime);
            var worst = 0;
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var a = Raylib.GetImageColor(readied, x, y);
                var b = Raylib.GetImageColor(plain, x, y);
                // Keeps the largest difference of a single channel over the whole picture: (100,
                // 50, 20) against (101, 47, 20) gives 3, which is over the 2 steps of 255 allowed
                // below. Alpha is not compared.
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
            Raylib.UnloadImage(readied);
            Raylib.UnloadImage(plain);
            Assert.True(worst <= 2, $"the readied renderer's first frame differs by up to {worst} in a channel");
        }
        finally
        {
            // The renderers go first, because their graphics resources need the context that
            // CloseWindow destroys.
            ahead.Dispose();
            cold.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static Image FirstFrame(WorldRenderer renderer, GameRuntime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(runtime, W, H);
        // Raylib queues its own draws, so the batch is flushed before the screen is read, and the
        // read comes before EndDrawing swaps the buffers. The caller must unload the image.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return shot;
    }
}
