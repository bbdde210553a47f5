using Kestrel.Engine.Services;

namespace Kestrel.Game.Weapons;

/// <summary>One weapon of the game. <see cref="OwnershipKey"/> is null for the two weapons owned from the start.</summary>
public sealed record WeaponEntry(int Number, string Id, WeaponClass Class, int Rank, Price? ShopPrice, string? OwnershipKey)
{
    /// <summary>Position 0..9 that orders the weapon models.</summary>
    public int Index => Number - 1;
}

/// <summary>The ten weapons, in number order. Identifiers are case-sensitive.</summary>
public static class WeaponCatalogue
{
    public const int Count = 10;

    public static readonly IReadOnlyList<WeaponEntry> All =
    [
        new(1, "MP5", WeaponClass.Assault, 0, null, null),
        new(2, "AK47", WeaponClass.Assault, 1, new Price(1500, Currency.Cash), "AK47"),
        new(3, "M4", WeaponClass.Assault, 2, new Price(120, Currency.Gold), "M4"),
        new(4, "C46", WeaponClass.Assault, 3, new Price(3000, Currency.Cash), "C46"),
        new(5, "MK16", WeaponClass.Assault, 4, new Price(180, Currency.Gold), "MK16"),
        new(6, "AS50", WeaponClass.Sniper, 0, null, null),
        new(7, "S32A", WeaponClass.Sniper, 1, new Price(2500, Currency.Cash), "S32A"),
        new(8, "KSR29", WeaponClass.Sniper, 2, new Price(150, Currency.Gold), "KSR29"),
        new(9, "DragonOv", WeaponClass.Sniper, 3, new Price(4000, Currency.Cash), "DragonOv"),
        new(10, "MSR", WeaponClass.Sniper, 4, new Price(220, Currency.Gold), "MSR"),
    ];

    private static readonly WeaponEntry[] AssaultByRank = ByClass(WeaponClass.Assault);
    private static readonly WeaponEntry[] SniperByRank = ByClass(WeaponClass.Sniper);

    public static WeaponEntry? Find(string? id)
    {
        if (id is null) return null;
        for (var i = 0; i < All.Count; i++)
            if (string.Equals(All[i].Id, id, StringComparison.Ordinal)) return All[i];
        return null;
    }

    public static WeaponEntry? Find(int number) => number is >= 1 and <= Count ? All[number - 1] : null;

    /// <summary>Owned when it has no ownership key, or its key holds exactly 1.</summary>
    public static bool IsOwned(IProfile profile, string id)
    {
        var e = Find(id);
        if (e is null) return false;
        return e.OwnershipKey is null || profile.ReadInt(e.OwnershipKey) == 1;
    }

    /// <summary>Marks a weapon as owned; weapons without an ownership key need nothing written.</summary>
    public static void Grant(IProfile profile, string id)
    {
        if (Find(id)?.OwnershipKey is { } key) profile.WriteInt(key, 1);
    }

    /// <summary>The five weapons of one class in rank order.</summary>
    public static IReadOnlyList<WeaponEntry> ListByClass(WeaponClass weaponClass) =>
        weaponClass == WeaponClass.Assault ? AssaultByRank : SniperByRank;

    private static WeaponEntry[] ByClass(WeaponClass c)
    {
        var list = new List<WeaponEntry>();
        foreach (var e in All) if (e.Class == c) list.Add(e);
        list.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        return [.. list];
    }
}
