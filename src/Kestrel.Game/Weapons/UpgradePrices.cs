using Kestrel.Engine.Services;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Weapons;

/// <summary>What the next step of an attribute costs: complete, a price, or no step at all.</summary>
public readonly record struct StepOffer(bool Complete, Price? Price)
{
    public static readonly StepOffer None = new(false, null);
    public static readonly StepOffer Done = new(true, null);
}

/// <summary>
/// Upgrade step prices by weapon rank. DAMAGE, BULLETS and RANGE share one row per rank; steps from
/// levels 0..2 cost cash, from 3 and 4 gold; the single BURST step costs gold.
/// </summary>
public static class UpgradePrices
{
    // Rows by rank; columns: from 0, 1, 2 (cash), from 3, 4 (gold), burst (gold).
    private static readonly int[][] Table =
    [
        [300, 600, 900, 30, 40, 30],
        [400, 700, 1000, 40, 60, 50],
        [500, 900, 1200, 50, 70, 80],
        [600, 1000, 1400, 60, 80, 120],
        [700, 1200, 1500, 70, 100, 150],
    ];

    /// <summary>The stored level of a weapon's attribute (0 when absent).</summary>
    public static int Level(IProfile profile, string id, UpgradeAttribute a) => profile.ReadInt(UpgradeAttributes.LevelKey(id, a));

    /// <summary>The offer for the step from <paramref name="level"/>.</summary>
    public static StepOffer Offer(string id, UpgradeAttribute a, int level)
    {
        var weapon = WeaponCatalogue.Find(id);
        if (weapon is null) return StepOffer.None;
        if (level == a.Maximum()) return StepOffer.Done;
        if (level < 0 || level > a.Maximum()) return StepOffer.None;
        var row = Table[weapon.Rank];
        if (a == UpgradeAttribute.BURST) return new StepOffer(false, new Price(row[5], Currency.Gold));
        return new StepOffer(false, new Price(row[level], level <= 2 ? Currency.Cash : Currency.Gold));
    }

    public static StepOffer Offer(IProfile profile, string id, UpgradeAttribute a) => Offer(id, a, Level(profile, id, a));

    /// <summary>
    /// Cash pays when the balance reaches the price; gold only when it is strictly greater
    /// (30 gold does not buy a 30 gold step).
    /// </summary>
    public static bool IsAffordable(IProfile profile, Price price) => price.Currency == Currency.Cash
        ? profile.ReadInt(ProfileKeys.Cash) >= price.Amount
        : profile.ReadInt(ProfileKeys.Gold) > price.Amount;
}
