using System.Diagnostics;
using Kestrel.CombatKit;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Window;
using Kestrel.Engine;
using Raylib_cs;
using Kestrel.Game;
using Kestrel.Game.Level;

namespace Kestrel.Bench;

/// <summary>
/// Level play's figures in one run: level 30 with the bot playing, drawn at 1280 × 720 (median and p99
/// frame time beside raylib's empty frame), bytes allocated per frame in steady play, the headless
/// simulation speed of the same level, and how long the "Game" scene takes to build.
/// </summary>
public static class LevelBench
{
    private const int Level = 30;
    private const int Width = 1280, Height = 720;
    private const int WarmFrames = 240;
    private const int Frames = 1200;

    public static int Run(string[] args)
    {
        if (args.Contains("--environments")) return Environments(args);
        var msaa = args.Contains("--msaa"); // the window's default is off
        // --headless: only the figures that need no window (simulation speed, scene load)
        Console.WriteLine($"Kestrel Strike level bench — {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, {Width}x{Height}, level {Level} with the bot, MSAA {(msaa ? "4x" : "off")}");

        var quick = args.Contains("--quick");
        var (simSpeed, simSeconds, loadMs, coldSpeed) = quick ? (0, 0, 0, 0) : Headless();
        if (!quick) Console.WriteLine($"headless simulation: {simSpeed:0} game seconds per wall second over {simSeconds:0} game seconds of fighting (target ≥ 200); first run in the process, JIT still compiling: {coldSpeed:0} (load {Load()})");
        if (!quick) Console.WriteLine($"\"Game\" scene load (headless, build and wake): {loadMs:0.0} ms");
        if (args.Contains("--headless")) return 0;
        if (!quick) FreshBench.Report(); // before this process opens its own window

        using var window = GameWindow.Open(new WindowOptions { Width = Width, Height = Height, VSync = false, PaceFrames = false, Audio = false, Msaa = msaa });
        var empty = EmptyFrames();
        using var session = StartLevel(Level, headless: false, out var windowLoadMs, window);
        Console.WriteLine($"\"Game\" scene load (windowed run, build and wake): {windowLoadMs:0.0} ms");
        var runtime = session.Runtime;
        BotOn(runtime);
        var frames = quick ? 300 : Frames;
        var times = new double[frames];
        for (var i = 0; i < (quick ? 60 : WarmFrames); i++) Frame(window, session);
        var (stepBytes, drawBytes) = Measure(window, session, times);
        var level = new FrameStats($"level {Level}, bot playing", times);
        if (args.Contains("--breakdown")) Breakdown(window, session);
        Console.WriteLine(empty);
        Console.WriteLine(level);
        Console.WriteLine($"level / empty frame: {level.Median / empty.Median:0.0}x median; budget 16.7 ms: {level.P99 / 16.7 * 100:0}% at p99 ({(level.P99 <= 16.7 ? "within" : "over")})");
        Console.WriteLine($"allocated per frame in play: {(stepBytes + drawBytes) / (double)frames:0.0} bytes (game frame {stepBytes / (double)frames:0.0}, drawing {drawBytes / (double)frames:0.0}) over {frames} frames");
        Console.WriteLine($"world draw calls last frame: {(window.World as Kestrel.Desktop.Rendering.WorldRenderer)?.LastDrawCalls}, scene {runtime.Scenes.Active?.Name}, game time {runtime.Time.Elapsed:0.0} s, time scale {runtime.Time.Scale}");
        return 0;
    }

