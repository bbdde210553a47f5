using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;
using Kestrel.Game.MainMenu;

namespace Kestrel.Game.Tests.Menu;

/// <summary>A game booted from the entry scene on an in-memory profile and a recording host, stepped at 60 frames a second.</summary>
internal sealed class MenuRun : IDisposable
{
    public const float Frame = 1f / 60f;

    public MenuRun(MemoryProfile? profile = null, Vector2? screen = null)
    {
        Profile = profile ?? new MemoryProfile();
        Services = new RuntimeServices { Profile = Profile, Host = Host, Random = new SeededRandom(1) };
        Runtime = GameApp.Start(Services);
        if (screen is { } s) Runtime.Ui.ScreenSize = s;
    }

    public MemoryProfile Profile { get; }
    public ScriptedHost Host { get; } = new();
    public RuntimeServices Services { get; }
    public GameRuntime Runtime { get; }
    public MainMenuManager Menu => MainMenuManager.Instance ?? throw new InvalidOperationException("no main menu");

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>Runs until <paramref name="scene"/> is loaded and has run its first frame; returns the frames taken.</summary>
    public int UntilScene(string scene, int limit = 600)
    {
        for (var i = 1; i <= limit; i++)
        {
            Runtime.RunFrame(Frame);
            if (Runtime.Scenes.Active is { Started: true } s && s.Name == scene) return i;
        }
        throw new TimeoutException($"scene {scene} not reached; active {Runtime.Scenes.Active?.Name}");
    }

    /// <summary>Boots into the main menu.</summary>
    public MenuRun AtMenu()
    {
        UntilScene(GameApp.MainMenuSceneName);
        return this;
    }

    /// <summary>Leaves and re-enters the main menu, as returning from a level does.</summary>
    public void Reenter()
    {
        Runtime.Scenes.Load(GameApp.MainMenuSceneName);
        Frames(2);
    }

    /// <summary>A click at the centre of the object, through the hit test as a mouse click would go.</summary>
    public bool Click(SceneObject target)
    {
        Runtime.Ui.Layout();
        return Runtime.Ui.ClickAt(Runtime.Ui.ScreenCenterOf(target));
    }

    public void Dispose() => Runtime.Dispose();
}
