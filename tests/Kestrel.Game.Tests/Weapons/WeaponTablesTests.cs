/*
 * Pins down the tables behind shop and upgrades: the weapon catalogue, the stats by level and the
 * step prices with their affordability rule. The tests call the tables directly, with a profile in
 * memory where ownership or a balance matters. Numbers, ranks and level limits checked here are
 * relied on by the screens, which use them as indexes and to decide what is on offer.
 */
using Kestrel.Engine.Services;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.Tests.Weapons;

public class WeaponTablesTests
{
    [Fact]
    public void Catalogue_numbers_ids_and_classes_line_up()
    {
        // Numbers 1 to 5 are assault and 6 to 10 sniper, with ranks 0 to 4 in each class; number 8
        // gives (8 - 1) % 5 = 2.
        for (var n = 1; n <= 10; n++)
        {
            var e = WeaponCatalogue.Find(n)!;
            // Looking up by number and by identifier must return the same object, not merely an
            // equal one.
            Assert.Same(e, WeaponCatalogue.Find(e.Id));
            Assert.Equal(n <= 5 ? WeaponClass.Assault : WeaponClass.Sniper, e.Class);
            Assert.Equal((n - 1) % 5, e.Rank);
        }
        Assert.Null(WeaponCatalogue.Find(0));
        Assert.Null(WeaponCatalogue.Find(11));
        Assert.Null(WeaponCatalogue.Find("mp5"));
        // The order matters as well as the content, since it is the rank order.
        Assert.Equal(["AS50", "S32A", "KSR29", "DragonOv", "MSR"], WeaponCatalogue.ListByClass(WeaponClass.Sniper).Select(e => e.Id));
    }

    /// <summary>
    /// MP5 and AS50 are owned with nothing stored, while a stored 1 does not make an unknown name
    /// owned.
    /// </summary>
    [Theory]
    [InlineData("MP5", null, true)]
    [InlineData("AS50", null, true)]
    [InlineData("AK47", null, false)]
    [InlineData("AK47", 1, true)]
    [InlineData("AK47", 2, false)] // only exactly 1 means owned
    [InlineData("Nope", 1, false)]
    public void Ownership(string id, int? stored, bool owned)
    {
        var p = new MemoryProfile();
        if (stored is { } v) p.WriteInt(id, v);
        Assert.Equal(owned, WeaponCatalogue.IsOwned(p, id));
    }

    [Fact]
    public void Grant_writes_one_under_the_identifier()
    {
        var p = new MemoryProfile();
        WeaponCatalogue.Grant(p, "DragonOv");
        WeaponCatalogue.Grant(p, "MP5");
        Assert.Equal(1, p.ReadInt("DragonOv"));
        // Granting a weapon that is owned from the start writes no key.
        Assert.False(p.Contains("MP5"));
    }

    [Theory]
    // id, level, damage, magazine, range
    [InlineData("MP5", 3, 80, 30, 65f)]
    [InlineData("MK16", 5, 300, 40, 150f)]
    [InlineData("AS50", 1, 80, 1, 200f)]
    [InlineData("DragonOv", 4, 400, 4, 500f)]
    [InlineData("MSR", 5, 600, 5, 800f)]
    [InlineData("KSR29", 2, 150, 2, 250f)]
    public void Stats_by_level(string id, int level, int damage, int magazine, float range)
    {
        var s = WeaponStats.Instance;
        Assert.Equal((damage, magazine, range), (s.Damage(id, level), s.Magazine(id, level), s.Range(id, level)));
    }

    /// <summary>
    /// Levels 0 and 6 lie just outside the table. The answer is null, not the nearest valid level,
    /// so callers have to handle a missing value.
    /// </summary>
    [Theory]
    [InlineData("MP5", 0)]
    [InlineData("MP5", 6)]
    [InlineData("Nope", 3)]
    public void Stats_outside_levels_one_to_five_are_absent(string id, int level)
    {
        var s = WeaponStats.Instance;
        Assert.Null(s.Damage(id, level));
        Assert.Null(s.Magazine(id, level));
        Assert.Null(s.Range(id, level));
    }

    /// <summary>
    /// The level is the one already held, so the price is for reaching the next: MP5 damage costs
    /// 300 cash from 0 to 1. MSR damage is complete at 5, but at 6 there is no offer at all, which
    /// is a separate answer.
    /// </summary>
    [Theory]
    // id, attribute, level, amount (0 = complete, -1 = no step), currency
    [InlineData("MP5", UpgradeAttribute.DAMAGE, 0, 300, Currency.Cash)]
    [InlineData("MP5", UpgradeAttribute.DAMAGE, 3, 30, Currency.Gold)]
    [InlineData("C46", UpgradeAttribute.RANGE, 1, 1000, Currency.Cash)]
    [InlineData("DragonOv", UpgradeAttribute.BULLETS, 4, 80, Currency.Gold)]
    [InlineData("MK16", UpgradeAttribute.BURST, 0, 150, Currency.Gold)]
    [InlineData("MK16", UpgradeAttribute.BURST, 1, 0, Currency.Gold)]
    [InlineData("MSR", UpgradeAttribute.DAMAGE, 5, 0, Currency.Gold)]
    [InlineData("MSR", UpgradeAttribute.DAMAGE, 6, -1, Currency.Gold)]
    [InlineData("Nope", UpgradeAttribute.DAMAGE, 1, -1, Currency.Gold)]
    public void Step_offers(string id, UpgradeAttribute a, int level, int amount, Currency currency)
    {
        var offer = UpgradePrices.Offer(id, a, level);
        // For amounts of 0 and -1 only the kind of offer is compared; the currency in those rows
        // plays no part.
        if (amount == 0) Assert.Equal(StepOffer.Done, offer);
        else if (amount < 0) Assert.Equal(StepOffer.None, offer);
        else Assert.Equal(new Price(amount, currency), offer.Price);
    }

    [Theory]
    [InlineData(Currency.Cash, 300, 300, true)]
    [InlineData(Currency.Cash, 299, 300, false)]
    [InlineData(Currency.Gold, 30, 30, false)] // gold must exceed the price
    [InlineData(Currency.Gold, 31, 30, true)]
    public void Affordability(Currency currency, int balance, int price, bool affordable)
    {
        var p = new MemoryProfile();
        // Only the tested currency is written, so the other balance cannot influence the answer.
        p.WriteInt(currency == Currency.Cash ? "CASH" : "GOLD", balance);
        Assert.Equal(affordable, UpgradePrices.IsAffordable(p, new Price(price, currency)));
    }
}