    /// <summary>
    /// The heaviest level (most enemies) of each environment, one after the other in one window, each played by
    /// the bot: one line per environment beside the empty frame of the same run, so a busy machine shows in both.
    /// </summary>
    private static int Environments(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var quality = args.SkipWhile(a => a != "--quality").Skip(1).FirstOrDefault();
        Kestrel.Engine.Rendering.RenderQuality? q = null;
        if (quality is not null)
        {
            if (!Kestrel.Engine.Rendering.RenderQualities.TryParse(quality, out var parsed)) { Console.Error.WriteLine($"--quality is low, medium or high (got '{quality}')"); return 2; }
            q = parsed;
        }
        var msaa = args.Contains("--msaa");
        Console.WriteLine($"Kestrel Strike environment bench — {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, load {Load()}, {Width}x{Height}, quality {(q?.ToString() ?? "default").ToLowerInvariant()}, MSAA {(msaa ? "4x" : "off")}, {frames} frames each");
        using var window = GameWindow.Open(new WindowOptions { Width = Width, Height = Height, VSync = false, PaceFrames = false, Audio = false, Msaa = msaa });
        Console.WriteLine(EmptyFrames());
        var worst = 0.0;
        // --only N: environment N alone (a quick look at one change)
        var only = IntArg(args, "--only", -1);
        for (var env = 0; env < LevelCatalogue.Environments.Count; env++)
        {
            if (only >= 0 && env != only) continue;
            var level = LevelCatalogue.Levels.Where(l => l.Environment == env).MaxBy(l => l.Enemies)!.Number;
            _manager = null;
            using var session = StartLevel(level, headless: false, out _, window);
            var runtime = session.Runtime;
            if (q is { } chosen) runtime.RenderSettings.Quality = chosen;
            BotOn(runtime);
            for (var i = 0; i < 90; i++) Frame(window, session);
            var times = new double[frames];
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var (stepBytes, drawBytes) = Measure(window, session, times);
            var bytes = stepBytes + drawBytes;
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            var stats = new FrameStats("", times);
            worst = Math.Max(worst, stats.P99);
            var world = window.World as Kestrel.Desktop.Rendering.WorldRenderer;
            Console.WriteLine($"environment {env} level {level} median {stats.Median:0.00} ms p99 {stats.P99:0.00} ms   (p10 {stats.Percentile(0.1):0.00} ms, processor time {cpuMs:0.0} ms a frame over all threads; {bytes / (double)frames:0.0} bytes/frame of which drawing {drawBytes / (double)frames:0.0}; {world?.LastDrawCalls} draw calls, {world?.LastShadowDrawCalls} into shadows, scenery shadow drawn {world?.StaticShadowBuilds} times so far)");
        }
        Console.WriteLine($"worst p99 {worst:0.00} ms: {(worst <= 16.7 ? "within" : "over")} the 16.7 ms budget; load now {Load()}");
        return 0;
    }

