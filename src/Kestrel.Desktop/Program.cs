using Kestrel.Desktop.Cli;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Window;

namespace Kestrel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        Console.Error.WriteLine("kestrel: scripted sessions are not part of this build yet");
        return 2;
    }

    private static int Play(LaunchOptions options)
    {
        GameWindow window;
        try
        {
            window = GameWindow.Open(new WindowOptions
            {
                Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException)
        {
            Console.Error.WriteLine($"kestrel: {e.Message}");
            return 1;
        }
        using (window)
        using (var session = GameSession.Start(options.Session))
            return window.Run(session, options.ExitOnMenu);
    }
}
