/*
 * Drives the weapon shop inside a booted menu and checks what a press leaves in the profile, in
 * the balance texts and in the active state of the shop's objects. A test seeds the profile
 * through ArmoryMenu.Start, opens the shop with _WeaponShopButton, and then calls handlers on the
 * component that run.Shop() finds, or clicks the buttons themselves. Profile keys are the shared
 * state: a weapon's id holds its ownership, and each equipment slot has a name key and a number
 * key. The second class lays the screen out and measures rectangles instead of balances.
 */
using Kestrel.Game.Audio;

namespace Kestrel.Game.Tests.Weapons;

public class WeaponShopTests
{
    /// <summary>
    /// The rows sit on the price edges: AK47 sells at 1500 cash and is refused at 1499, and
    /// DragonOv leaves 100 of 4100, so it costs 4000. The currencies don't stand in for each other:
    /// MSR with 9999 cash and 219 gold opens the gold shop. MP5, AS50 and the wrongly cased "ak47"
    /// are not for sale, so a full purse neither buys them nor opens a shop.
    /// </summary>
    [Theory]
    // id, cash, gold, bought, shop that opens (null = none), cash after, gold after
    [InlineData("M4", 0, 120, true, null, 0, 0)] // a balance equal to the price is enough
    [InlineData("AK47", 1500, 0, true, null, 0, 0)]
    [InlineData("AK47", 1499, 500, false, "cash", 1499, 500)]
    [InlineData("MSR", 9999, 219, false, "gold", 9999, 219)]
    [InlineData("DragonOv", 4100, 0, true, null, 100, 0)]
    [InlineData("MP5", 9999, 9999, false, null, 9999, 9999)]
    [InlineData("AS50", 9999, 9999, false, null, 9999, 9999)]
    [InlineData("ak47", 9999, 9999, false, null, 9999, 9999)]
    public void Buying_a_weapon(string id, int cash, int gold, bool bought, string? shop, int cashAfter, int goldAfter)
    {
        using var run = ArmoryMenu.Start(cash, gold);
        var m = run.Menu;
        m._WeaponShopButton();
        var s = run.Shop();
        // Read after the shop has opened, so the sound count below covers the buy press alone.
        var clicks = MusicController.Instance!._audioSource!.AudibleOneShotCount;
        s._BuyButton(id);
        // The button sound always, and the currency shop's own when one opens.
        Assert.Equal(clicks + (shop is null ? 1 : 2), MusicController.Instance._audioSource.AudibleOneShotCount);
        Assert.Equal((cashAfter, goldAfter), (run.Profile.ReadInt("CASH"), run.Profile.ReadInt("GOLD")));
        // MP5 and AS50 also read 0 here, although their rank 0 equip buttons are shown without an
        // ownership value.
        Assert.Equal(bought ? 1 : 0, run.Profile.ReadInt(id));
        // A null shop makes this and the next comparison false, so such rows require both currency
        // panels to stay closed.
        Assert.Equal(shop == "cash", m.cashShopPanel.ActiveSelf);
        Assert.Equal(shop == "gold", m.goldShopPanel.ActiveSelf);
        Assert.Equal(cashAfter.ToString(), m.cashText.Value);
        Assert.Equal(goldAfter.ToString(), m.goldText.Value);
        if (bought)
        {
            // The button is looked up at any depth because the weapon's page varies with its
            // class; its parent then gives the page holding both buttons.
            var page = run.Menu.weaponShopPanel.FindDeep(id + "BuyButton")!.Parent!;
            Assert.False(page.Find(id + "BuyButton")!.ActiveSelf);
            Assert.True(page.Find(id + "EquipButton")!.ActiveSelf);
        }
    }