    /// <summary>Plays and draws one frame per slot of <paramref name="times"/>, timing each; bytes allocated by the game frames and by the drawing.</summary>
    private static (long Step, long Draw) Measure(GameWindow window, GameSession session, double[] times)
    {
        var runtime = session.Runtime;
        long step = 0, draw = 0;
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Prepare(window, runtime);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            session.Step();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            window.Present(runtime);
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            step += a1 - a0; draw += a2 - a1;
        }
        return (step, draw);
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v >= 0 ? v : fallback;
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static void Prepare(GameWindow window, GameRuntime runtime)
    {
        CloseAdvert(runtime);
        // No frame pacing: the bench measures how long a frame takes, not the 60 Hz wait.
        runtime.Ui.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!ReferenceEquals(runtime.Services.TextMeasure, window.Fonts)) runtime.Services.TextMeasure = window.Fonts;
        Raylib.SetTargetFPS(0);
    }

    private static void Frame(GameWindow window, GameSession session)
    {
        Prepare(window, session.Runtime);
        session.Step();
        window.Present(session.Runtime);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Where a frame's time goes: each phase waited out with glFinish (slower in total, but attributable).</summary>
    private static void Breakdown(GameWindow window, GameSession session)
    {
        const int n = 300;
        double[] step = new double[n], world = new double[n], ui = new double[n], swap = new double[n];
        var runtime = session.Runtime;
        long worldBytes = 0, uiBytes = 0;
        for (var i = 0; i < n; i++)
        {
            Prepare(window, runtime);
            var t0 = Stopwatch.GetTimestamp();
            session.Step();
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            window.World.Draw(runtime, Width, Height);
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            GlFinish();
            var t2 = Stopwatch.GetTimestamp();
            window.Ui.Draw(runtime);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            worldBytes += b1 - b0; uiBytes += b2 - b1;
            Rlgl.DrawRenderBatchActive();
            GlFinish();
            var t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t4 = Stopwatch.GetTimestamp();
            step[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds; world[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            ui[i] = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds; swap[i] = Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
        }
        Console.WriteLine(new FrameStats("  breakdown: game step", step));
        Console.WriteLine(new FrameStats("  breakdown: world", world));
        Console.WriteLine(new FrameStats("  breakdown: UI", ui));
        Console.WriteLine(new FrameStats("  breakdown: swap", swap));
        Console.WriteLine($"  breakdown: allocated per frame: world drawing {worldBytes / (double)n:0.0} bytes, UI drawing {uiBytes / (double)n:0.0} bytes");
    }

    private static FrameStats EmptyFrames()
    {
        var times = new double[600];
        for (var i = 0; i < 120 + times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            if (i >= 120) times[i - 120] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return new FrameStats("empty raylib frame", times);
    }

    private static GameSession StartLevel(bool headless, out double loadMs, GameWindow? window = null) =>
        StartLevel(Level, headless, out loadMs, window);

    private static GameSession StartLevel(int level, bool headless, out double loadMs, GameWindow? window = null)
    {
        var profile = Directory.CreateTempSubdirectory("kestrel-bench-level-");
        var session = GameSession.Start(new SessionOptions
        {
            ProfileDirectory = profile.FullName, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0), Seed = 1,
            Host = HostKind.Scripted, StartLevel = level, Headless = headless,
        });
        loadMs = 0;
        for (var i = 0; i < 60 * 30; i++)
        {
            var runtime = session.Runtime;
            var wasGame = runtime.Scenes.Active?.Name == GameApp.GameSceneName;
            if (window is not null) Prepare(window, runtime);
            var t0 = Stopwatch.GetTimestamp();
            session.Step();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            window?.Present(runtime);
            if (!wasGame && runtime.Scenes.Active?.Name == GameApp.GameSceneName) loadMs = ms;
            if (runtime.Scenes.Active is { Name: GameApp.GameSceneName, Started: true }) return session;
        }
        throw new InvalidOperationException($"level {level} did not open");
    }

    /// <summary>The advertisement panel every 30 s of play stops the game until closed, as a player would close it.</summary>
    private static void CloseAdvert(GameRuntime runtime)
    {
        if (Manager(runtime) is { AdPanel.ActiveSelf: true } gm) gm.CloseAdPanel();
    }

    // Searching the scene for the manager every frame would put the bench's own cost into the figures.
    private static Kestrel.Game.Level.GameManager? _manager;

    private static Kestrel.Game.Level.GameManager? Manager(GameRuntime runtime)
    {
        if (_manager is not { IsAlive: true } m || m.Runtime != runtime) _manager = m = runtime.FindObjectOfType<Kestrel.Game.Level.GameManager>();
        return m;
    }

    private static void BotOn(GameRuntime runtime)
    {
        if (KitCommands.Run(runtime, ["bot", "on"]) is { } error) throw new InvalidOperationException(error);
    }

    private static (double Speed, double GameSeconds, double LoadMs, double ColdSpeed) Headless()
    {
        // A first run warms the JIT: the runtime compiles hot code again, optimised, only after a second or so
        // of calls, and a game played for longer than the measured two minutes runs on that code.
        double loadMs = 0, cold = 0;
        var warming = Stopwatch.StartNew();
        for (var run = 0; run == 0 || warming.Elapsed.TotalSeconds < 4; run++)
        {
            using var warm = StartLevel(headless: true, out var ms);
            var speed = Play(warm, maxGameSeconds: 120, maxWallSeconds: 4);
            if (run == 0) (loadMs, cold) = (ms, speed);
        }
        using var session = StartLevel(headless: true, out _);
        return (Play(session, 120, 60, out var game), game, loadMs, cold);
    }

    private static double Play(GameSession session, double maxGameSeconds, double maxWallSeconds) =>
        Play(session, maxGameSeconds, maxWallSeconds, out _);

    /// <summary>Plays with the bot until the game time or wall time runs out or the fight ends; game seconds per wall second.</summary>
    private static double Play(GameSession session, double maxGameSeconds, double maxWallSeconds, out double game)
    {
        var runtime = session.Runtime;
        BotOn(runtime);
        for (var i = 0; i < 120; i++) session.Step();
        var start = runtime.Time.Elapsed;
        var sw = Stopwatch.StartNew();
        while (runtime.Time.Elapsed - start < maxGameSeconds && runtime.Scenes.Active?.Name == GameApp.GameSceneName && sw.Elapsed.TotalSeconds < maxWallSeconds)
        {
            CloseAdvert(runtime);
            session.Step();
            if (runtime.Time.Scale <= 0f && Manager(runtime) is not { AdPanel.ActiveSelf: true }) break;
            // Once the last enemy falls the level only waits for its result panel: not play any more.
            if (Manager(runtime) is { } gm && (gm.enemyKilled >= gm.totalEnemies || gm.isLevelComplete || gm.isLevelFail)) break;
        }
        game = runtime.Time.Elapsed - start;
        return game / sw.Elapsed.TotalSeconds;
    }
}
