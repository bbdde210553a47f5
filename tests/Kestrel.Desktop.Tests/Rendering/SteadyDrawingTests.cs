using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Color;
using EngineMaterial = Kestrel.Engine.Rendering.Material;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class SteadyDrawingTests
{
    private const int W = 320, H = 180;

    [WorldWindowFact]
    public void What_a_scene_shows_after_its_first_frame_costs_the_drawing_no_garbage()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "steady drawing");
        try
        {
            // The first round runs the drawing code once (compiled, its tables made); the second is a new scene and
            // a new renderer, as at a level's start.
            ShowLater();
            var (drawing, calls) = ShowLater();
            Assert.Equal(0, drawing);
            Assert.True(calls >= 4, $"{calls} draw calls: the things shown were not drawn");
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Draws a scene a few frames, then shows what it held hidden; the bytes the drawing allocated over the frames
    /// after that, and the last frame's draw calls.
    /// </summary>
    private static (long Bytes, int DrawCalls) ShowLater()
    {
        // As in a fight: soldiers' parts (instanced, more than a batch starts with) fall into view, a grenade
        // (its own mesh, never drawn before) is thrown, a pane of glass appears.
        var later = new List<SceneObject>();
        var catalog = new SceneCatalog().Add("Probe", (rt, scene) =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 3, -6);
            cam.Transform.Rotation = Kestrel.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(0, -0.4f, 1)), Vector3.UnitY);
            cam.AddComponent(new Camera { FieldOfView = 60, Near = 0.1f, Far = 300 });
            var ground = new MeshBuilder();
            ground.AddQuad(new(-30, 0, -30), new(-30, 0, 30), new(30, 0, 30), new(30, 0, -30), new EngineColor(0.7f, 0.6f, 0.5f));
            rt.CreateObject("ground").AddComponent(new MeshRenderer { Mesh = ground.Build("ground"), Material = new EngineMaterial() });
            var part = new MeshBuilder();
            part.AddBox(Vector3.Zero, new Vector3(0.3f, 0.5f, 0.3f), new EngineColor(0.4f, 0.5f, 0.3f));
            var partMesh = part.Build("part");
            var uniform = new EngineMaterial { Name = "uniform" };
            for (var i = 0; i < 41; i++)
            {
                var o = rt.CreateObject("part" + i);
                o.Transform.Position = new Vector3(i % 8 - 4, 0.3f, 3 + i / 8);
                o.AddComponent(new MeshRenderer { Mesh = partMesh, Material = uniform, Instanced = true });
                if (i > 0) later.Add(o); // one figure stands from the start
            }
            var shell = new MeshBuilder();
            shell.AddBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.15f), new EngineColor(0.2f, 0.25f, 0.2f));
            var grenade = rt.CreateObject("grenade");
            grenade.Transform.Position = new Vector3(0.5f, 1, 2);
            grenade.AddComponent(new MeshRenderer { Mesh = shell.Build("grenade"), Material = new EngineMaterial() });
            later.Add(grenade);
            var pane = rt.CreateObject("pane");
            pane.Transform.Position = new Vector3(-1, 1, 2);
            pane.AddComponent(new MeshRenderer { Mesh = partMesh, Material = new EngineMaterial { Name = "glass", Color = new EngineColor(0.2f, 0.4f, 1f, 0.5f), Transparent = true } });
            later.Add(pane);
            foreach (var o in later) o.SetActive(false);
        });
        using var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        var renderer = new WorldRenderer();
        try
        {
            for (var i = 0; i < 3; i++) Frame(renderer, runtime);
            foreach (var o in later) o.SetActive(true);
            runtime.RunFrame(1f / 60f);
            long drawing = 0;
            for (var i = 0; i < 5; i++) drawing += Frame(renderer, runtime);
            return (drawing, renderer.LastDrawCalls);
        }
        finally { renderer.Dispose(); }
    }

    /// <summary>One drawn frame; the bytes its world drawing allocated on this thread.</summary>
    private static long Frame(WorldRenderer renderer, GameRuntime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Draw(runtime, W, H);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        return bytes;
    }
}