    /// <summary>
    /// The sniper page is opened first so that the return to the assault page is a visible change.
    /// Gold is 0 and cash 2499, which is too little for S32A.
    /// </summary>
    [Fact]
    public void A_shortfall_suspends_the_shop_and_coming_back_shows_the_assault_page()
    {
        using var run = ArmoryMenu.Start(cash: 2499);
        var m = run.Menu;
        m._WeaponShopButton();
        var s = run.Shop();
        s._SniperButton();
        Assert.True(s.sniperGunPanel.ActiveSelf && s.sniperGunPressedButton.ActiveSelf && !s.assualtGunPressedButton.ActiveSelf);
        s._BuyButton("S32A");
        Assert.True(m.cashShopPanel.ActiveSelf);
        // Only the component is disabled; its panel stays active under the cash shop. Coming back
        // must enable the component again.
        Assert.False(s.Enabled);
        Assert.True(m.weaponShopPanel.ActiveSelf); // covered, not hidden

        m._BackFromCashShopButton();
        Assert.True(s.Enabled);
        Assert.True(s.assualtGunPanel.ActiveSelf && s.assualtGunPressedButton.ActiveSelf);
        Assert.False(s.sniperGunPanel.ActiveSelf || s.sniperGunPressedButton.ActiveSelf || s.elitePackagePressedButton.ActiveSelf);
        // Buy buttons have no entry for rank 0, so buy index 0 and equip index 1 are the same
        // weapon. It was not bought, so it still offers the buy button.
        Assert.True(s.sniperBuyButton[0].ActiveSelf);
        Assert.False(s.sniperEquipButton[1].ActiveSelf);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(2, true)] // only exactly 1 means owned
    public void Rows_show_buy_or_equip_by_ownership(int? stored, bool buyShown)
    {
        // A null leaves the key unwritten, which is a different case from storing a number other
        // than 1.
        using var run = ArmoryMenu.Start(setUp: p => { if (stored is { } v) p.WriteInt("KSR29", v); });
        run.Menu._WeaponShopButton();
        var s = run.Shop();
        // KSR29 has rank 2 among the sniper rifles: index 1 in the buy array, which starts at rank
        // 1, and index 2 in the equip array, which starts at rank 0.
        Assert.Equal(buyShown, s.sniperBuyButton[1].ActiveSelf);
        Assert.Equal(!buyShown, s.sniperEquipButton[2].ActiveSelf);
        Assert.True(s.sniperEquipButton[0].ActiveSelf && s.assualtEquipButton[0].ActiveSelf); // rank 0 is always equippable
    }

    /// <summary>
    /// Each package is tried at its exact price and one gold below: elite costs 120 and adds 10 of
    /// each item, luxury costs 300 and adds 30. An items value of 0 also marks the row as a refused
    /// purchase.
    /// </summary>
    [Theory]
    // handler, gold, owned before, gold after, items added, weapons
    [InlineData("elite", 120, true, 0, 10, "AK47", "S32A")] // sold again even when both are owned
    [InlineData("elite", 119, false, 119, 0, "AK47", "S32A")]
    [InlineData("luxury", 300, false, 0, 30, "C46", "MSR")]
    [InlineData("luxury", 299, false, 299, 0, "C46", "MSR")]
    public void Buying_a_package(string package, int gold, bool owned, int goldAfter, int items, string assault, string sniper)
    {
        using var run = ArmoryMenu.Start(gold: gold, setUp: p =>
        {
            // Unequal, nonzero starting counts show that a package adds to the stock: elite must
            // give 13 and 14, not 10 and 10.
            p.WriteInt("GRENADE", 3);
            p.WriteInt("HEALTHKIT", 4);
            if (owned) { p.WriteInt(assault, 1); p.WriteInt(sniper, 1); }
        });
        var m = run.Menu;
        m._WeaponShopButton();
        var s = run.Shop();
        s._ElitePackageButton();
        if (package == "elite") s._BuyElitePackageButton();
        else s._BuyLuxuryPackageButton();

        var bought = items > 0;
        Assert.Equal(goldAfter, run.Profile.ReadInt("GOLD"));
        Assert.Equal(goldAfter.ToString(), m.goldText.Value);
        Assert.Equal((3 + items, 4 + items), (run.Profile.ReadInt("GRENADE"), run.Profile.ReadInt("HEALTHKIT")));
        // The conditional applies to the whole "bought || owned", so weapons owned beforehand must
        // still read 1 after the purchase.
        Assert.Equal(bought || owned ? 1 : 0, run.Profile.ReadInt(assault));
        Assert.Equal(bought || owned ? 1 : 0, run.Profile.ReadInt(sniper));
        Assert.Equal(!bought, m.goldShopPanel.ActiveSelf);
        if (bought)
        {
            Assert.True(run.Menu.weaponShopPanel.FindDeep(assault + "EquipButton")!.ActiveSelf);
            Assert.True(run.Menu.weaponShopPanel.FindDeep(sniper + "EquipButton")!.ActiveSelf);
        }
    }

