using Kestrel.Desktop.Cli;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Window;

namespace Kestrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Host.DesktopHost.Register();
        var root = CommandLine.Create(Launch);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"kestrel: {e.Message}");
            return 2;
        }
        return parsed.Invoke();
    }

    private static int Launch(LaunchOptions options)
    {
        if (options.Script is not null) return RunScript(options);
        if (options.Headless)
        {
            Console.Error.WriteLine("kestrel: --headless plays a scripted session: add --script FILE");
            return 2;
        }
        return Play(options);
    }

    private static int RunScript(LaunchOptions options)
    {
        var script = options.Script!;
        // Headless runs never touch raylib: no window, no audio device. They skip the window's code warm-up
        // too; their session warms up only the fight's code.
        if (options.Headless) return ScriptRunner.Run(script, options.Session, null, Console.Out);
        CodeWarmUp.Start();
        if (!TryOpen(options, scripted: true, out var window)) return 1;
        using (window) return ScriptRunner.Run(script, options.Session, window, Console.Out);
    }

    private static bool TryOpen(LaunchOptions options, bool scripted, out GameWindow window)
    {
        try
        {
            window = GameWindow.Open(new WindowOptions
            {
                Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, Msaa = options.Msaa,
                // A script sets its own pace: frames as fast as they draw.
                VSync = !scripted, PaceFrames = !scripted,
                // The player's window mode, resolution and vsync apply to play; scripts keep the window they asked for.
                FollowSettings = !scripted, SettingsWindow = !scripted && !options.WindowGiven,
            });
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException)
        {
            Console.Error.WriteLine($"kestrel: {e.Message}");
            window = null!;
            return false;
        }
    }

    private static int Play(LaunchOptions options)
    {
        CodeWarmUp.Start();
        // The session starts after the window, on this thread: started beside the window's opening it
        // crashed the process now and then inside the GL driver's start-up.
        if (!TryOpen(options, scripted: false, out var window)) return 1;
        using (window)
        using (var session = GameSession.Start(options.Session))
            return window.Run(session, options.ExitOnMenu);
    }
}
