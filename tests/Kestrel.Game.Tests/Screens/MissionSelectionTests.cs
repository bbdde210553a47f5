/*
 * Drives the mission briefing: paying energy to start, buying items, trying lent weapons, swapping
 * slots and moving on to shops or upgrades. Player builds a profile, Start runs the menu on it,
 * and Brief opens the briefing for a level; button methods are then called directly and the
 * results read from profile keys, labels and panels. A slot is stored as a pair, such as
 * PRIMARYEQUIPPEDWEAPON for the name and PRIMARYWEAPON for its number. ActiveIndex gives the
 * picture on show, which is that number less one, or -1 for none.
 */
using Kestrel.Game.Texts;
using static Kestrel.Game.Tests.Screens.ScreensRun;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Screens;

public class MissionSelectionTests
{
    /// <summary>
    /// 4 is one short, 5 just enough, and 10 would pay for two starts, so the 5 left from it shows
    /// that the second press took nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(5, 0, true)]
    [InlineData(10, 5, true)]
    public void The_start_pays_five_energy_then_the_loading_panel_follows_half_a_second_later(int energy, int left, bool starts)
    {
        var profile = Player(energy: energy);
        using var run = Start(profile);
        var screen = run.Brief(1);
        run.Host.Clear();
        screen._StartButton();
        screen._StartButton(); // a second press while the animation runs pays nothing more
        Assert.Equal(left, profile.ReadInt("ENERGY"));
        Assert.Equal(left.ToString(), run.Menu.energyText.Value);
        // The toast and the start exclude each other: a refused press asks the player to top up
        // and leaves the energy alone.
        Assert.Equal(!starts, run.Host.WasSent(ClientIde.Toast, "能量不足！请补充能量！"));
        Assert.Equal(starts, screen.energyAnim.ActiveSelf);

        // The loading panel must appear after frame 29 and by frame 31, which brackets the half
        // second; the briefing closes as loading begins.
        run.Frames(29);
        Assert.False(screen.loadingPanel.ActiveSelf);
        run.Frames(2);
        Assert.Equal(starts, screen.loadingPanel.ActiveSelf);
        Assert.False(screen.energyAnim.ActiveSelf);
        Assert.Equal(!starts, run.Menu.missionSelectionPanel.ActiveSelf);
    }

    /// <summary>
    /// Chooses the currency, count and shop in the next test: a grenade costs 300 cash, a health
    /// kit 30 gold.
    /// </summary>
    public enum Item { Grenade, HealthKit }

    [Theory]
    [InlineData(Item.Grenade, 300, true)]
    [InlineData(Item.Grenade, 299, false)]
    [InlineData(Item.HealthKit, 30, true)]
    [InlineData(Item.HealthKit, 29, false)]
    public void An_item_is_bought_when_the_balance_covers_it_otherwise_its_shop_opens(Item item, int balance, bool bought)
    {
        var (currency, count, shop) = item == Item.Grenade ? ("CASH", "GRENADE", "cash") : ("GOLD", "HEALTHKIT", "gold");
        var profile = Player();
        profile.WriteInt(currency, balance);
        profile.WriteInt(count, 2);
        using var run = Start(profile);
        var screen = run.Brief(1);
        if (item == Item.Grenade) screen._BuyGrenadeButton(); else screen._BuyHealthKitButton();

        Assert.Equal(bought ? 0 : balance, profile.ReadInt(currency));
        Assert.Equal(bought ? 3 : 2, profile.ReadInt(count));
        var label = item == Item.Grenade ? screen.grenadeAmountText : screen.healthKitAmountText;
        Assert.Equal(bought ? "3" : "2", label.Value);
        var shopPanel = shop == "cash" ? run.Menu.cashShopPanel : run.Menu.goldShopPanel;
        Assert.Equal(!bought, shopPanel.ActiveSelf);
        Assert.Equal(bought, screen.Enabled); // a shop over the briefing suspends it
    }

