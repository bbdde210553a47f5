/*
 * Drives the weapon upgrade screen and checks its bars, prices, icons and effect against the
 * levels and balances in the profile. Tests reach the screen through the shop with OpenUpgrade,
 * pick an attribute by its button where needed, and call _UpgradeButton to attempt a step. Levels
 * are stored under keys made of the weapon id and an attribute suffix, so a starting level must be
 * written before the screen opens. The helpers at the end map an attribute to its button handler
 * and its bar.
 */
using Kestrel.Game.Audio;
using Kestrel.Game.WeaponShop;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.Tests.Weapons;

public class WeaponUpgradeScreenTests
{
    /// <summary>
    /// Damage, bullets and range run to 5, while burst has a single step, from 0 to 1. A complete
    /// attribute has no price, as with AS50, whose burst is already 1/1 after the first run.
    /// </summary>
    [Theory]
    // weapon, attribute, level written first (null = the first run's), bar text, price (null = complete), cash icon
    [InlineData("MP5", UpgradeAttribute.DAMAGE, null, "1/5", "600", true)]
    [InlineData("MP5", UpgradeAttribute.BURST, null, "0/1", "30", false)]
    [InlineData("AS50", UpgradeAttribute.BURST, null, "1/1", null, false)]
    [InlineData("MSR", UpgradeAttribute.RANGE, 4, "4/5", "100", false)]
    [InlineData("C46", UpgradeAttribute.BULLETS, 2, "2/5", "1400", true)]
    [InlineData("KSR29", UpgradeAttribute.DAMAGE, 9, "5/5", null, false)] // out of range: the bar is full, no step sold
    public void The_screen_shows_the_bar_and_the_next_price(string id, UpgradeAttribute a, int? level, string bar, string? price, bool cash)
    {
        using var run = ArmoryMenu.Start(setUp: p => { if (level is { } l) p.WriteInt(id + a.KeySuffix(), l); });
        var u = run.OpenUpgrade(id);
        Select(u, a);
        Assert.Equal(id, u.weaponNameText.Value);
        Assert.True(u.weapons[WeaponCatalogue.Find(id)!.Index].ActiveSelf);
        // Together with the line above, this shows that the one visible model is the one at the
        // weapon's catalogue index.
        Assert.Single(u.weapons, w => w.ActiveSelf);
        Assert.Equal(bar, BarOf(u, a).BarText());
        Assert.Single(u.buttons, b => b.ActiveSelf);
        // The enum value is used as the index, so the order of this array must match the order of
        // UpgradeAttribute.
        Assert.True(u.buttons[(int)a].ActiveSelf);
        // The out-of-range row, level 9, enters neither branch: only its bar, name, model and
        // selected button are checked.
        if (price is null && level != 9)
        {
            Assert.False(u.upgradeButton.ActiveSelf);
            Assert.True(u.upgradedButton.ActiveSelf);
        }
        else if (price is not null)
        {
            Assert.True(u.upgradeButton.ActiveSelf);
            Assert.False(u.upgradedButton.ActiveSelf);
            Assert.Equal(price, u.priceText.Value);
            Assert.Equal((cash, !cash), (u.cashImage.ActiveSelf, u.goldImage.ActiveSelf));
        }
    }

    [Fact]
    public void A_gold_shortfall_opens_the_gold_shop_and_coming_back_selects_damage()
    {
        // The step from range level 4 costs 100 gold. A balance of exactly 100 is refused and 101
        // goes through, leaving 1, so the upgrade needs more than the price, whereas the shop
        // sells at an equal balance.
        using var run = ArmoryMenu.Start(gold: 100, setUp: p => p.WriteInt("MSRRANGELEVEL", 4));
        var m = run.Menu;
        var u = run.OpenUpgrade("MSR");
        u._RangeButton();
        u._UpgradeButton();
        Assert.True(m.goldShopPanel.ActiveSelf);
        Assert.True(u.isShopButtonPressed);
        Assert.False(u.Enabled);
        // The weapon models are hidden while the gold shop is open, and the refused step has
        // changed neither level nor gold.
        Assert.All(u.weapons, w => Assert.False(w.ActiveSelf));
        Assert.Equal((4, 100), (run.Profile.ReadInt("MSRRANGELEVEL"), run.Profile.ReadInt("GOLD")));

        m._BackFromGoldShopButton();
        Assert.True(u.Enabled);
        Assert.True(u.isDamageButtonPressed && !u.isRangeButtonPressed && !u.isShopButtonPressed);
        Assert.Equal("1200", u.priceText.Value); // MSR damage from level 1
        Assert.True(u.cashImage.ActiveSelf);

        // One more gold and the last step goes through: the bar is full and the complete indicator shows at once.
        run.Profile.WriteInt("GOLD", 101);
        // Coming back selected damage, so range has to be chosen again before the step is bought.
        u._RangeButton();
        u._UpgradeButton();
        Assert.Equal((5, 1), (run.Profile.ReadInt("MSRRANGELEVEL"), run.Profile.ReadInt("GOLD")));
        Assert.Equal("1", m.goldText.Value);
        Assert.Equal("5/5", u.rangeFillBar.BarText());
        Assert.Equal(1f, u.rangeFillBar.FillAmount);
        Assert.False(u.upgradeButton.ActiveSelf);
        Assert.True(u.upgradedButton.ActiveSelf);
        // At the last level the text shows only the current value, with no arrow to a next one.
        Assert.Equal("射程  800", u.nextValueText!.Value);
        Assert.Same(MusicController.Instance!.powerUpAudioClip, MusicController.Instance._audioSource!.LastOneShot);

        u._UpgradeButton(); // complete: nothing written, no shop
        Assert.Equal((5, 1), (run.Profile.ReadInt("MSRRANGELEVEL"), run.Profile.ReadInt("GOLD")));
        Assert.False(m.goldShopPanel.ActiveSelf);
        Assert.Equal(0, run.Services.Log.ExceptionCount);
    }

