using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Cli;

/// <summary>Everything the command line decides: the session and how it is shown.</summary>
public sealed record LaunchOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>--windowed or --fullscreen was given: they win over the stored window mode and resolution.</summary>
    public bool WindowGiven { get; init; }
    public bool Msaa { get; init; }
    public bool Headless { get; init; }
    public string? Script { get; init; }

    /// <summary>Ends the program after the first drawn frame of the started main menu (start-up timing).</summary>
    public bool ExitOnMenu { get; init; }

    public SessionOptions Session { get; init; } = new();
}
