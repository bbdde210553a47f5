/*
 * Tests how the profile decides what the player carries and how the carried weapons and grenades
 * behave in play. The profile is filled in through the Arena's callback, because weapons read
 * their numbers and upgrade levels when they start and later writes would come too late for these
 * checks. The tests then act through the player, key taps or KitCommands, and read the results
 * from the weapon, the Reporter and the profile.
 */
using System.Numerics;
using Kestrel.Engine.Input;

namespace Kestrel.CombatKit.Tests;

public class LoadoutTests
{
    [Theory]
    // damage, bullets and range levels → the weapon's values (TableStats: 10 × level, level, 100 × level); out of 1..5 keeps the scene default
    [InlineData(3, 5, 2, 30, 5, 200f)]
    [InlineData(1, 1, 1, 10, 1, 100f)]
    [InlineData(0, 6, -1, -1, -1, -1f)]
    [InlineData(5, 0, 5, 50, -1, 500f)]
    public void A_weapon_takes_its_stats_from_its_upgrade_levels_at_its_first_start(int dmg, int bullets, int range, int wantDamage, int wantMagazine, float wantRange)
    {
        using var a = new Arena(profile: p =>
        {
            p.WriteInt(KitKeys.PrimaryWeapon, 7);
            // The level keys are built from the weapon's Id plus a suffix, so they must match the
            // Id that weapon 7 turns out to have below.
            p.WriteInt("S32A" + KitKeys.DamageLevelSuffix, dmg);
            p.WriteInt("S32A" + KitKeys.BulletsLevelSuffix, bullets);
            p.WriteInt("S32A" + KitKeys.RangeLevelSuffix, range);
        });
        var w = a.Player.CurrentWeapon!;
        var d = KitBuilder.Defaults(7);
        Assert.Equal("S32A", w.Id);
        // A -1 in the row stands for the default. Each level is judged alone: levels 5, 0 and 5
        // give damage 50, the default magazine and range 500.
        Assert.Equal(wantDamage < 0 ? d.Damage : wantDamage, w.Damage);
        var mag = wantMagazine < 0 ? d.Magazine : wantMagazine;
        // One level sets all three bullet counts, so a weapon starts with a full magazine and
        // reloads a full one.
        Assert.Equal((mag, mag, mag), (w.MagazineSize, w.BulletsInMagazine, w.ReloadAmount));
        Assert.Equal(wantRange < 0 ? d.Range : wantRange, w.Range);
    }

    [Theory]
    // level, SNIPERPROMOTION → first weapon in hand (primary 2, secondary 8)
    [InlineData(5, 2, 8)]
    [InlineData(5, 1, 2)]
    [InlineData(4, 2, 2)]
    public void The_primary_comes_first_except_on_level_5_with_the_sniper_promotion(int level, int promotion, int inHand)
    {
        using var a = new Arena(profile: p =>
        {
            p.WriteInt(KitKeys.PrimaryWeapon, 2);
            p.WriteInt(KitKeys.SecondaryWeapon, 8);
            p.WriteInt(KitKeys.SelectedLevelIndex, level);
            p.WriteInt(KitKeys.SniperPromotion, promotion);
        });
        // Both conditions are needed: level 5 with promotion 1 and level 4 with promotion 2 each
        // start with the primary.
        Assert.Equal(inHand, a.Player.WeaponInHand);
        // WeaponOrder is indexed by weapon number, not by carrying slot.
        Assert.Equal("AK47", a.Player.WeaponOrder[2]!.SceneObject.Name);
        Assert.False(a.Player.SwitchTo(3)); // only the two carried weapons
        Assert.True(a.Player.SwitchTo(inHand == 2 ? 8 : 2));
    }

    [Fact]
    public void Scope_is_reported_every_frame_with_weapons_6_and_up_only()
    {
        using var a = new Arena();
        a.Frames(10);
        Assert.Equal((0, 0), (a.Reporter.ScopeOn, a.Reporter.ScopeOff));
        Assert.Null(KitCommands.Run(a.Runtime, ["weapon", "6"]));
        a.Frames(10);
        // Weapon 6 without zoom reports scope off once in each of the 10 frames; the weapon held
        // before it reported nothing.
        Assert.Equal((0, 10), (a.Reporter.ScopeOn, a.Reporter.ScopeOff));
        Assert.Null(KitCommands.Run(a.Runtime, ["zoom", "on"]));
        a.Frames(10);
        Assert.Equal((10, 10), (a.Reporter.ScopeOn, a.Reporter.ScopeOff));
        Assert.True(a.Player.ViewCamera!.FieldOfView < 30f);
        // Putting the scoped sniper away takes the scope down once; then weapon 1 reports nothing.
        Assert.Null(KitCommands.Run(a.Runtime, ["weapon", "1"]));
        a.Frames(10);
        Assert.Equal((10, 11), (a.Reporter.ScopeOn, a.Reporter.ScopeOff));
    }

    [Fact]
    public void Grenades_come_off_the_stock_through_the_level_and_stop_at_zero()
    {
        using var a = new Arena(profile: p => p.WriteInt(KitKeys.Grenade, 2));
        // Three taps meet a stock of two, so the last must throw nothing and must not take the
        // count below zero.
        for (var i = 0; i < 3; i++)
        {
            a.Runtime.Input.Tap(Key.G);
            a.Seconds(1f);
        }
        Assert.Equal(2, a.Reporter.Grenades);
        Assert.Equal(0, a.Profile.ReadInt(KitKeys.Grenade));
        Assert.Equal(0, a.Player.Grenades);
    }

    [Theory]
    // primary, secondary, weapon in hand → fires by itself at flesh under the crosshair
    [InlineData(5, 6, 5, true)]
    [InlineData(1, 9, 9, true)]
    [InlineData(6, 5, 5, false)]
    [InlineData(9, 6, 9, false)]
    [InlineData(4, 6, 4, false)]
    public void Premium_weapons_fire_by_themselves_at_flesh(int primary, int secondary, int inHand, bool fires)
    {
        using var a = new Arena(profile: p =>
        {
            p.WriteInt(KitKeys.PrimaryWeapon, primary);
            p.WriteInt(KitKeys.SecondaryWeapon, secondary);
        });
        a.World.CeaseFire = true;
        // On rows where this weapon is already in hand the call changes nothing that matters, so
        // its result is not checked.
        a.Player.SwitchTo(inHand);
        // The huge hit points keep the target alive, so a drop in them can be measured after any
        // shot.
        var e = a.AddEnemy(new Vector3(10, 0, 0), hitPoints: 100000); // out of view until looked at
        a.Frames(2);
        var before = a.Player.CurrentWeapon!.ShotsFired;
        a.Player.LookAt(e.Parts[1].Transform.Position + new Vector3(0, 0.25f, 0));
        Assert.Equal(0, before);
        a.Frames(3);
        // No fire key is pressed, so any shot is automatic. The slot matters as well as the
        // number: 5 fires by itself as primary but not as secondary, and 9 the other way round.
        Assert.Equal(fires, a.Player.CurrentWeapon!.ShotsFired > 0);
        Assert.Equal(fires, e.HitPoints < 100000);
    }
}
