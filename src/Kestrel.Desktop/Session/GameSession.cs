using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;
using Kestrel.Game.Settings;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Session;

/// <summary>
/// One run of the game with its services: profile, clock, randomness, host. The window, the script
/// runner and the bench all drive a session frame by frame; <see cref="Restart"/> quits and launches
/// again on the same profile.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly SessionOptions _options;

    private GameSession(SessionOptions options)
    {
        _options = options;
        // Without a window nothing else warms the code up, and the first level would wait on the compiler.
        if (options.Headless) CodeWarmUp.StartFight();
        Launch();
    }

    public static GameSession Start(SessionOptions options) => new(options);

    public SessionOptions Options => _options;
    public GameRuntime Runtime { get; private set; } = null!;
    public ProfileStore Profile { get; private set; } = null!;
    public IHostActivity Host { get; private set; } = null!;
    public FrameClock? Clock { get; private set; }
    public ApplicationControl App { get; private set; } = null!;
    public RecordingAnalytics Analytics { get; private set; } = null!;
    public RecordingUrlOpener Urls { get; private set; } = null!;
    public DebugLog Log { get; private set; } = null!;

    /// <summary>Every call the game made on the host since this launch (scripted sessions only, else null).</summary>
    public HostCallRecorder? HostCalls { get; private set; }

    /// <summary>Called after each launch (and relaunch) with the new runtime, before its first frame.</summary>
    public event Action<GameSession>? Launched;

    /// <summary>Host factory hook so the desktop host can be plugged in by the window or tests.</summary>
    public static Func<GameSession, IHostActivity>? DesktopHostFactory { get; set; }

    private void Launch()
    {
        Profile = ProfileStore.Open(_options.ProfileDirectory);
        Log = new DebugLog();
        App = new ApplicationControl();
        Analytics = new RecordingAnalytics();
        Urls = new RecordingUrlOpener();
        // Only a player's own session hands addresses to the desktop; tests and scripts just record them.
        var systemUrls = _options.Scripted || _options.Headless ? null : new Host.SystemUrlOpener(Urls);
        Clock = _options.ClockStart is { } start ? new FrameClock(start)
            : _options.Scripted ? new FrameClock(DateTime.Now)
            : null;
        var services = new RuntimeServices
        {
            Profile = Profile,
            Clock = Clock ?? (IClock)new SystemClock(),
            Random = new SeededRandom(_options.Seed ?? Environment.TickCount),
            Log = Log,
            App = App,
            Analytics = Analytics,
            Urls = systemUrls ?? (IUrlOpener)Urls,
            Pictures = new Pictures.DesktopPictureLoader(Log),
            Clipboard = _options.Headless ? new RecordingClipboard() : new Pictures.WindowClipboard(Log),
            Headless = _options.Headless,
        };
        Host = _options.Host == HostKind.Desktop && DesktopHostFactory is { } f ? f(this) : new ScriptedHost();
        HostCalls = _options.Scripted ? new HostCallRecorder(Host) : null;
        services.Host = HostCalls ?? Host;
        var settingsFile = new SettingsFile(SettingsPath(_options));
        var messages = new List<string>();
        var settings = settingsFile.Load(messages);
        foreach (var m in messages)
        {
            Log.Warning(m);
            Console.Error.WriteLine($"kestrel: {m}");
        }
        var stored = settings.Language == "system" ? null : settings.Language;
        GameTexts.Use(ChooseLanguage(_options, stored));
        Runtime = GameApp.Start(services, new GameOptions { StartLevel = _options.StartLevel, Settings = settings, SettingsFile = settingsFile });
        if (systemUrls is not null)
        {
            systemUrls.Runtime = Runtime;
            systemUrls.Answered += (url, ok) => (Host as Host.DesktopHost)?.TellUrlAnswer(url, ok);
        }
        if (_options.Quality is { } quality) Runtime.RenderSettings.Quality = quality;
        Launched?.Invoke(this);
    }

    /// <summary>
    /// --lang, then the player's choice, then the system locale. Scripted sessions read as Chinese unless
    /// told otherwise, whatever the machine's locale, so the scripts that check the Chinese texts hold everywhere.
    /// </summary>
    public static Language ChooseLanguage(SessionOptions options, string? stored) =>
        Languages.Choose(options.Language, stored, options.Scripted ? _ => "zh" : Environment.GetEnvironmentVariable);

    /// <summary>Runs one frame and moves the fixed clock with it.</summary>
    public void Step(float seconds = FrameSeconds)
    {
        Runtime.RunFrame(seconds);
        if (Clock is null) return;
        // 1/60 s is not a whole number of ticks: carry the remainder exactly (in sixtieths of a tick) so
        // a day of frames is a day on the clock.
        long ticks;
        if (seconds == FrameSeconds)
        {
            _sixtiethTicks += TimeSpan.TicksPerSecond;
            ticks = _sixtiethTicks / 60;
            _sixtiethTicks %= 60;
        }
        else ticks = (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);
        Clock.Advance(TimeSpan.FromTicks(ticks));
    }

    private long _sixtiethTicks;

    /// <summary>--settings FILE, else settings.json beside a chosen profile (tests never touch ~/.config), else the XDG place.</summary>
    public static string? SettingsPath(SessionOptions options) =>
        options.SettingsFile is { Length: > 0 } file ? Path.GetFullPath(file)
        : options.ProfileDirectory is { Length: > 0 } dir ? Path.Combine(Path.GetFullPath(dir), SettingsFile.FileName)
        : SettingsFile.DefaultPath();

    /// <summary>Quits and launches again with the same profile, from the entry scene.</summary>
    public void Restart()
    {
        var clockNow = Clock?.Now;
        Shutdown();
        Launch();
        if (clockNow is { } t) Clock!.Set(t);
    }

    private void Shutdown()
    {
        Runtime.Dispose();
        Profile.Dispose();
    }

    public void Dispose() => Shutdown();
}
