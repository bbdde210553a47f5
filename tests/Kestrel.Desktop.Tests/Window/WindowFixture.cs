using Kestrel.Desktop.Window;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>One real window for all window tests (raylib has one window per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public static readonly bool HasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public const string NoDisplay = "no DISPLAY to open a window on: run under xvfb-run -a";
    private GameWindow? _window;

    public GameWindow Window => _window ??= GameWindow.Open(new WindowOptions { VSync = false, DefaultFrameRate = 0, Audio = true });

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
