/*
 * Answers combat stat queries from fixed tables. Each lookup finds the weapon in the catalogue,
 * picks a row by its index, or by class for magazines, and a column by level minus one. An unknown
 * identifier or a level outside 1 to 5 gives null instead of throwing.
 */
using Kestrel.CombatKit;

namespace Kestrel.Game.Weapons;

/// <summary>What the upgrade levels mean in play: damage per hit, magazine size and range, levels 1..5.</summary>
public sealed class WeaponStats : IWeaponStats
{
    /// <summary>
    /// Static fields initialise in textual order, so this is built before the tables exist; a
    /// constructor must not read them.
    /// </summary>
    public static readonly WeaponStats Instance = new();

    // Rows in weapon number order.
    private static readonly int[][] DamageTable =
    [
        [30, 40, 80, 100, 120],
        [50, 80, 100, 150, 180],
        [120, 150, 180, 200, 220],
        [150, 180, 200, 230, 250],
        [200, 210, 240, 260, 300],
        [80, 100, 120, 130, 150],
        [100, 120, 150, 180, 200],
        [130, 150, 200, 250, 300],
        [250, 300, 350, 400, 450],
        [200, 300, 400, 500, 600],
    ];

    private static readonly float[][] RangeTable =
    [
        [50, 60, 65, 70, 80],
        [60, 70, 80, 90, 100],
        [65, 75, 90, 100, 110],
        [75, 85, 95, 110, 120],
        [100, 110, 130, 140, 150],
        [200, 250, 300, 320, 350],
        [200, 250, 300, 350, 400],
        [200, 250, 300, 400, 500],
        [350, 400, 450, 500, 600],
        [450, 500, 600, 750, 800],
    ];

    private static readonly int[] AssaultMagazine = [20, 25, 30, 35, 40];
    private static readonly int[] SniperMagazine = [1, 2, 3, 4, 5];

    /// <summary>
    /// For example, AK47 at level 3 reads row 1, column 2, which is 100.
    /// </summary>
    public int? Damage(string id, int level) =>
        WeaponCatalogue.Find(id) is { } w && level is >= 1 and <= 5 ? DamageTable[w.Index][level - 1] : null;

    /// <summary>
    /// Capacity depends on class alone: S32A at level 3 holds 3, as does any sniper weapon.
    /// </summary>
    public int? Magazine(string id, int level) =>
        WeaponCatalogue.Find(id) is { } w && level is >= 1 and <= 5
            ? (w.Class == WeaponClass.Assault ? AssaultMagazine : SniperMagazine)[level - 1]
            : null;

    public float? Range(string id, int level) =>
        WeaponCatalogue.Find(id) is { } w && level is >= 1 and <= 5 ? RangeTable[w.Index][level - 1] : null;
}
