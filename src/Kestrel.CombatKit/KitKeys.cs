namespace Kestrel.CombatKit;

/// <summary>Profile keys, tags and layers the kit reads and uses (the same texts the rest of the game uses).</summary>
public static class KitKeys
{
    public const string PrimaryWeapon = "PRIMARYWEAPON";
    public const string SecondaryWeapon = "SECONDARYWEAPON";
    public const string SelectedLevelIndex = "SELECTEDLEVELINDEX";
    public const string SniperPromotion = "SNIPERPROMOTION";
    public const string Grenade = "GRENADE";
    public const string DamageLevelSuffix = "DAMAGELEVEL";
    public const string BulletsLevelSuffix = "BULLETSLEVEL";
    public const string RangeLevelSuffix = "RANGELEVEL";

    /// <summary>Tag of every enemy body part.</summary>
    public const string FleshTag = "Flesh";

    /// <summary>Tag of the player's view camera object.</summary>
    public const string WeaponCamTag = "WeaponCam";

    /// <summary>Physics layer of enemy body parts.</summary>
    public const int FleshLayer = 13;

    /// <summary>The ten weapon identifiers in number order (entry 0 unused).</summary>
    public static readonly string[] WeaponIds = ["", "MP5", "AK47", "M4", "C46", "MK16", "AS50", "S32A", "KSR29", "DragonOv", "MSR"];

    /// <summary>Object name of the thrown weapon.</summary>
    public const string GrenadeName = "Grenade";
}
