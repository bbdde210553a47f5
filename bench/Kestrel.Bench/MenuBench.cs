/*
 * Measures the main menu in two ways and prints the figures to the console. Run first times whole
 * child processes, unless told not to, then opens one window and one session in this process,
 * brings the menu up, and times empty frames and menu frames in that same window. Size and MSAA
 * are read from the arguments before anything opens, because the children and the window both take
 * Width and Height from the static fields. A child that fails, or a menu that never appears, ends
 * the run with an exception.
 */
using System.Diagnostics;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Window;
using Kestrel.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Kestrel.Game;
using Kestrel.Game.MainMenu;

namespace Kestrel.Bench;

/// <summary>
/// The main menu's figures in one run: process start to the first drawn main-menu frame (a child process,
/// timed from outside), menu frame time at 1280 × 720 beside raylib's empty frame, and bytes allocated per frame.
/// </summary>
public static class MenuBench
{
    private const int Frames = 600;
    /// <summary>
    /// Not constants, because --size overwrites them.
    /// </summary>
    private static int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        var msaa = args.Contains("--msaa"); // the window's default is off
        // --size WxH measures another window size (a tiny one leaves mostly the CPU's share of a frame).
        var sizeAt = Array.IndexOf(args, "--size");
        // A missing or unreadable size leaves 1280x720 in place.
        if (sizeAt >= 0 && sizeAt + 1 < args.Length && Kestrel.Desktop.Cli.CommandLine.TryParseSize(args[sizeAt + 1], out var w, out var h))
            (Width, Height) = (w, h);
        // The first field is the one-minute load average, printed because a busy machine skews the
        // timings; where the file does not exist it shows "?".
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"Kestrel Strike menu bench — {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores (load {load}), {Width}x{Height}, MSAA {(msaa ? "4x" : "off")}");
        // Set before the window and session are created, and only in this process: the timed
        // children are started separately.
        if (args.Contains("--no-world")) Kestrel.Desktop.Rendering.WorldRendering.Factory = () => new Kestrel.Desktop.Rendering.NullWorldRenderer();
        var startup = args.Contains("--no-startup") ? [] : StartupTimes(3);
        // All runs share one profile directory, so only the first finds it empty; that is why it
        // is reported apart from the rest.
        if (startup.Length > 0) Console.WriteLine($"process start → first main-menu frame: fresh profile {startup[0]:0} ms, then {string.Join(", ", startup.Skip(1).Select(t => $"{t:0}"))} ms "
            + "(includes the start-up scene's designed 1.5 s)");

        var profile = Directory.CreateTempSubdirectory("kestrel-bench-");
        // VSync, pacing and audio are off so a frame's time is its work, not waiting for the
        // display.
        using var window = GameWindow.Open(new WindowOptions
        {
            Width = Width, Height = Height, VSync = false, PaceFrames = false, Audio = false, Msaa = msaa,
        });
        // A fixed clock and seed give each run the same starting state, and the new profile
        // directory brings up the first-run reward that ReachMainMenu collects.
        using var session = GameSession.Start(new SessionOptions
        {
            ProfileDirectory = profile.FullName, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0), Seed = 1, Host = HostKind.Scripted,
        });
        var runtime = ReachMainMenu(window, session);

        var empty = EmptyFrames();
        var menu = MenuFrames(window, session, out var stepBytes, out var drawBytes);
        Console.WriteLine(empty);
        Console.WriteLine(menu);
        // A p99 of 8.35 ms would print as 50%.
        Console.WriteLine($"main menu / empty frame: {menu.Median / empty.Median:0.0}x median; budget 16.7 ms: {menu.P99 / 16.7 * 100:0}% at p99");
        // The byte counts are totals over all frames: 19,200 bytes over 600 frames print as 32.0.
        Console.WriteLine($"allocated per menu frame: {(stepBytes + drawBytes) / (double)Frames:0.0} bytes "
            + $"(game frame {stepBytes / (double)Frames:0.0}, drawing {drawBytes / (double)Frames:0.0}) over {Frames} frames");
        Console.WriteLine($"textures {window.Ui.TextureCount}, glyphs {window.Fonts.Regular.GlyphCount}+{window.Fonts.Bold.GlyphCount}, "
            + $"atlas build {window.Fonts.Regular.LastBuildMilliseconds:0} + {window.Fonts.Bold.LastBuildMilliseconds:0} ms ({window.Fonts.Regular.Texture.Width}x{window.Fonts.Regular.Texture.Height}), "
            + $"rebuilds {window.Fonts.Regular.Rebuilds + window.Fonts.Bold.Rebuilds}, scene {runtime.Scenes.Active?.Name}");
        return 0;
    }

    private static double[] StartupTimes(int runs)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "kestrel.dll");
        var profile = Directory.CreateTempSubdirectory("kestrel-bench-start-");
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { exe, "--profile", profile.FullName, "--windowed", $"{Width}x{Height}", "--exit-on-menu" },
                RedirectStandardError = true, RedirectStandardOutput = true,
            };
            // Started before the process is, so launching the runtime counts too; the time runs
            // until the child has exited.
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Blocks until the child closes its error stream.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            times[i] = watch.Elapsed.TotalMilliseconds;
            if (p.ExitCode != 0) throw new InvalidOperationException($"kestrel exited with {p.ExitCode}");
        }
        return times;
    }

    /// <summary>
    /// One whole frame in the order MenuFrames also uses: prepare the window, step the game, then
    /// present the result.
    /// </summary>
    private static GameRuntime Frame(GameWindow window, GameSession session)
    {
        window.Prepare(session.Runtime);
        session.Step();
        window.Present(session.Runtime);
        return session.Runtime;
    }

    /// <summary>Plays through start-up and the first-run reward, so the plain main menu is on screen.</summary>
    private static GameRuntime ReachMainMenu(GameWindow window, GameSession session)
    {
        var runtime = Frame(window, session);
        // Capped at 1000 further frames, so a start-up that hangs cannot loop forever; no active
        // scene counts as not there yet.
        for (var i = 0; i < 1000 && runtime.Scenes.Active is not { Name: GameApp.MainMenuSceneName, Started: true }; i++)
            runtime = Frame(window, session);
        var menu = runtime.FindObjectOfType<MainMenuManager>() ?? throw new InvalidOperationException("no main menu");
        menu.CloseAdPanel();
        menu._CollectFirstTimeRewardButton();
        // Warm the JIT and let every texture and glyph reach the GPU.
        for (var i = 0; i < 240; i++) Frame(window, session);
        return runtime;
    }

    /// <summary>
    /// Draws straight through raylib into the window already open, so it must run after
    /// GameWindow.Open; the game does not step meanwhile.
    /// </summary>
    private static FrameStats EmptyFrames()
    {
        var ms = new double[Frames];
        var clear = new Color(14, 19, 25, 255);
        // Sixty untimed frames first, to settle before measuring.
        for (var i = 0; i < 60; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(clear); Raylib.EndDrawing(); }
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return new FrameStats("empty raylib frame", ms);
    }

    private static FrameStats MenuFrames(GameWindow window, GameSession session, out long stepBytes, out long drawBytes)
    {
        var ms = new double[Frames];
        var world = new double[Frames];
        var ui = new double[Frames];
        var finish = new double[Frames];
        stepBytes = drawBytes = 0;
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            // Counts this thread's allocations only. The sample arrays are created before the
            // loop, so they stay out of the figures.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            window.Prepare(session.Runtime);
            session.Step();
            // One reading closes the game's share and opens the drawing's, so Prepare counts
            // towards the game.
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            window.Present(session.Runtime);
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            stepBytes += a1 - a0;
            drawBytes += a2 - a1;
            (world[i], ui[i], finish[i]) = (window.LastTimings.WorldMs, window.LastTimings.UiMs, window.LastTimings.FinishMs);
        }
        // Each median is taken on its own, so the three need not add up to the median of the whole
        // frame.
        Console.WriteLine($"  of which: world {new FrameStats("", world).Median:0.00} ms, UI {new FrameStats("", ui).Median:0.00} ms, "
            + $"GPU finish + swap {new FrameStats("", finish).Median:0.00} ms (medians)");
        return new FrameStats("main menu frame", ms);
    }
}
