using System.Diagnostics;
using Kestrel.CombatKit;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Window;
using Kestrel.Engine;
using Kestrel.Game;
using Kestrel.Game.MainMenu;

namespace Kestrel.Bench;

/// <summary>
/// What a player meets in a new process: the game started as it starts (code warm-up, window, session), the
/// main menu reached and looked at for a few seconds, then a level opened from it and fought by the bot in the
/// window. Each run is a child process, so nothing the parent ran has warmed it.
/// </summary>
public static class FreshBench
{
    private const int Width = 1280, Height = 720;

    /// <summary>Runs the two child processes and prints their lines: the level 30 load, the first fight of level 1.</summary>
    public static void Report()
    {
        foreach (var (level, fight) in new[] { (30, 0), (1, 30) })
        {
            var exe = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(FreshBench).Assembly.Location);
            psi.ArgumentList.Add("fresh-worker");
            psi.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(fight.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.Write(output);
            if (p.ExitCode != 0) Console.WriteLine($"fresh process for level {level} failed ({p.ExitCode}): {err.Result.Trim()}");
        }
    }

    /// <summary>The child: args are the level and the seconds of fighting to draw after it opens (0: the load only).</summary>
    public static int Worker(string[] args)
    {
        var level = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var fightSeconds = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        CodeWarmUp.Start(); // as the game does, before the window opens
        using var window = GameWindow.Open(new WindowOptions { Width = Width, Height = Height, VSync = false, PaceFrames = false, Audio = false });
        var profile = Directory.CreateTempSubdirectory("kestrel-bench-fresh-");
        using var session = GameSession.Start(new SessionOptions
        {
            ProfileDirectory = profile.FullName, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0), Seed = 1, Host = HostKind.Scripted,
        });
        var runtime = Frame(window, session, out _);
        for (var i = 0; i < 2000 && runtime.Scenes.Active is not { Name: GameApp.MainMenuSceneName, Started: true }; i++)
            runtime = Frame(window, session, out _);
        var menu = runtime.FindObjectOfType<MainMenuManager>() ?? throw new InvalidOperationException("no main menu");
        menu.CloseAdPanel();
        menu._CollectFirstTimeRewardButton();
        // A few seconds at the menu, as a player reads it (the warm-up goes on meanwhile).
        var atMenu = Stopwatch.StartNew();
        while (atMenu.Elapsed.TotalSeconds < 3) Frame(window, session, out _);

        runtime.Services.Profile.WriteInt("SELECTEDLEVELINDEX", level);
        runtime.Scenes.Load(GameApp.GameSceneName);
        double loadStep = 0, loadFrame = 0, after = 0;
        for (var i = 0; i < 600 && runtime.Scenes.Active is not { Name: GameApp.GameSceneName, Started: true }; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            window.Prepare(runtime);
            session.Step();
            loadStep = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            window.Present(runtime);
            loadFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // The frames right after: whatever was left for them (uploads, first draws of new meshes).
        for (var i = 0; i < 5; i++) { Frame(window, session, out var ms); after = Math.Max(after, ms); }
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"fresh process, level {level} opened from the main menu after 3 s there: \"Game\" load {loadStep:0.0} ms (build and wake), "
            + $"{loadFrame:0.0} ms with its drawn frame (uploads included), next 5 frames at most {after:0.0} ms (load {load})");
        if (fightSeconds <= 0) return 0;

        if (KitCommands.Run(runtime, ["bot", "on"]) is { } error) throw new InvalidOperationException(error);
        var times = new List<double>(fightSeconds * 120);
        var start = runtime.Time.Elapsed;
        var first = runtime.FindObjectOfType<Kestrel.Game.Level.GameManager>();
        var manager = first;
        // Bytes the frames allocate once the fight's first two seconds are over (the first shots, falls and throws
        // of the process come after that), while the first level lasts: a won level's panel and the next level are loads.
        long bytes = 0;
        var counted = 0;
        static bool Playing(Kestrel.Game.Level.GameManager? gm) => gm is { IsAlive: true, isLevelComplete: false, isLevelFail: false };
        while (runtime.Time.Elapsed - start < fightSeconds && runtime.Scenes.Active?.Name == GameApp.GameSceneName && times.Count < fightSeconds * 600)
        {
            if (manager is not { IsAlive: true }) manager = runtime.FindObjectOfType<Kestrel.Game.Level.GameManager>();
            if (manager is { AdPanel.ActiveSelf: true }) manager.CloseAdPanel();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            Frame(window, session, out var ms);
            if (times.Count >= 120 && Playing(first)) { bytes += GC.GetAllocatedBytesForCurrentThread() - b0; counted++; }
            times.Add(ms);
        }
        var stats = new FrameStats($"first fight, level {level} (fresh process)", [.. times]);
        Console.WriteLine(stats);
        Console.WriteLine($"first fight: {times.Count} frames over {runtime.Time.Elapsed - start:0.0} game s, max frame {times.Max():0.0} ms, "
            + $"{times.Count(t => t > 33.3)} frames over 33 ms, {times.Count(t => t > 16.7)} over 16.7 ms, "
            + $"{bytes / (double)Math.Max(1, counted):0.0} bytes allocated a frame over {counted} frames of play after the first 120 (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
        return 0;
    }

    private static GameRuntime Frame(GameWindow window, GameSession session, out double ms)
    {
        var t0 = Stopwatch.GetTimestamp();
        window.Prepare(session.Runtime);
        session.Step();
        window.Present(session.Runtime);
        ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return session.Runtime;
    }
}