    [Fact]
    public void The_equip_button_writes_both_keys_of_the_slot_of_its_class()
    {
        using var run = ArmoryMenu.Start(setUp: p => p.WriteInt("KSR29", 1));
        var m = run.Menu;
        m._WeaponShopButton();
        var s = run.Shop();
        // These two steps click through the UI rather than calling handlers, so the sniper tab has
        // to open its page before the equip button there can be clicked.
        Assert.True(run.Click(s.sniperGunPanel.Parent!.Find("SniperButton")!));
        Assert.True(run.Click(s.sniperEquipButton[2]));
        // The stored number is the catalogue number, not the array index: sniper rifles start at 6
        // with AS50, so KSR29 at index 2 is 8. The primary slot must keep MP5, number 1.
        Assert.Equal(("KSR29", 8), (run.Profile.ReadString("SECONDARYEQUIPPEDWEAPON"), run.Profile.ReadInt("SECONDARYWEAPON")));
        Assert.Equal(("MP5", 1), (run.Profile.ReadString("PRIMARYEQUIPPEDWEAPON"), run.Profile.ReadInt("PRIMARYWEAPON")));
        Assert.Equal([false, false, true, false, false], s.sniperEquippedButton.Select(b => b.ActiveSelf));
        Assert.Equal([true, false, false, false, false], s.assualtEquippedButton.Select(b => b.ActiveSelf));

        // Numbers outside the catalogue and unknown names change nothing.
        s._EquipButton(0);
        s._EquipButton(11);
        s._EquipButton("Nope");
        Assert.Equal((1, 8), (run.Profile.ReadInt("PRIMARYWEAPON"), run.Profile.ReadInt("SECONDARYWEAPON")));
        Assert.Equal("KSR29", run.Profile.ReadString("SECONDARYEQUIPPEDWEAPON"));
    }

    /// <summary>
    /// A slot can hold a weapon of the other class. Reopening the shop in that state must leave the
    /// markers alone, while equipping still picks the slot by the weapon's class.
    /// </summary>
    [Fact]
    public void After_the_briefing_swap_the_refresh_keeps_the_markers_and_equipping_writes_by_class()
    {
        using var run = ArmoryMenu.Start();
        var m = run.Menu;
        m._WeaponShopButton();
        var s = run.Shop();
        // The shop is left before the profile changes, so that the later _WeaponShopButton call
        // refreshes it from the swapped slots.
        m._BackToMainMenu();

        // The briefing's swap: the sniper rifle in the first slot, the SMG in the second.
        run.Profile.WriteString("PRIMARYEQUIPPEDWEAPON", "AS50");
        run.Profile.WriteInt("PRIMARYWEAPON", 6);
        run.Profile.WriteString("SECONDARYEQUIPPEDWEAPON", "MP5");
        run.Profile.WriteInt("SECONDARYWEAPON", 1);
        s.assualtEquippedButton[2].SetActive(true); // whatever the markers showed stays
        m._WeaponShopButton();
        // Index 0 is the marker from the first visit and index 2 the one set by hand; the refresh
        // clears neither.
        Assert.Equal([true, false, true, false, false], s.assualtEquippedButton.Select(b => b.ActiveSelf));
        Assert.Equal([true, false, false, false, false], s.sniperEquippedButton.Select(b => b.ActiveSelf));

        run.Profile.WriteInt("AK47", 1);
        s._EquipButton("AK47");
        s._EquipButton(2);
        Assert.Equal(("AK47", 2), (run.Profile.ReadString("PRIMARYEQUIPPEDWEAPON"), run.Profile.ReadInt("PRIMARYWEAPON")));
        // AK47 replaced AS50 in the primary slot because it is an assault weapon. MP5 stays in the
        // secondary slot, so both slots now hold assault weapons.
        Assert.Equal(("MP5", 1), (run.Profile.ReadString("SECONDARYEQUIPPEDWEAPON"), run.Profile.ReadInt("SECONDARYWEAPON")));
        Assert.Equal(0, run.Services.Log.ExceptionCount);
    }
}

