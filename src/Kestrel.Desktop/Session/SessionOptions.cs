namespace Kestrel.Desktop.Session;

public enum HostKind { Scripted, Desktop }

/// <summary>How a session of the game is set up (from the command line, a test or the bench).</summary>
public sealed record SessionOptions
{
    /// <summary>Profile folder; null means the default XDG data folder.</summary>
    public string? ProfileDirectory { get; init; }

    /// <summary>settings.json to use; null means settings.json in the profile folder when one is given, else the XDG config folder.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Start of the local clock; null means the machine's clock (a fixed clock moves with the frames).</summary>
    public DateTime? ClockStart { get; init; }

    public int? Seed { get; init; }
    public HostKind Host { get; init; } = HostKind.Desktop;
    public int? StartLevel { get; init; }

    /// <summary>Picture quality to start with (null: the renderer's default); see RenderSettings.Quality.</summary>
    public Kestrel.Engine.Rendering.RenderQuality? Quality { get; init; }

    /// <summary>No window and no audio device.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Driven by a script: the local clock is a frame clock even without <see cref="ClockStart"/> (it starts
    /// at the machine's time) so scripts can move it, and every host call is recorded for the script to check.
    /// </summary>
    public bool Scripted { get; init; }

    /// <summary>"en" or "zh" from --lang: wins over the player's stored choice and the system locale.</summary>
    public string? Language { get; init; }
}