    /// <summary>
    /// Level 2 offers a primary weapon and level 5 a secondary one; the last column is the weapon's
    /// number, counted from 1.
    /// </summary>
    [Theory]
    [InlineData(2, "ASSUALTPROMOTION", "PRIMARY", "MK16", 5)]
    [InlineData(5, "SNIPERPROMOTION", "SECONDARY", "DragonOv", 9)]
    public void An_accepted_trial_lends_the_weapon_at_full_upgrades_until_the_next_menu_entry(
        int level, string offerKey, string slot, string weapon, int number)
    {
        var profile = Player();
        using var run = Start(profile);
        var screen = run.Brief(level);
        var offer = level == 2 ? screen.assualtPromotionPanel : screen.sniperPromotionPanel;
        Assert.True(offer.ActiveSelf);
        // The offer key is 1 once the offer has been shown and 2 once it is accepted. Weapon
        // pictures stay hidden while the offer is up.
        Assert.Equal(1, profile.ReadInt(offerKey));
        Assert.Equal(-1, ActiveIndex(screen.primaryWeapons));
        Assert.Equal(-1, ActiveIndex(screen.secondaryWeapons));

        screen._FreeButton();
        Assert.False(offer.ActiveSelf);
        Assert.Equal(2, profile.ReadInt(offerKey));
        Assert.Equal(weapon, profile.ReadString(slot + "EQUIPPEDWEAPON"));
        Assert.Equal(number, profile.ReadInt(slot + "WEAPON"));
        var pictures = slot == "PRIMARY" ? screen.primaryWeapons : screen.secondaryWeapons;
        Assert.Equal(number - 1, ActiveIndex(pictures));
        // The trial raises three upgrade levels to 5 in the weapon's own keys; returning the
        // weapon does not roll them back, as the last assertion shows for the damage level.
        foreach (var attribute in new[] { "DAMAGE", "BULLETS", "RANGE" }) Assert.Equal(5, profile.ReadInt(weapon + attribute + "LEVEL"));
        Assert.Equal(0, profile.ReadInt(weapon)); // lent, not owned
        Assert.Equal("任务 " + level, screen.missionNumberText.Value);

        run.Reenter();
        // The weapons the slots held before the loan; the slot's PREVIOUS key is gone once it has
        // been restored.
        var (id, n) = slot == "PRIMARY" ? ("MP5", 1) : ("AS50", 6);
        Assert.Equal(id, profile.ReadString(slot + "EQUIPPEDWEAPON"));
        Assert.Equal(n, profile.ReadInt(slot + "WEAPON"));
        Assert.False(profile.Contains("PREVIOUS" + slot + "EQUIPPEDWEAPON"));
        Assert.Equal(5, profile.ReadInt(weapon + "DAMAGELEVEL"));
    }

