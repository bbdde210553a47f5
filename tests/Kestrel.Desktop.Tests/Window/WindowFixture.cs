using System.Runtime.InteropServices;
using Kestrel.Desktop.Window;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>One real window for all window tests (raylib has one window per process).</summary>
public sealed class WindowFixture : IDisposable
{
    // CI sets KESTREL_REQUIRE_DISPLAY: there a missing display is a failure, not a reason to skip.
    public static readonly bool HasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || Environment.GetEnvironmentVariable("KESTREL_REQUIRE_DISPLAY") == "1";
    public const string NoDisplay = "no DISPLAY to open a window on: run under xvfb-run -a";
    private GameWindow? _window;

    public GameWindow Window => _window ??= OpenWindow();

    private static GameWindow OpenWindow()
    {
        UseSilentSoundCard();
        // On a heavily loaded machine the virtual display now and then refuses the first GL context: a second
        // try a moment later gets one. A display that never answers still fails after the third.
        for (var attempt = 1; ; attempt++)
        {
            try { return GameWindow.Open(new WindowOptions { VSync = false, PaceFrames = false, Audio = true }); }
            catch (InvalidOperationException) when (attempt < 3) { Thread.Sleep(500); }
        }
    }

    // Test machines rarely have a sound card: point ALSA's default device at its null plugin so the audio
    // back end really plays (into nothing). The native environment must change before ALSA first reads it.
    private static void UseSilentSoundCard()
    {
        const string alsa = "/usr/share/alsa/alsa.conf";
        if (!OperatingSystem.IsLinux() || !File.Exists(alsa)) return;
        var conf = Path.Combine(Path.GetTempPath(), "kestrel-null-sound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        setenv("ALSA_CONFIG_PATH", alsa + ":" + conf, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose() => _window?.Dispose();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>A test that needs the real window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!WindowFixture.HasDisplay) Skip = WindowFixture.NoDisplay; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!WindowFixture.HasDisplay) Skip = WindowFixture.NoDisplay; }
}
