using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Level;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Startup;

namespace Kestrel.Game;

/// <summary>How this run was launched: development options the scenes may read.</summary>
public sealed record GameOptions
{
    /// <summary>Opens this level straight from the start-up scene (development option --level N).</summary>
    public int? StartLevel { get; init; }

    /// <summary>The player's desktop settings and the file they live in (null: defaults kept in memory).</summary>
    public Settings.GameSettings? Settings { get; init; }
    public Settings.SettingsFile? SettingsFile { get; init; }
}

/// <summary>Creates a running game: the build list and its services.</summary>
public static class GameApp
{
    public const string EntrySceneName = "Entry";
    public const string StartupSceneName = "Startup";
    public const string MainMenuSceneName = "MainMenu";
    public const string GameSceneName = "Game";

    private static readonly ConditionalWeakTable<GameRuntime, GameOptions> Options = new();

    /// <summary>The build list: position 0 entry, 1 start-up, then "MainMenu" and "Game".</summary>
    public static SceneCatalog CreateCatalog() => new SceneCatalog()
        .Add(EntrySceneName, EntryScene.Build)
        .Add(StartupSceneName, StartupScene.Build)
        .Add(MainMenuSceneName, MainMenuScene.Build)
        .Add(GameSceneName, GameScene.Build);

    /// <summary>A runtime with the game's scenes, booted into the entry scene (the first frame builds it).</summary>
    public static GameRuntime Start(RuntimeServices services, GameOptions? options = null)
    {
        var runtime = new GameRuntime(CreateCatalog(), services);
        options ??= new GameOptions();
        Options.AddOrUpdate(runtime, options);
        Settings.SettingsManager.Create(runtime, options.Settings ?? new Settings.GameSettings(), options.SettingsFile ?? new Settings.SettingsFile(null));
        runtime.Boot();
        return runtime;
    }

    public static GameOptions OptionsOf(GameRuntime runtime) =>
        Options.TryGetValue(runtime, out var o) ? o : new GameOptions();
}