/// <summary>
/// Checks the geometry of the assault page. Inside allows 0.01 for rounding: with a margin of 4 and
/// an outer left edge at 0, an inner edge is accepted from 3.99.
/// </summary>
public class WeaponShopRowTests
{
    // Inside with a margin: a button flush with its row's edge reads as sticking out of it.
    private static bool Inside(Kestrel.Engine.Ui.RectF inner, Kestrel.Engine.Ui.RectF outer, float margin = 0) =>
        inner.Min.X >= outer.Min.X + margin - 0.01f && inner.Min.Y >= outer.Min.Y + margin - 0.01f
        && inner.Max.X <= outer.Max.X - margin + 0.01f && inner.Max.Y <= outer.Max.Y - margin + 0.01f;

    /// <summary>
    /// One landscape and one portrait size, since the rows must hold their parts in both shapes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Each_rows_buttons_stay_inside_it_and_the_equipped_badge_covers_that_rows_equip_button(int width, int height)
    {
        using var run = ArmoryMenu.Start(9999, 9999, p => p.WriteInt("AK47", 1));
        run.Runtime.Ui.ScreenSize = new System.Numerics.Vector2(width, height);
        run.Menu._WeaponShopButton();
        run.Shop()._EquipButton("AK47");
        run.Frames(2);
        // World rectangles are read below, so layout is run explicitly after the equip has changed
        // which buttons are active.
        run.Runtime.Ui.Layout();
        var page = run.Shop().assualtGunPanel;
        foreach (var w in Kestrel.Game.Weapons.WeaponCatalogue.ListByClass(Kestrel.Game.Weapons.WeaponClass.Assault))
        {
            var row = page.Find(w.Id + "Row")!.Rect!.World;
            // Parts that are missing or inactive are skipped, such as the buy button of an owned
            // weapon; only what is on screen has to fit, with a margin of 4.
            foreach (var part in new[] { "UpgradeButton", "EquipButton", "BuyButton", "EquippedButton", "Name", "Figures", "Picture" })
                if (page.Find(w.Id + part) is { ActiveInHierarchy: true } o)
                    Assert.True(Inside(o.Rect!.World, row, 4), $"{w.Id}{part} {o.Rect!.World} sticks out of its row {row}");
        }
        // The equipped weapon shows its badge where its equip button would be: the button is out of sight and out of reach.
        var equip = page.Find("AK47EquipButton")!;
        var badge = page.Find("AK47EquippedButton")!;
        Assert.True(equip.ActiveSelf && badge.ActiveSelf);
        // The equip button remains active under the badge, so hiding it depends on the badge
        // covering its whole rectangle and, as checked next, being fully opaque.
        Assert.True(Inside(equip.Rect!.World, badge.Rect!.World), "the equip button shows beside the badge");
        Assert.Equal(1f, badge.GetComponent<Kestrel.Engine.Ui.Image>()!.Color.A);
        var clicks = equip.GetComponent<Kestrel.Engine.Ui.Button>()!.Clicks;
        // The click's result is ignored on purpose: the button's own counter shows whether the
        // press reached it through the badge.
        run.Click(equip);
        Assert.Equal(clicks, equip.GetComponent<Kestrel.Engine.Ui.Button>()!.Clicks);
        // Another owned weapon's equip button still answers.
        Assert.True(run.Click(page.Find("MP5EquipButton")!));
        // AK47 was equipped before, so MP5 in the primary slot proves that this click reached its
        // handler.
        Assert.Equal("MP5", run.Profile.ReadString("PRIMARYEQUIPPEDWEAPON"));
    }
}
