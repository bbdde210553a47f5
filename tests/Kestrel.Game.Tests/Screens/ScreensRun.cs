using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Tests.Menu;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.Mission;

namespace Kestrel.Game.Tests.Screens;

/// <summary>The main menu on a player's profile past the first run, with the level map and the briefing at hand.</summary>
internal static class ScreensRun
{
    public static MemoryProfile Player(int cash = 1000, int gold = 100, int energy = 50)
    {
        var p = new MemoryProfile();
        p.WriteInt("FIRSTTIME", 1);
        p.WriteInt("MUSIC", 1);
        p.WriteInt("SOUND", 1);
        p.WriteInt("CASH", cash);
        p.WriteInt("GOLD", gold);
        p.WriteInt("ENERGY", energy);
        p.WriteString("PRIMARYEQUIPPEDWEAPON", "MP5");
        p.WriteInt("PRIMARYWEAPON", 1);
        p.WriteString("SECONDARYEQUIPPEDWEAPON", "AS50");
        p.WriteInt("SECONDARYWEAPON", 6);
        return p;
    }

    /// <summary>Boots into the main menu and closes the offer that covers it at every entry.</summary>
    public static MenuRun Start(MemoryProfile profile)
    {
        var run = new MenuRun(profile).AtMenu();
        run.Menu.CloseAdPanel();
        return run;
    }

    public static LevelSelectionManager Levels(this MenuRun run) =>
        run.Menu.levelSelectionPanel.GetComponent<LevelSelectionManager>()!;

    public static MissionSelectionManager Mission(this MenuRun run) =>
        run.Menu.missionSelectionPanel.GetComponent<MissionSelectionManager>()!;

    /// <summary>Opens the briefing for <paramref name="level"/> the way the map does, without needing it unlocked.</summary>
    public static MissionSelectionManager Brief(this MenuRun run, int level)
    {
        run.Profile.WriteInt("SELECTEDLEVELINDEX", level);
        run.Menu.ShowPanel(run.Menu.missionSelectionPanel);
        return run.Mission();
    }

    public static int ActiveIndex(SceneObject[] pictures) => Array.FindIndex(pictures, p => p.ActiveSelf);
}
