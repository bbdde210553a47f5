/*
 * Boots the whole game through MenuRun, drives its main menu and checks the result in the panels,
 * the stored profile, the recorded host calls and the audio source. A test usually starts from the
 * Veteran profile, runs to the menu with AtMenu, then either calls a button handler directly or
 * sends a real click through the hit test. Free rewards take two steps: the button marks the
 * reward as pending and asks the host for a video, then ClientIdeMessage reports completion or
 * failure. The menu, message receiver and music controller are reached through static instances,
 * so they are read only after AtMenu has returned.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.DailyReward;
using Kestrel.Game.Host;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Mission;
using Kestrel.Game.Profile;
using Kestrel.Game.SpinWheel;
using Kestrel.Game.WeaponShop;

namespace Kestrel.Game.Tests.Menu;

public class MainMenuTests
{
    /// <summary>A profile past the first run, with the welcome reward collected.</summary>
    private static MemoryProfile Veteran(int gold = 20)
    {
        // Later tests calculate from these balances: 200 cash, 80 energy and, unless the caller
        // passes another amount, 20 gold. Keys left unwritten, such as GRENADE, read as zero, so
        // changing this set shifts expected values in several tests.
        var p = new MemoryProfile();
        p.WriteInt("FIRSTTIME", 1);
        p.WriteInt("MUSIC", 1);
        p.WriteInt("SOUND", 1);
        p.WriteInt("CASH", 200);
        p.WriteInt("GOLD", gold);
        p.WriteInt("ENERGY", 80);
        return p;
    }

    /// <summary>
    /// Each row holds handler, host method and parameter. An empty parameter still expects a call
    /// that carries an empty string, while null expects no call at all, as for the share button.
    /// </summary>
    public static TheoryData<string, string, string?> HostCommands => new()
    {
        { nameof(MainMenuManager._PlayButton), ClientIde.Native, "105" },
        { nameof(MainMenuManager._SettingButton), ClientIde.Native, "101" },
        { nameof(MainMenuManager._WeaponShopButton), ClientIde.Native, "105" },
        { nameof(MainMenuManager._DailyBonusButton), ClientIde.Native, "105" },
        { nameof(MainMenuManager._SpinWheelButton), ClientIde.Native, "105" },
        { nameof(MainMenuManager._BackToMainMenu), ClientIde.Native, "106" },
        { nameof(MainMenuManager._CashShopButton), ClientIde.Native, "105" },
        { nameof(MainMenuManager._PrivacyButton), ClientIde.Yscl, "" },
        { nameof(MainMenuManager._YesButton), ClientIde.Quit, "" },
        { nameof(MainMenuManager._MoreButton), ClientIde.MoreExciting, "" },
        { nameof(MainMenuManager._ShareButton), "", null },
    };

    [Theory]
    [MemberData(nameof(HostCommands))]
    public void Menu_buttons_send_their_host_commands(string handler, string method, string? parameter)
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        // Booting may already have recorded calls, and the check below compares the whole list, so
        // it has to start empty.
        run.Host.Clear();
        // The handler is found by name, so it must stay public, take no arguments and have no
        // overloads. An exception thrown inside it surfaces wrapped in a
        // TargetInvocationException.
        typeof(MainMenuManager).GetMethod(handler)!.Invoke(run.Menu, null);
        if (parameter is null) Assert.Empty(run.Host.Calls);
        else Assert.Equal([new HostCall(method, parameter)], run.Host.Calls);
    }

    [Fact]
    public void Navigation_shows_one_main_panel_and_the_rate_button_opens_the_store_page()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        var m = run.Menu;
        m.CloseAdPanel();
        m._SettingButton();
        // Comparing the filtered list with a single element proves two things at once: this panel
        // is showing, and no other main panel is.
        Assert.Equal([m.settingPanel], m.MainPanels.Where(p => p.ActiveSelf));
        m._QuitButton();
        Assert.Equal([m.quitPanel], m.MainPanels.Where(p => p.ActiveSelf));
        m._SpinWheelButton();
        Assert.Equal([m.spinWheelPanel], m.MainPanels.Where(p => p.ActiveSelf));
        m._BackToMainMenu();
        Assert.Equal([m.mainMenuPanel], m.MainPanels.Where(p => p.ActiveSelf));
        Assert.True(m.character.ActiveSelf);

        m._RateButton();
        // The cast depends on the services using a recording opener by default, since MenuRun sets
        // none itself.
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + run.Services.App.Identifier],
            ((RecordingUrlOpener)run.Services.Urls).Opened);
    }

    [Fact]
    public void Clicks_reach_menu_buttons_only_once_the_covering_offer_is_closed()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        var play = run.Menu.mainMenuPanel.Find("PlayButton")!;
        Assert.False(run.Click(play)); // the offer panel covers the menu
        // Closing goes through the hit test too, which shows that the offer's own button is
        // reachable while the offer covers the menu.
        Assert.True(run.Click(run.Menu.AdPanel.Find("CloseAdPanel")!));
        Assert.True(run.Menu.character.ActiveSelf);
        Assert.True(run.Click(play));
        Assert.True(run.Menu.levelSelectionPanel.ActiveSelf);
        Assert.True(run.Runtime.Ui.PressBack()); // Esc on the panel's back button
        Assert.True(run.Menu.mainMenuPanel.ActiveSelf);
        Assert.True(run.Runtime.Ui.PressBack()); // Esc on the main menu asks to quit, and Esc again stays
        Assert.True(run.Menu.quitPanel.ActiveSelf);
        Assert.True(run.Runtime.Ui.PressBack());
        Assert.True(run.Menu.mainMenuPanel.ActiveSelf);
        // Opening the quit panel and leaving it must not send the quit command; the confirming
        // button is what sends it.
        Assert.False(run.Host.WasSent(ClientIde.Quit));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_first_arrow_on_the_level_map_shows_the_focus_on_the_furthest_unlocked_level(int furthest)
    {
        var profile = Veteran();
        // Unlocks every level from 1 up to the furthest, so the case 7 writes seven keys and
        // expects the focus on Level7, not on the first level.
        for (var n = 1; n <= furthest; n++) profile.WriteInt(ProfileKeys.Level(n), 1);
        using var run = new MenuRun(profile).AtMenu();
        run.Click(run.Menu.AdPanel.Find("CloseAdPanel")!);
        run.Click(run.Menu.mainMenuPanel.Find("PlayButton")!);
        // One frame runs with the map open before the key is tapped, and another after it, so that
        // the tap has been handled when the focus is read.
        run.Frames(1);
        run.Runtime.Input.Tap(Kestrel.Engine.Input.Key.Down);
        run.Frames(1);
        Assert.Equal("Level" + furthest, run.Runtime.Ui.Focused?.SceneObject.Name);
    }

    /// <summary>
    /// The two rows sit on either side of the price: 14 gold is refused and 15 is just enough.
    /// </summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void Energy_purchase_needs_fifteen_gold(int gold, bool bought)
    {
        using var run = new MenuRun(Veteran(gold)).AtMenu();
        var m = run.Menu;
        m.CloseAdPanel();
        m._EnergyShopButton();
        m._BuyEnergyButton();
        // With 15 gold the purchase leaves 15 - 15 = 0 and raises energy from 80 to 130. A refusal
        // must leave both balances as they were, 14 and 80.
        Assert.Equal(bought ? 0 : gold, run.Profile.ReadInt("GOLD"));
        Assert.Equal(bought ? 130 : 80, run.Profile.ReadInt("ENERGY"));
        // A refused purchase opens the gold shop and keeps the energy shop active beneath it, so
        // both are expected together.
        Assert.Equal(!bought, m.goldShopPanel.ActiveSelf);
        Assert.Equal(!bought, m.energyShopPanel.ActiveSelf);
        Assert.Equal(bought, m.mainMenuPanel.ActiveSelf && m.character.ActiveSelf);
        if (bought) Assert.Equal("130", m.energyText.Value);
        else
        {
            // Closing the gold shop opened from the energy shop closes both.
            m._BackFromGoldShopButton();
            Assert.False(m.goldShopPanel.ActiveSelf || m.energyShopPanel.ActiveSelf);
            Assert.True(m.mainMenuPanel.ActiveSelf && m.character.ActiveSelf);
        }
    }

    [Fact]
    public void The_shop_opened_last_covers_the_others()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        var m = run.Menu;
        m.CloseAdPanel();
        // None of the three shops is closed before the next opens, so they stack as gold, energy,
        // cash. The clicks below succeed only if the hit test meets the latest one first.
        m._GoldShopButton();
        m._EnergyShopButton();
        m._CashShopButton();
        Assert.True(run.Click(m.cashShopPanel.Find("FreeCashButton")!));
        // The pending flag proves that the click ran the cash shop's handler and was not merely
        // caught by some other panel.
        Assert.True(m.freeCash);
        m._BackFromCashShopButton();
        // With the cash shop gone, the energy shop must be the top one, still above the gold shop
        // that was opened before it.
        Assert.True(run.Click(m.energyShopPanel.Find("FreeEnergyButton")!));
        Assert.True(m.freeEnergy);
    }

    [Fact]
    public void A_shop_over_the_mission_screen_suspends_it_and_its_back_button_reinitialises_it()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        var m = run.Menu;
        var screen = m.missionSelectionPanel.GetComponent<MissionSelectionManager>()!;
        run.Profile.WriteInt("SELECTEDLEVELINDEX", 1);
        m.ShowPanel(m.missionSelectionPanel);
        // The profile has no grenades yet. This first reading is the baseline for the two later
        // changes.
        Assert.Equal("0", screen.grenadeAmountText.Value);

        m._CashShopButton();
        // Suspending means the component is disabled while its panel stays active, so both states
        // are checked separately.
        Assert.False(screen.Enabled);
        Assert.True(m.missionSelectionPanel.ActiveSelf); // covered, not hidden
        Assert.False(m.character.ActiveSelf);
        // Written while the screen is suspended, so the label can only move from 0 to 3 if the
        // back button initialises the screen again.
        run.Profile.WriteInt("GRENADE", 3);
        // Drops the calls made by opening the shop, leaving just the one command of the back
        // button to compare.
        run.Host.Clear();
        m._BackFromCashShopButton();
        Assert.True(screen.Enabled);
        Assert.Equal("3", screen.grenadeAmountText.Value); // re-initialised on resume
        Assert.False(m.cashShopPanel.ActiveSelf);
        Assert.False(m.character.ActiveSelf); // only the main menu underneath brings the soldier back
        Assert.Equal([new HostCall(ClientIde.Native, "105")], run.Host.Calls);

        // Buying energy from a shop over the screen lands on the main menu with the screen resumed,
        // so the next visit re-initialises it.
        m._EnergyShopButton();
        Assert.False(screen.Enabled);
        // The 20 gold of the profile covers the price of 15, so this takes the successful path,
        // which closes the shop and goes to the main menu instead of back to the mission screen.
        m._BuyEnergyButton();
        Assert.True(screen.Enabled);
        Assert.True(m.mainMenuPanel.ActiveSelf);
        // Changed after leaving the screen, so a 4 on the next visit shows that it was initialised
        // afresh and did not keep the earlier 3.
        run.Profile.WriteInt("GRENADE", 4);
        m.ShowPanel(m.missionSelectionPanel);
        Assert.Equal("4", screen.grenadeAmountText.Value);
    }

    [Fact]
    public void An_abandoned_video_keeps_its_reward_pending_for_the_next_completed_one()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        var m = run.Menu;
        var receiver = ClientIdeMessage.Instance!;
        m._FreeCashButton();
        Assert.True(run.Host.WasSent(ClientIde.Video, "FreeCash"));
        // A failed video pays nothing and leaves the flag set, so the cash reward waits for a
        // later completion.
        receiver.callFail("closed");
        Assert.True(m.freeCash);
        Assert.Equal(200, run.Profile.ReadInt("CASH"));

        m._FreeEnergyButton();
        // One completion settles every pending reward, not just the one asked for last: cash goes
        // from 200 to 250 and energy from 80 to 90, and both flags are cleared.
        receiver.callMsg("1");
        Assert.Equal((250, 90), (run.Profile.ReadInt("CASH"), run.Profile.ReadInt("ENERGY")));
        Assert.False(m.freeCash || m.freeEnergy);
        Assert.Equal("250", m.cashText.Value);
        // Unlike the free gold reward, cash and energy are granted without a toast.
        Assert.False(run.Host.WasSent(ClientIde.Toast));
        Assert.True(run.Services.Log.Contains("Video completed."));
    }

    [Fact]
    public void The_free_gold_video_toasts_once_after_its_grant()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        m_FreeGold(run, watched: false);
        Assert.False(run.Host.WasSent(ClientIde.Toast));
        m_FreeGold(run, watched: true);
        // The button was pressed twice but just one video finished, so the gold is granted once:
        // 20 + 20 = 40, not 60.
        Assert.Equal(40, run.Profile.ReadInt("GOLD"));
        var toasts = run.Host.Calls.Where(c => c.Method == ClientIde.Toast).ToList();
        Assert.Equal([new HostCall(ClientIde.Toast, "奖励已发放")], toasts);
        // The toast must also be the last call, so nothing may be sent to the host after it.
        Assert.Equal(ClientIde.Toast, run.Host.Calls[^1].Method);

        static void m_FreeGold(MenuRun run, bool watched)
        {
            // The press has to come before the report, because it is the press that makes the gold
            // pending.
            run.Menu._FreeGoldButton();
            if (watched) ClientIdeMessage.Instance!.callMsg("1");
            else ClientIdeMessage.Instance!.callFail("closed");
        }
    }

    [Fact]
    public void The_mega_pack_grants_both_weapons_at_top_level_even_when_one_is_owned()
    {
        var profile = Veteran();
        // The start is deliberately uneven: MK16 is owned with damage level 3, DragonOv is not
        // owned, and both already have burst level 1.
        profile.WriteInt("MK16", 1);
        profile.WriteInt("MK16DAMAGELEVEL", 3);
        profile.WriteInt("MK16BURSTLEVEL", 1);
        profile.WriteInt("DragonOvBURSTLEVEL", 1);
        using var run = new MenuRun(profile).AtMenu();
        run.Menu._mega_packButton();
        Assert.True(run.Host.WasSent(ClientIde.Video, "mega_pack"));
        ClientIdeMessage.Instance!.callMsg("1");
        // The tuple reads owned, damage, bullets, range, burst. Three levels rise to 5, including
        // the 3 of MK16. Burst was 1 beforehand, so its value only shows that the pack neither
        // raises it to 5 nor clears it.
        foreach (var id in new[] { "MK16", "DragonOv" })
            Assert.Equal((1, 5, 5, 5, 1), (profile.ReadInt(id), profile.ReadInt(id + "DAMAGELEVEL"), profile.ReadInt(id + "BULLETSLEVEL"),
                profile.ReadInt(id + "RANGELEVEL"), profile.ReadInt(id + "BURSTLEVEL")));
        Assert.False(run.Menu.mega_pack);
    }

    [Fact]
    public void Music_and_sound_switches_store_the_setting_and_the_sound_switch_clicks_only_when_turned_on()
    {
        using var run = new MenuRun(Veteran()).AtMenu();
        var m = run.Menu;
        var source = MusicController.Instance!._audioSource!;

        // The same "off" object is passed for both directions; the handler flips the stored
        // setting and shows the object while music is off.
        m._MusicButton(m.musicOFFButton);
        Assert.Equal(0, run.Profile.ReadInt("MUSIC"));
        Assert.True(m.musicOFFButton.ActiveSelf && m.backgroundMusic!.Mute);
        m._MusicButton(m.musicOFFButton);
        Assert.Equal(1, run.Profile.ReadInt("MUSIC"));
        Assert.False(m.musicOFFButton.ActiveSelf || m.backgroundMusic!.Mute);

        // Taken as a baseline because sounds may have played already; the checks below look at the
        // difference only.
        var audible = source.AudibleOneShotCount;
        m._SoundButton(m.soundOFFButton); // off: its own click is silent
        Assert.Equal(0, run.Profile.ReadInt("SOUND"));
        Assert.True(m.soundOFFButton.ActiveSelf);
        Assert.Equal(audible, source.AudibleOneShotCount);
        MusicController.Instance.PlayBonusSound(); // every effect reads the setting again
        Assert.Equal(audible, source.AudibleOneShotCount);
        m._SoundButton(m.soundOFFButton); // on: the click is heard
        Assert.Equal(1, run.Profile.ReadInt("SOUND"));
        // The silent click on the way off and the audible one here both require the new setting to
        // be stored before the click is played. Playing first would swap the two results.
        Assert.Equal(audible + 1, source.AudibleOneShotCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)] // the switch shows "off" for 2, yet effects only mute at 0
    public void Effects_are_muted_only_when_sound_reads_zero(int sound, bool audible)
    {
        var profile = Veteran();
        profile.WriteInt("SOUND", sound);
        using var run = new MenuRun(profile).AtMenu();
        var source = MusicController.Instance!._audioSource!;
        var before = source.AudibleOneShotCount;
        MusicController.Instance.PlayButtonSound();
        MusicController.Instance.PlayPowerUpSound();
        MusicController.Instance.PlayHeadShotSound();
        // Three effects are played, so the count rises by three or not at all.
        Assert.Equal(before + (audible ? 3 : 0), source.AudibleOneShotCount);
        // This holds in the muted case as well: the effect still reaches the source as its last
        // one-shot and simply does not count as audible.
        Assert.Same(MusicController.Instance.headShotClip, source.LastOneShot);
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 720, 1280 }, { 1024, 768 }, { 2560, 1080 }, { 1000, 1000 }, { 768, 1024 }, { 1080, 2400 } };

    /// <summary>Every button and label of every panel lies inside the screen, in landscape and in portrait, and labels fit their boxes.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_panel_fits_the_screen(int width, int height)
    {
        using var run = new MenuRun(Veteran(), new Vector2(width, height)).AtMenu();
        var m = run.Menu;
        var panels = m.MainPanels.Concat([m.megaPackPanel, m.AdPanel]).ToList();
        var shop = m.weaponShopPanel.GetComponent<WeaponShopManager>()!;
        var upgrade = m.weaponUpgradePanel.GetComponent<WeaponUpgradeManager>()!;
        var levels = m.levelSelectionPanel.GetComponent<LevelSelectionManager>()!;
        var mission = m.missionSelectionPanel.GetComponent<MissionSelectionManager>()!;
        panels.Add(mission.loadingPanel);
        var rewards = m.dailyRewardPanel.GetComponent<DailyRewardManager>()!;
        // Three days show their receive button and three their received mark, so one pass measures
        // both looks of a day.
        SceneObject[] daily = [rewards.day01ReceiveButton, rewards.day02ReceiveButton, rewards.day03ReceiveButton, rewards.day04Received, rewards.day05Received, rewards.day06Received];
        var wheel = m.spinWheelPanel.GetComponentInChildren<SpinWheelManager>()!;
        // Pages and states a panel shows only after a click: the later map pages under their covers
        // (the page is kept, so the second press reaches page three), the trial offers over the briefing.
        var extra = new Dictionary<SceneObject, Action[]>
        {
            [m.weaponShopPanel] = [shop._SniperButton, shop._ElitePackageButton],
            [m.weaponUpgradePanel] = [() => { run.Profile.WriteString("SELECTEDWEAPONFORUPGRADE", "DragonOv"); upgrade._BurstButton(); }],
            [m.levelSelectionPanel] = [levels._NextButton, levels._NextButton],
            [m.dailyRewardPanel] = [() => { foreach (var d in daily) d.SetActive(true); }],
            [m.spinWheelPanel] = [() => wheel.rewardPanel.SetActive(true)],
            [m.missionSelectionPanel] =
            [
                () => { mission._SwitchButton(); mission.assualtPromotionPanel.SetActive(true); mission.energyAnim.SetActive(true); },
                () => mission.sniperPromotionPanel.SetActive(true),
            ],
        };
        // The empty action put in front measures each panel in its plain state first. The weapon
        // shop thus gets three passes (plain, sniper, elite package), and a panel without extra
        // states gets one. States are not undone between passes, which the second press of the
        // map's next button relies on.
        foreach (var panel in panels)
        foreach (var show in extra.GetValueOrDefault(panel, []).Prepend(() => { }))
        {
            // Sets the panels directly instead of using the menu's navigation, because the list
            // also holds panels outside MainPanels. The extra action follows, so it works on a
            // panel that is already active.
            foreach (var p in panels) p.SetActive(p == panel);
            show();
            // Gives layout and labels a frame to catch up before any rectangle is read.
            run.Frames(1);
            var canvas = panel.GetComponentInParent<Canvas>()!;
            // The limits are in canvas units, not screen pixels, because the rectangles are
            // compared with the size of the canvas.
            var bounds = new RectF(Vector2.Zero, canvas.CanvasSize);
            var checkedOnes = 0;
            // The walk begins at the panel's parent, so active siblings shown together with the
            // panel are measured too.
            foreach (var o in Visible(panel.Parent!))
            {
                if (o.GetComponent<Button>() is null && o.GetComponent<Text>() is null) continue;
                var r = o.Rect!.World;
                // Half a unit of slack on each side absorbs rounding in the layout.
                Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= bounds.Max.X + 0.5f && r.Max.Y <= bounds.Max.Y + 0.5f,
                    $"{o.Path} at {r} leaves the {bounds.Size} canvas with {panel.Name} showing");
                // Only labels that do not wrap are measured, since a wrapping one can continue on
                // a new line. Only the width is compared, with one unit of slack.
                if (o.GetComponent<Text>() is { Wrap: false } t)
                {
                    var needed = run.Services.TextMeasure.Measure(t.Value, t.FontSize).X;
                    Assert.True(needed <= r.Width + 1, $"{o.Path} '{t.Value}' needs {needed} of {r.Width}");
                }
                checkedOnes++;
            }
            // Guards against an empty pass: if nothing were visible, the loop would check nothing
            // and succeed, so at least four buttons or labels must have been measured.
            Assert.True(checkedOnes > 3, panel.Name);
        }
    }

    private static IEnumerable<SceneObject> Visible(SceneObject root)
    {
        foreach (var c in root.Children)
        {
            // Skipping an inactive object skips its whole subtree, so an active child of a hidden
            // parent is not returned. That is why testing ActiveSelf is enough at each level. The
            // root itself is neither tested nor returned.
            if (!c.ActiveSelf) continue;
            yield return c;
            foreach (var d in Visible(c)) yield return d;
        }
    }
}
