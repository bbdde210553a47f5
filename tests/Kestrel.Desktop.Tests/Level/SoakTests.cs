using Kestrel.Desktop.Host;
using Kestrel.Desktop.Session;
using Kestrel.Game;
using Kestrel.Game.Level;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Mission;
using Xunit.Abstractions;

namespace Kestrel.Desktop.Tests.Level;

/// <summary>
/// Ten game minutes of headless play, main menu and level after level with the bot, with managed memory
/// sampled at each return to the menu: once warm it must stay flat, or something outlives its screen.
/// </summary>
[Collection(LevelSessionCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int GameMinutes = 10;
    private const int WarmUpRounds = 3;
    private const float LevelSeconds = 40f;

    [Theory]
    [InlineData(HostKind.Scripted)]
    [InlineData(HostKind.Desktop)]
    public void Menus_and_levels_for_ten_game_minutes_keep_managed_memory_flat(HostKind host)
    {
        var previous = GameSession.DesktopHostFactory;
        var folder = Directory.CreateTempSubdirectory("kestrel-soak-");
        try
        {
            DesktopHost.Register();
            using var session = GameSession.Start(new SessionOptions
            {
                ProfileDirectory = folder.FullName, Host = host, Scripted = true, Seed = 11, Headless = true,
                ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
            });
            var frames = 0;
            var samples = new List<long>();
            var level = 0;
            bool Step(int n = 1)
            {
                for (var i = 0; i < n; i++) { session.Step(); frames++; }
                return frames < GameMinutes * 60 * 60;
            }
            bool Until(string scene)
            {
                for (var i = 0; i < 1200; i++)
                {
                    if (session.Runtime.Scenes.Active is { Started: true } s && s.Name == scene) return true;
                    if (!Step()) return false;
                }
                throw new TimeoutException($"{scene} not reached; at {session.Runtime.Scenes.Active?.Name}, frame {frames}, time scale {session.Runtime.Time.Scale}, energy {session.Profile.ReadInt("ENERGY")}; log: "
                                           + string.Join(" | ", session.Log.Lines.TakeLast(12).Select(l => l.Text)));
            }

            for (var n = 1; n <= 10; n++) session.Profile.WriteInt("LEVEL-" + n, 1);
            while (Until(GameApp.MainMenuSceneName) && Step(60))
            {
                samples.Add(ManagedBytes());
                level = level % 10 + 1;
                if (!ThroughMenus(session, level, Step)) break;
                if (!Until(GameApp.GameSceneName)) break;
                if (!PlayLevel(session, Step)) break;
            }

            output.WriteLine($"{host}: {samples.Count} menu entries, MiB: " + string.Join(" ", samples.Select(b => (b / 1048576.0).ToString("0.0"))));
            Assert.True(samples.Count >= WarmUpRounds + 5, $"only {samples.Count} rounds in {GameMinutes} game minutes");
            var warm = samples.Skip(WarmUpRounds).ToArray();
            var slope = Slope(warm);
            var growth = warm[^1] - warm.Take(2).Min();
            Assert.True(slope < 200_000 && growth < 3 << 20,
                $"{host}: managed memory grows {slope / 1024.0:0} KiB a round, {growth / 1048576.0:0.0} MiB after warm-up");
        }
        finally
        {
            GameSession.DesktopHostFactory = previous;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A player's way to a level: a look at the weapon shop, the daily reward and the wheel, then play, the
    /// level's button, the briefing's start (energy topped up first) and the loading panel.
    /// </summary>
    private static bool ThroughMenus(GameSession session, int level, Func<int, bool> step)
    {
        var menu = MainMenuManager.Instance!;
        menu.CloseAdPanel();
        foreach (var open in new Action[] { menu._WeaponShopButton, menu._DailyBonusButton, menu._SpinWheelButton })
        {
            open();
            if (!step(20)) return false;
            menu._BackToMainMenu();
        }
        session.Profile.WriteInt("ENERGY", 100);
        menu._PlayButton();
        if (!step(10)) return false;
        session.Runtime.FindObjectOfType<LevelSelectionManager>(includeInactive: true)!._LevelButton(level);
        if (!step(10)) return false;
        session.Runtime.FindObjectOfType<MissionSelectionManager>(includeInactive: true)!._StartButton();
        return step(1);
    }

    /// <summary>The bot plays for a while (or to the end); then back to the menu as a player would.</summary>
    private static bool PlayLevel(GameSession session, Func<int, bool> step)
    {
        if (!step(1)) return false;
        var gm = GameManager.Instance!;
        session.Runtime.FindObjectOfType<GamePlayController>(includeInactive: true)?._SkipButton();
        if (gm.player.Bot is { } bot) bot.Enabled = true;
        for (var f = 0; f < LevelSeconds * 60 && !gm.isLevelComplete && !gm.isLevelFail; f++)
        {
            if (gm.AdPanel.ActiveSelf) gm.CloseAdPanel();
            if (!step(1)) return false;
        }
        // Leave as a player does: from the result panel once it shows (after any kill camera), else from the pause card.
        for (var f = 0; f < 600 && (gm.isLevelComplete || gm.isLevelFail) && !gm.levelCompletePanel.ActiveSelf && !gm.levelFailPanel.ActiveSelf; f++)
            if (!step(1)) return false;
        if (gm.levelCompletePanel.ActiveSelf) gm._NextButton();
        else if (gm.levelFailPanel.ActiveSelf) gm._QuitButton();
        else
        {
            gm._PauseButton();
            if (!step(1)) return false;
            gm._QuitButton();
        }
        return true;
    }

    private static long ManagedBytes()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Least-squares slope of the samples against their index, in bytes per round.</summary>
    private static double Slope(long[] ys)
    {
        var n = ys.Length;
        double mx = (n - 1) / 2.0, my = ys.Average(), num = 0, den = 0;
        for (var i = 0; i < n; i++) { num += (i - mx) * (ys[i] - my); den += (i - mx) * (i - mx); }
        return den == 0 ? 0 : num / den;
    }
}
