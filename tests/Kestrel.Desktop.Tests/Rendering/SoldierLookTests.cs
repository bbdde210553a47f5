/*
 * Measures how well a soldier stands out at a distance in each environment of the level world. For
 * each one it activates that environment alone, applies its atmosphere, finds a clear line of
 * sight with ClearLine, poses a soldier at the far end and aims the camera at his chest. Two
 * shots, with and without him, tell which pixels are his and what lies behind them. Weak contrasts
 * are collected and reported together at the end, while a soldier covering too few pixels fails at
 * once. The pictures are also written to a temporary folder for viewing.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Transform = Kestrel.Engine.Transform;
using Kestrel.Game.Level.World;
using Raylib_cs;
using Xunit.Abstractions;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class SoldierLookTests(ITestOutputHelper output)
{
    private const float Range = 70f;

    /// <summary>
    /// A soldier in the place's uniform, 70 m out along a clear line from a level start, drawn by the real
    /// renderer with the level's fog and light. Its pixels are the ones that change when it is hidden; the
    /// luma of those pixels with and without it is what a player tells apart.
    /// </summary>
    [WorldWindowFact]
    public void A_soldier_at_70_m_stands_out_from_what_is_behind_him_in_every_environment()
    {
        var outDir = Path.Combine(Path.GetTempPath(), "kestrel-soldier-look");
        Directory.CreateDirectory(outDir);
        LevelWorld? world = null;
        Camera? camera = null;
        KitWorld? kit = null;
        var catalog = new SceneCatalog().Add("World", (rt, scene) =>
        {
            world = LevelWorld.Build(rt, scene);
            kit = KitBuilder.CreateWorld(rt);
            camera = rt.CreateObject("Main Camera").AddComponent(new Camera { FieldOfView = FpsPlayer.NormalFieldOfView, Far = 800 });
        });
        var runtime = new GameRuntime(catalog);
        runtime.Boot();
        runtime.RunFrame(1f / 60f);
        Assert.NotNull(world);

        const int w = 1280, h = 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "soldier look");
        var renderer = new WorldRenderer();
        var failures = new List<string>();
        try
        {
            for (var env = 0; env < LevelWorld.EnvironmentCount; env++)
            {
                for (var e = 0; e < LevelWorld.EnvironmentCount; e++) world!.Environments[e].SetActive(e == env);
                WorldRendererTests.ApplyAtmosphere(runtime, world!, env);
                // The environment must be added before ClearLine runs, because its rays are cast
                // through the kit.
                kit!.Add(world!.Environments[env]);
                var (eye, spot) = ClearLine(world, kit, env);
                var soldier = KitBuilder.CreateEnemy(runtime, spot, uniform: SoldierUniforms.Of(env));
                soldier.Enabled = false; // posed, not thinking
                var face = eye - spot;
                // Yaw that turns +Z towards the eye: an eye due +X gives atan2(70, 0), a quarter
                // turn.
                soldier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
                // Half a second of animation in fixed steps with no movement, so he is drawn in a
                // standing pose though his own behaviour is disabled.
                for (var i = 0; i < 30; i++) soldier.Animator!.Animate(1f / 60f, Vector3.Zero, eye);
                var chest = spot + new Vector3(0, 1.2f, 0);
                camera!.Transform.Position = eye;
                // Aiming at the chest puts him in the middle of the picture, which the 80 by 120
                // pixel search below relies on.
                camera.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(chest - eye), Vector3.UnitY);
                runtime.RunFrame(1f / 60f);

                var with = Frame(renderer, runtime, w, h);
                // The runtime is not advanced between the two shots, so hiding him is the only
                // change made to the scene.
                soldier.SceneObject.SetActive(false);
                var without = Frame(renderer, runtime, w, h);
                Raylib.ExportImage(with, Path.Combine(outDir, $"env-{env}.png"));
                Raylib.ExportImage(without, Path.Combine(outDir, $"env-{env}-without.png"));

                double fig = 0, back = 0;
                var n = 0;
                for (var y = h / 2 - 60; y < h / 2 + 60; y++)
                for (var x = w / 2 - 40; x < w / 2 + 40; x++)
                {
                    var a = Raylib.GetImageColor(with, x, y);
                    var b = Raylib.GetImageColor(without, x, y);
                    // Channel differences summing to less than 9 do not count as his, so tiny
                    // variations between the shots stay out of the averages.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 9) continue;
                    fig += Luma(a);
                    back += Luma(b);
                    n++;
                }
                Raylib.UnloadImage(with);
                Raylib.UnloadImage(without);
                // He is destroyed and a frame is run before the next environment is set up, so one
                // soldier stands at a time.
                runtime.Destroy(soldier.SceneObject);
                runtime.RunFrame(1f / 60f);

                // Also keeps the divisions below from dividing by zero.
                Assert.True(n >= 25, $"environment {env}: the soldier covers only {n} pixels at {Range} m");
                fig /= n;
                back /= n;
                // Difference relative to the brighter of the two: 0.20 against 0.30 gives 33% and
                // passes, 0.22 against 0.30 gives 27% and is listed as a failure.
                var contrast = Math.Abs(fig - back) / Math.Max(fig, back);
                output.WriteLine($"env {env} ({world.Definitions[env].Name}): {n} px, soldier {fig:F3} background {back:F3}, contrast {contrast:P0}");
                if (contrast < 0.3) failures.Add($"environment {env}: {contrast:P0}");
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            runtime.Dispose();
        }
        Assert.True(failures.Count == 0, "under 30% contrast at 70 m: " + string.Join(", ", failures));
    }

    /// <summary>An eye at a level start (else anywhere on a grid over the place) and a ground spot 70 m away that it sees head to boots.</summary>
    private static (Vector3 Eye, Vector3 Spot) ClearLine(LevelWorld world, KitWorld kit, int env)
    {
        var origin = world.Environments[env].Transform.Position;
        var half = world.Definitions[env].HalfExtent;
        // Candidates in order of preference: the level's starts, looking towards their facing
        // point, then an 8 m grid kept 8 m inside the edge, looking towards the centre. Positions
        // are relative to the environment's origin.
        var from = new List<(Vector3 Start, float Yaw)>();
        foreach (var (start, facing) in world.Definitions[env].Starts) from.Add((start, MathF.Atan2(facing.X - start.X, facing.Z - start.Z)));
        for (var x = -half + 8; x <= half - 8; x += 8)
        for (var z = -half + 8; z <= half - 8; z += 8)
            from.Add((new Vector3(x, 0, z), MathF.Atan2(-x, -z)));
        foreach (var (start, baseYaw) in from)
        {
            // Looks for the floor from 3 m above the start to 5 m below it; a candidate with no
            // floor there is skipped.
            if (!kit.RaycastScenery(origin + start + new Vector3(0, 3f, 0), -Vector3.UnitY, 8f, out var floor)) continue;
            var eye = floor.Point + new Vector3(0, 1.7f, 0);
            for (var k = 0; k < 24; k++)
            {
                // Fans out from the base direction in steps of 0.26 rad, about 15 degrees,
                // alternating sides: 0, -0.26, +0.26, -0.52 and so on to -3.12 at k = 23, which
                // takes in nearly the full circle.
                var yaw = baseYaw + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 0.26f;
                // The 70 m are measured level; the spot then drops to the ground, so the true
                // distance is slightly longer. With the 3 m limit on the height difference below,
                // it stays under 70.2 m.
                var spot = eye + new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * Range;
                if (!kit.RaycastScenery(spot + new Vector3(0, 3f, 0), -Vector3.UnitY, 8f, out var ground)) continue;
                spot = ground.Point;
                if (MathF.Abs(spot.Y - floor.Point.Y) > 3f) continue;
                var clear = true;
                // Boots, waist and head must all be visible from the eye.
                foreach (var hgt in (ReadOnlySpan<float>)[0.2f, 0.9f, 1.8f])
                {
                    var to = spot + new Vector3(0, hgt, 0) - eye;
                    // The ray runs 0.5 m past him, so scenery right behind him also rules the line
                    // out. On level ground the lowest ray falls only about 1 cm in that stretch
                    // and does not reach the floor.
                    if (kit.RaycastScenery(eye, Vector3.Normalize(to), to.Length() + 0.5f, out _)) { clear = false; break; }
                }
                if (clear) return (eye, spot);
            }
        }
        throw new InvalidOperationException($"environment {env}: no clear {Range} m line anywhere");
    }

    /// <summary>
    /// Draws the unchanged scene three times and reads back the third frame; the caller must unload
    /// the image.
    /// </summary>
    private static Image Frame(WorldRenderer renderer, GameRuntime runtime, int w, int h)
    {
        Image shot = default;
        for (var frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black); // colour and depth, as the window does each frame
            renderer.Draw(runtime, w, h);
            if (frame == 2) { Rlgl.DrawRenderBatchActive(); shot = Raylib.LoadImageFromScreen(); }
            Raylib.EndDrawing();
        }
        return shot;
    }

    // Luma of the picture as shown (gamma-encoded): closer to what the eye judges than linear light.
    private static double Luma(Raylib_cs.Color c) => (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255.0;
}
