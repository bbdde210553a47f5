/*
 * Opens the level's cards one after another in several window shapes and both languages, and
 * checks their buttons through the helpers of MenuLayoutTests. The cards are reached by playing:
 * pausing, killing all enemies, then closing the offers that lie over the results. A second test
 * turns the window back and forth to see that captions grow on a tall screen and return to their
 * size.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Game.Level;
using Kestrel.Game.Texts;
using Kestrel.Game.Ui;
using Kestrel.Game.Tests.Screens;

namespace Kestrel.Game.Tests.Level;

public class LevelPanelLayoutTests
{
    /// <summary>
    /// Three window shapes in two languages give six cases.
    /// </summary>
    public static TheoryData<int, int, Language> Cases()
    {
        var data = new TheoryData<int, int, Language>();
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1000, 1000) })
            foreach (var language in new[] { Language.English, Language.Chinese }) data.Add(w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_cards_keep_their_buttons_apart_and_on_the_screen(int width, int height, Language language) =>
        MenuLayoutTests.In(language, () =>
        {
            // Level 3 after a trial of the MK16: its end brings the break offer and the weapon offer over the results.
            using var run = new LevelRun(2, p => p.WriteInt("ASSUALTPROMOTION", 2));
            run.Runtime.Ui.ScreenSize = new Vector2(width, height);
            run.Frames(3);
            var gm = run.Gm;
            // Lets the card settle and lays it out again before measuring, so the buttons are not
            // judged by the previous card's state. Windows taller than wide must also pass the
            // stacking check.
            void Check(SceneObject panel)
            {
                run.Frames(2);
                run.Runtime.Ui.Layout();
                var buttons = MenuLayoutTests.CheckShown(run.Runtime, panel);
                if (height > width) MenuLayoutTests.AssertStackedForThumbs(buttons);
            }

            gm._PauseButton();
            Check(gm.pausePanel);
            gm._ResumeButton();

            KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
            while (run.Gm.enemyKilled < run.Gm.totalEnemies)
                Assert.Null(KitCommands.Run(run.Runtime, ["kill", "head"], () => run.Frames(1)));
            // Past the last kill's replay and the pause before the results.
            for (var i = 0; i < 600 && !gm.AdPanel.ActiveSelf; i++) run.Frames(1);
            // The wait above gives up after 600 frames, so a break offer that never comes fails
            // here instead of hanging the test.
            Assert.True(gm.AdPanel.ActiveSelf);
            Check(gm.AdPanel);
            // The order is fixed: closing the break offer uncovers the weapon offer, and closing
            // that uncovers the results.
            gm.CloseAdPanel();
            Assert.True(gm.assualtPromotionPanel.ActiveSelf);
            Check(gm.assualtPromotionPanel);
            gm._CloseButton();
            Check(gm.levelCompletePanel);

            // The failure card with its longest figures.
            gm.failFiguresText!.SetCaption(GameManager.FightFigures(28, 30, 999, 640, 3599f));
            gm.ShowPanel(gm.levelFailPanel);
            Check(gm.levelFailPanel);
        });

    [Fact]
    public void A_portrait_card_grows_its_captions_and_gives_them_back_when_the_window_turns()
    {
        using var run = new LevelRun(2);
        var label = run.Gm.pausePanel.Find("Card/ResumeButton/Label")!.GetComponent<Kestrel.Engine.Ui.Text>()!;
        var wide = label.FontSize;
        // Measures the caption while the pause card is open, then resumes so that the next call
        // can pause again.
        float At(int width, int height)
        {
            run.Runtime.Ui.ScreenSize = new Vector2(width, height);
            run.Gm._PauseButton();
            run.Frames(2);
            var size = label.FontSize;
            run.Gm._ResumeButton();
            run.Frames(1);
            return size;
        }
        Assert.Equal(wide * ScreenLayout.TallCaption, At(720, 1280), 3);
        Assert.Equal(wide, At(1280, 720), 3);
        // The second visit to the tall shape must give the same size as the first, which fails if
        // growth is applied on top of earlier growth.
        Assert.Equal(wide * ScreenLayout.TallCaption, At(720, 1280), 3);
        Assert.Equal(wide, At(1000, 1000), 3);
    }
}