    [Theory]
    [InlineData("cash")]
    [InlineData("gold")]
    public void A_currency_shop_over_the_briefing_leaves_its_weapon_pictures_in_place(string shop)
    {
        using var run = Start(Player());
        var screen = run.Brief(1);
        var shown = (ActiveIndex(screen.primaryWeapons), ActiveIndex(screen.secondaryWeapons));
        // Indexes 0 and 5 are MP5, number 1, and AS50, number 6. The shop disables the briefing,
        // but that must not put the pictures away as leaving does.
        Assert.Equal((0, 5), shown);
        if (shop == "cash") run.Menu._CashShopButton(); else run.Menu._GoldShopButton();
        run.Frames(2);
        Assert.False(screen.Enabled);
        Assert.Equal(shown, (ActiveIndex(screen.primaryWeapons), ActiveIndex(screen.secondaryWeapons)));
        if (shop == "cash") run.Menu._BackFromCashShopButton(); else run.Menu._BackFromGoldShopButton();
        Assert.Equal(shown, (ActiveIndex(screen.primaryWeapons), ActiveIndex(screen.secondaryWeapons)));
        // Leaving the briefing still puts them away.
        screen._BackToLevelSelection();
        Assert.Equal((-1, -1), (ActiveIndex(screen.primaryWeapons), ActiveIndex(screen.secondaryWeapons)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 800)]
    public void The_spent_energy_rises_clear_of_every_button(int width, int height)
    {
        var profile = Player();
        // 20 energy covers the price of 5, so the start succeeds and the animation plays.
        profile.WriteInt("ENERGY", 20);
        using var run = new Kestrel.Game.Tests.Menu.MenuRun(profile, new System.Numerics.Vector2(width, height)).AtMenu();
        run.Menu.CloseAdPanel();
        var screen = run.Brief(1);
        run.Frames(2);
        var buttons = new List<Kestrel.Engine.Ui.Button>();
        run.Menu.missionSelectionPanel.GetComponentsInChildren(buttons);
        screen._StartButton();
        var rise = screen.energyAnim.Find("Rise")!;
        // 28 frames stay within the half-second animation, before the loading panel replaces the
        // briefing.
        for (var frame = 0; frame < 28; frame++)
        {
            // The layout runs before each measurement, so that the rectangles match where the
            // rising picture stands in this frame.
            run.Runtime.Ui.Layout();
            var r = rise.Rect!.World;
            foreach (var b in buttons)
            {
                if (!b.SceneObject.ActiveInHierarchy) continue;
                var overlap = r.Intersect(b.SceneObject.Rect!.World);
                // An overlap under one square pixel passes, so shared edges and rounding do not
                // count.
                Assert.True(overlap.Width * overlap.Height < 1f, $"frame {frame}: the energy covers {b.SceneObject.Path}");
            }
            run.Frames(1);
        }
    }

    [Fact]
    public void Under_a_trial_offer_the_briefing_already_shows_its_own_mission()
    {
        var profile = Player();
        profile.WriteInt("GRENADE", 4);
        profile.WriteInt("HEALTHKIT", 2);
        using var run = Start(profile);
        var screen = run.Brief(1); // the labels now hold level 1's briefing
        // Leaving with level 1's texts in the labels makes a stale label detectable when level 2
        // opens under its offer.
        screen._BackToLevelSelection();
        screen = run.Brief(2);
        Assert.True(screen.assualtPromotionPanel.ActiveSelf);
        Assert.Equal(GameTexts.Get("briefing.mission", 2), screen.missionNumberText.Value);
        Assert.Equal(("4", "2"), (screen.grenadeAmountText.Value, screen.healthKitAmountText.Value));
        var level = Kestrel.Game.Level.LevelCatalogue.Find(2)!;
        Assert.Equal((level.Second.Caption.Resolve(), level.Third.Caption.Resolve()), (screen.secondObjectiveText.Value, screen.thirdObjectiveText.Value));
    }

    [Fact]
    public void A_declined_offer_never_comes_again()
    {
        var profile = Player();
        using var run = Start(profile);
        var screen = run.Brief(2);
        // Declining leaves the key at 1, the value the first showing wrote, and the offer stays
        // away on the second visit.
        screen._CloseButton();
        Assert.False(screen.assualtPromotionPanel.ActiveSelf);
        Assert.Equal(0, ActiveIndex(screen.primaryWeapons));
        Assert.Equal("MP5", profile.ReadString("PRIMARYEQUIPPEDWEAPON"));

        screen._BackToLevelSelection();
        run.Brief(2);
        Assert.False(screen.assualtPromotionPanel.ActiveSelf);
        Assert.Equal(1, profile.ReadInt("ASSUALTPROMOTION"));
        Assert.Equal("结束时剩余 60% 血量", screen.secondObjectiveText.Value);
    }

    [Fact]
    public void The_swap_exchanges_both_slot_keys_and_its_label_alternates()
    {
        var profile = Player();
        using var run = Start(profile);
        var screen = run.Brief(1);
        // The name and number of a slot move together: MP5 with 1 and AS50 with 6 trade places,
        // and the pictures follow as 5 and 0. A second press restores both.
        screen._SwitchButton();
        Assert.Equal(("AS50", 6, "MP5", 1), (profile.ReadString("PRIMARYEQUIPPEDWEAPON"), profile.ReadInt("PRIMARYWEAPON"),
            profile.ReadString("SECONDARYEQUIPPEDWEAPON"), profile.ReadInt("SECONDARYWEAPON")));
        // The label names the slot in the player's language ("Secondary" / 副武器).
        Assert.Equal(GameTexts.Get("briefing.selectedSecondary"), screen.selectedWeaponText.Value);
        Assert.Equal((5, 0), (ActiveIndex(screen.primaryWeapons), ActiveIndex(screen.secondaryWeapons)));

        screen._SwitchButton();
        Assert.Equal(("MP5", 1), (profile.ReadString("PRIMARYEQUIPPEDWEAPON"), profile.ReadInt("PRIMARYWEAPON")));
        Assert.Equal(GameTexts.Get("briefing.selectedPrimary"), screen.selectedWeaponText.Value);
        Assert.Equal((0, 5), (ActiveIndex(screen.primaryWeapons), ActiveIndex(screen.secondaryWeapons)));
    }

    [Fact]
    public void A_lent_weapon_swapped_into_the_other_slot_still_goes_back_at_the_next_menu_entry()
    {
        var profile = Player();
        using var run = Start(profile);
        var screen = run.Brief(2);
        screen._FreeButton();
        // The loan put MK16 in the primary slot; the swap moves it to the secondary and AS50 to
        // the primary.
        screen._SwitchButton();
        Assert.Equal(("AS50", "MK16"), (profile.ReadString("PRIMARYEQUIPPEDWEAPON"), profile.ReadString("SECONDARYEQUIPPEDWEAPON")));

        run.Reenter();
        // The displaced MP5 returns to the slot the loan now sits in, and AS50 stays where the
        // swap put it; restoring the primary slot instead would leave MK16 behind.
        Assert.Equal(("AS50", 6, "MP5", 1), (profile.ReadString("PRIMARYEQUIPPEDWEAPON"), profile.ReadInt("PRIMARYWEAPON"),
            profile.ReadString("SECONDARYEQUIPPEDWEAPON"), profile.ReadInt("SECONDARYWEAPON")));
        Assert.False(profile.Contains("PREVIOUSSECONDARYEQUIPPEDWEAPON"));
        Assert.False(profile.Contains("PREVIOUSPRIMARYEQUIPPEDWEAPON"));
    }

    [Theory]
    [InlineData(true, "MP5")]
    [InlineData(false, "AS50")]
    public void An_upgrade_button_opens_the_upgrade_screen_for_its_slot_and_only_the_first_clicks(bool first, string weapon)
    {
        var profile = Player();
        using var run = Start(profile);
        var screen = run.Brief(1);
        var sound = MusicController.Instance!._audioSource!;
        // Counted before the press, so that sounds played earlier do not matter: the primary
        // button adds one, the secondary none.
        var clicks = sound.AudibleOneShotCount;
        if (first) screen._UpgradePrimaryWeaponButton(); else screen._UpgradeSecondaryWeaponButton();
        Assert.Equal(weapon, profile.ReadString("SELECTEDWEAPONFORUPGRADE"));
        Assert.True(run.Menu.weaponUpgradePanel.ActiveSelf);
        Assert.False(run.Menu.missionSelectionPanel.ActiveSelf);
        Assert.Equal(clicks + (first ? 1 : 0), sound.AudibleOneShotCount);
        // Hiding the briefing hides its weapon pictures.
        Assert.Equal(-1, ActiveIndex(screen.primaryWeapons));
    }

    [Theory]
    [InlineData(18, "目标时间->02:30", "5 个爆头")]
    [InlineData(10, "结束时剩余 60% 血量", "5 个爆头")]
    [InlineData(31, "目标时间: 4:30", "结束时剩余 60% 血量")] // no such level: level 1's texts stay
    public void The_briefing_shows_the_levels_objectives(int level, string second, string third)
    {
        var profile = Player();
        using var run = Start(profile);
        // Fills the labels with level 1's objectives first: level 31 has no entry, so they stay,
        // while the mission number still changes to 31.
        var screen = run.Brief(1);
        run.Menu.ShowPanel(run.Menu.mainMenuPanel);
        run.Brief(level);
        Assert.Equal("任务 " + level, screen.missionNumberText.Value);
        Assert.Equal("任务成功", screen.firstObjectiveText.Value);
        Assert.Equal((second, third), (screen.secondObjectiveText.Value, screen.thirdObjectiveText.Value));
    }

    [Fact]
    public void A_slot_naming_no_known_weapon_shows_no_picture()
    {
        var profile = Player();
        // Weapon names match by exact case, so mp5 is unknown, and the secondary key is missing
        // altogether. Both give -1, with no default picture in their place.
        profile.WriteString("PRIMARYEQUIPPEDWEAPON", "mp5");
        profile.Remove("SECONDARYEQUIPPEDWEAPON");
        using var run = Start(profile);
        var screen = run.Brief(1);
        Assert.Equal(-1, ActiveIndex(screen.primaryWeapons));
        Assert.Equal(-1, ActiveIndex(screen.secondaryWeapons));
    }
}
