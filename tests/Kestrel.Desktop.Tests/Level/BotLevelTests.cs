/*
 * Plays whole levels without a window and judges them by the GameManager's state at the end.
 * LevelRun does the preparation: it starts a session on a new profile with a fixed seed and clock,
 * writes a loadout, and steps until the game scene has started. A test then switches the bot on or
 * leaves it off and calls PlayToResult, which steps until the level is won, lost or out of steps.
 */
using Kestrel.CombatKit;
using Kestrel.Desktop.Session;
using Kestrel.Game;
using Kestrel.Game.Level;

namespace Kestrel.Desktop.Tests.Level;

/// <summary>Whole levels played headless, started with the development option that opens a level directly.</summary>
public class BotLevelTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(10, 5)]
    [InlineData(30, 5)]
    [InlineData(30, 23)]
    public void The_bot_completes_the_level_within_its_time_limit(int level, int seed)
    {
        using var run = new LevelRun(level, seed);
        // The bot is off until this is set. The test with the player standing still relies on
        // that.
        run.Player.Bot!.Enabled = true;
        var gm = run.PlayToResult();
        // Collected only for the failure message, so that a lost run shows which enemies were left
        // and where.
        var living = string.Join("; ", KitWorld.Of(run.Session.Runtime)!.Enemies.Where(e => !e.IsDead).Select(e => $"{e.Role} {e.State} at {e.Transform.Position}"));
        Assert.True(gm.isLevelComplete, $"level {level} seed {seed}: {gm.enemyKilled}/{gm.totalEnemies} kills, {gm.player.HitPoints:0} hp, failed={gm.isLevelFail}, {gm.remainingTime:0.0} s left; player at {gm.player.Transform.Position}, left: {living}");
        Assert.False(gm.isLevelFail);
        Assert.True(gm.remainingTime >= 0, $"{gm.remainingTime} s left");
        // Winning a level unlocks the next: after level 10 the profile holds 1 under LEVEL-11.
        Assert.Equal(1, run.Session.Profile.ReadInt("LEVEL-" + (level + 1)));
    }

    [Fact]
    public void The_same_seed_plays_the_same_level_the_same_way()
    {
        (float, float, int) Play()
        {
            using var run = new LevelRun(10, 17);
            run.Player.Bot!.Enabled = true;
            var gm = run.PlayToResult();
            return (gm.remainingTime, gm.player.HitPoints, gm.headShots);
        }
        // Each call builds and disposes its own session. The floats are compared exactly, so even
        // a small difference between the runs fails the test.
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void A_player_who_stands_still_on_level_5_is_killed_before_the_time_limit()
    {
        using var run = new LevelRun(5, 9);
        var gm = run.PlayToResult();
        Assert.True(gm.isLevelFail, $"{gm.player.HitPoints:0} hp, {gm.remainingTime:0.0} s left");
        // Time still on the clock tells a death apart from running out of time.
        Assert.True(gm.remainingTime >= 0);
        Assert.Equal(0, gm.enemyKilled);
    }
}

/// <summary>One level opened straight from the start-up scene on a fresh profile with a starting loadout.</summary>
internal sealed class LevelRun : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("kestrel-bot-");

    public LevelRun(int level, int seed)
    {
        Session = GameSession.Start(new SessionOptions
        {
            ProfileDirectory = _folder.FullName, Host = HostKind.Scripted, Scripted = true, Seed = seed, Headless = true,
            StartLevel = level, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
        });
        // Early levels with the weapons a new player owns; the last levels with what a player has earned by then.
        var late = level > 20;
        // Levels up to 20 use the first set, so levels 1 and 10 get the MP5 and AS50 at upgrade 1,
        // while level 30 gets the M4 and KSR29 at upgrade 5.
        var (primary, primaryId, secondary, secondaryId, upgrade) = late ? (3, "M4", 8, "KSR29", 5) : (1, "MP5", 6, "AS50", 1);
        // The loadout is written after the session starts but before its first step here, so it is
        // in the profile when the level loads.
        var p = Session.Profile;
        p.WriteInt("PRIMARYWEAPON", primary); p.WriteString("PRIMARYEQUIPPEDWEAPON", primaryId);
        p.WriteInt("SECONDARYWEAPON", secondary); p.WriteString("SECONDARYEQUIPPEDWEAPON", secondaryId);
        // Two weapons with three suffixes give six entries, for example MP5DAMAGELEVEL.
        foreach (var id in new[] { primaryId, secondaryId })
        foreach (var suffix in new[] { "DAMAGELEVEL", "BULLETSLEVEL", "RANGELEVEL" })
            p.WriteInt(id + suffix, upgrade);
        p.WriteInt("GRENADE", late ? 10 : 5);
        p.WriteInt("HEALTHKIT", late ? 10 : 5);
        // Being active is not enough: the scene must also have started before the manager and
        // player are taken from it. The wait ends after 600 steps, and the assertion below then
        // reports the scene it got stuck in.
        for (var i = 0; i < 600 && !(Session.Runtime.Scenes.Active is { Name: GameApp.GameSceneName, Started: true }); i++) Session.Step();
        Assert.Equal(GameApp.GameSceneName, Session.Runtime.Scenes.Active?.Name);
        Session.Step();
        Manager = GameManager.Instance!;
        Player = Manager.player;
        // The opening fly-over of level 1 is skipped as a player would.
        Session.Runtime.FindObjectOfType<GamePlayController>(includeInactive: true)?._SkipButton();
    }

    public GameSession Session { get; }
    public GameManager Manager { get; }
    public FpsPlayer Player { get; }

    /// <summary>Plays until the level is won or lost, closing the advertisement panel whenever it stops the game.</summary>
    public GameManager PlayToResult()
    {
        // The cap is the level's time plus 20 s at 60 steps a second, so a totalTime of 120 gives
        // 8400 steps. If it is reached, neither result flag is set and the caller's assertion
        // fails instead of the loop running forever.
        var limit = (int)((Manager.totalTime + 20) * 60);
        for (var f = 0; f < limit && !Manager.isLevelComplete && !Manager.isLevelFail; f++)
        {
            if (Manager.AdPanel.ActiveSelf) Manager.CloseAdPanel();
            Session.Step();
        }
        return Manager;
    }

    public void Dispose()
    {
        // The session is closed before its profile folder is deleted, so it can't be using files
        // there any more.
        Session.Dispose();
        _folder.Delete(recursive: true);
    }
}
