/*
 * Opens the level map from the main menu and checks what it reads from and writes to the player's
 * profile. A key such as LEVEL-2 unlocks its level at 1, LEVEL-1STAR holds a star result, and
 * BIGSTAR sums the points that uncover pages two and three. The map turns results into points and
 * takes lock pictures away when it is shown, so tests write keys first and then open or reopen the
 * panel. Paging moves between three fixed pages of ten levels.
 */
using Kestrel.Engine;
using static Kestrel.Game.Tests.Screens.ScreensRun;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Screens;

public class LevelSelectionTests
{
    /// <summary>
    /// Reads the child's own flag, so a picture on a page that is not in view still counts as
    /// shown.
    /// </summary>
    private static bool Shown(SceneObject level, string child) => level.Find(child)!.ActiveSelf;

    [Fact]
    public void A_fresh_map_opens_level_one_and_only_remembers_a_locked_choice()
    {
        var profile = Player();
        using var run = Start(profile);
        run.Menu._PlayButton();
        var map = run.Levels();
        Assert.Equal(1, profile.ReadInt("LEVEL-1"));
        Assert.Equal("0", map.totalStarsText.Value);
        Assert.All(map.levels, l => Assert.False(Shown(l, "StarFilled-1")));
        Assert.False(Shown(map.levels[0], "LockImage"));
        Assert.True(Shown(map.levels[1], "LockImage"));

        // Through the real hit test: the lock picture over level 2 does not swallow the click.
        run.Host.Clear();
        Assert.True(run.Click(map.levels[1]));
        // Level 2 is locked, so the click only records the choice: the map stays up and nothing is
        // sent to the host.
        Assert.Equal(2, profile.ReadInt("SELECTEDLEVELINDEX"));
        Assert.True(run.Menu.levelSelectionPanel.ActiveSelf);
        Assert.Empty(run.Host.Calls);

        Assert.True(run.Click(map.levels[0]));
        Assert.Equal(1, profile.ReadInt("SELECTEDLEVELINDEX"));
        Assert.False(run.Menu.levelSelectionPanel.ActiveSelf);
        Assert.True(run.Menu.missionSelectionPanel.ActiveSelf);
        Assert.True(run.Host.WasSent(ClientIde.Native, "105"));
    }

    /// <summary>Star results seen on successive visits, and the star points they are worth in total.</summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, 2)]        // the same result seen twice pays once
    [InlineData(new[] { 2, 3 }, 5)]        // an improvement pays its new tier on top
    [InlineData(new[] { 1, 3, 3 }, 4)]
    [InlineData(new[] { 3 }, 3)]           // first seen at three stars: never more than 3
    [InlineData(new[] { 1, 2, 3 }, 6)]
    public void Each_star_tier_of_a_level_pays_once_when_the_map_first_sees_it(int[] visits, int points)
    {
        // A newly seen result pays its own star count: 2 then 3 pays 2 + 3 = 5, and 1, 3, 3 pays 1
        // + 3 = 4, as the skipped two-star tier stays unpaid.
        var profile = Player();
        using var run = Start(profile);
        var m = run.Menu;
        foreach (var stars in visits)
        {
            profile.WriteInt("LEVEL-1STAR", stars);
            m.ShowPanel(m.levelSelectionPanel);
            m.ShowPanel(m.mainMenuPanel);
        }
        // One more visit after the loop shows that a result already paid adds nothing.
        m.ShowPanel(m.levelSelectionPanel);
        var map = run.Levels();
        Assert.Equal(points, profile.ReadInt("BIGSTAR"));
        Assert.Equal(points.ToString(), map.totalStarsText.Value);
        var last = visits[^1];
        for (var s = 1; s <= 3; s++) Assert.Equal(s <= last, Shown(map.levels[0], "StarFilled-" + s));
        Assert.Equal(1, profile.ReadInt(last switch { 1 => "LEVEL-1ONESTARAWARDED", 2 => "LEVEL-1TWOSTARAWARDED", _ => "LEVEL-1THREESTARAWARDED" }));
    }

    /// <summary>
    /// Page two opens at 22 star points and page three at 44, so the rows sit on both sides of each
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(21, true, true)]
    [InlineData(22, false, true)]
    [InlineData(43, false, true)]
    [InlineData(44, false, false)]
    public void Later_pages_stay_covered_until_the_star_points_reach_them(int points, bool pageTwoCovered, bool pageThreeCovered)
    {
        var profile = Player();
        profile.WriteInt("BIGSTAR", points);
        using var run = Start(profile);
        run.Menu._PlayButton();
        var map = run.Levels();
        Assert.True(map.level1_10Panel.ActiveSelf);
        Assert.False(map.previousButton.ActiveSelf);

        map._PreviousButton(); // on page one: nothing moves
        Assert.True(map.level1_10Panel.ActiveSelf);
        Assert.False(map.previousButton.ActiveSelf);

        map._NextButton();
        Assert.True(map.level11_20Panel.ActiveSelf);
        Assert.False(map.level1_10Panel.ActiveSelf);
        Assert.Equal(pageTwoCovered, map.level11_20LockPanel.ActiveSelf);
        Assert.True(map.previousButton.ActiveSelf);
        // A cover takes the level buttons' clicks.
        run.Click(map.levels[10]);
        // levels[10] is level 11; 0 means the covered click did not reach its button and the key
        // was not written.
        Assert.Equal(pageTwoCovered ? 0 : 11, profile.ReadInt("SELECTEDLEVELINDEX"));

        map._NextButton();
        Assert.True(map.level21_30Panel.ActiveSelf);
        // A page's cover goes when that page is left, whether or not the points have reached it.
        Assert.False(map.level11_20LockPanel.ActiveSelf);
        Assert.Equal(pageThreeCovered, map.level21_30LockPanel.ActiveSelf);
        Assert.False(map.nextButton.ActiveSelf);

        map._NextButton(); // on page three: nothing moves
        Assert.True(map.level21_30Panel.ActiveSelf);

        map._PreviousButton();
        Assert.True(map.level11_20Panel.ActiveSelf);
        Assert.False(map.level21_30LockPanel.ActiveSelf);
        Assert.Equal(pageTwoCovered, map.level11_20LockPanel.ActiveSelf);
        Assert.True(map.nextButton.ActiveSelf);
        Assert.True(map.previousButton.ActiveSelf);

        map._PreviousButton();
        Assert.True(map.level1_10Panel.ActiveSelf);
        Assert.False(map.level11_20LockPanel.ActiveSelf);
        Assert.False(map.previousButton.ActiveSelf);
    }

    [Fact]
    public void Lock_pictures_only_ever_disappear_and_the_page_is_kept_between_visits()
    {
        var profile = Player();
        profile.WriteInt("LEVEL-30", 1);
        profile.WriteInt("LEVEL-2", 2); // only exactly 1 unlocks
        using var run = Start(profile);
        var m = run.Menu;
        m._PlayButton();
        var map = run.Levels();
        Assert.False(Shown(map.levels[29], "LockImage"));
        Assert.True(Shown(map.levels[1], "LockImage"));

        map._NextButton();
        // Locking level 30 again in the profile does not bring its picture back: reopening the map
        // takes lock pictures away but does not restore them.
        profile.WriteInt("LEVEL-30", 0);
        m.ShowPanel(m.mainMenuPanel);
        m.ShowPanel(m.levelSelectionPanel);
        Assert.False(Shown(map.levels[29], "LockImage"));
        Assert.True(map.level11_20Panel.ActiveSelf);
    }
}