    /// <summary>
    /// Frames are 1/60 s here: 6 + 9 = 15 frames make 0.25 s, and 3 more make 0.30 s. The second
    /// step comes at 0.10 s; had it restarted the 0.28 s timer, the effect would last until 0.38 s
    /// and the final check would fail.
    /// </summary>
    [Fact]
    public void The_burst_effect_shows_for_its_time_and_a_second_step_does_not_lengthen_it()
    {
        using var run = ArmoryMenu.Start(cash: 5000);
        var u = run.OpenUpgrade("MP5");
        Assert.False(u.burstParticleEffect.ActiveSelf);
        // No attribute button is pressed first: the screen opens with damage selected, so this
        // buys the damage step for 600.
        u._UpgradeButton();
        Assert.True(u.burstParticleEffect.ActiveSelf);
        Assert.Equal("2/5", u.damageFillBar.BarText());
        Assert.Equal("900", u.priceText.Value);
        Assert.Equal("伤害  40  →  80", u.nextValueText!.Value); // what the next step does in play
        run.Frames(6);
        u._UpgradeButton();
        Assert.Equal((3, 5000 - 600 - 900), (run.Profile.ReadInt("MP5DAMAGELEVEL"), run.Profile.ReadInt("CASH")));
        run.Frames(9); // 0.25 s after the first step
        Assert.True(u.burstParticleEffect.ActiveSelf);
        run.Frames(3); // past 0.28 s: the first routine hides it
        Assert.False(u.burstParticleEffect.ActiveSelf);
    }

    [Fact]
    public void A_name_outside_the_catalogue_shows_empty_bars_and_upgrading_only_refreshes()
    {
        using var run = ArmoryMenu.Start(cash: 5000, gold: 500);
        var u = run.OpenUpgrade("MP5");
        // Fixes the price shown for MP5, so that the later check can tell that an unknown name
        // leaves this text untouched.
        Assert.Equal("600", u.priceText.Value);
        run.Menu._WeaponShopButton(); // back through the shop to another weapon
        run.Shop()._UpgradeButton("Ghost");
        Assert.Equal("Ghost", run.Profile.ReadString("SELECTEDWEAPONFORUPGRADE"));
        Assert.Equal("Ghost", u.weaponNameText.Value);
        // The empty bars keep their maximums: 1 for burst, 5 for the others.
        Assert.Equal(["0/5", "0/1", "0/5", "0/5"], new[] { u.damageFillBar, u.burstFillBar, u.bulletFillBar, u.rangeFillBar }.Select(b => b.BarText()));
        Assert.All(u.weapons, w => Assert.False(w.ActiveSelf));
        Assert.True(u.upgradeButton.ActiveSelf);
        Assert.Equal("600", u.priceText.Value); // left as it was
        u._UpgradeButton();
        // The purse would cover the 600 still on display, so unchanged balances show that the
        // leftover price is not charged.
        Assert.Equal((5000, 500), (run.Profile.ReadInt("CASH"), run.Profile.ReadInt("GOLD")));
        Assert.False(u.burstParticleEffect.ActiveSelf);

        u._BackToWeaponShop();
        Assert.True(run.Menu.weaponShopPanel.ActiveSelf);
        Assert.False(run.Menu.weaponUpgradePanel.ActiveSelf);
        Assert.Equal(0, run.Services.Log.ExceptionCount);
    }

    /// <summary>
    /// Goes through the screen's own handlers, so that the selection flags, buttons and price are
    /// updated as by a press.
    /// </summary>
    private static void Select(WeaponUpgradeManager u, UpgradeAttribute a)
    {
        switch (a)
        {
            case UpgradeAttribute.DAMAGE: u._DamageButton(); break;
            case UpgradeAttribute.BURST: u._BurstButton(); break;
            case UpgradeAttribute.BULLETS: u._BulletButton(); break;
            default: u._RangeButton(); break;
        }
    }

    /// <summary>
    /// The last arm stands for range, as the default does in Select. A new attribute needs its own
    /// case in both, or it would be tested as range.
    /// </summary>
    private static Kestrel.Engine.Ui.Image BarOf(WeaponUpgradeManager u, UpgradeAttribute a) => a switch
    {
        UpgradeAttribute.DAMAGE => u.damageFillBar,
        UpgradeAttribute.BURST => u.burstFillBar,
        UpgradeAttribute.BULLETS => u.bulletFillBar,
        _ => u.rangeFillBar,
    };
}
