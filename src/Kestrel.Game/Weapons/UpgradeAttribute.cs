namespace Kestrel.Game.Weapons;

/// <summary>The four upgradeable attributes of a weapon; each has a level under the weapon's id plus a suffix.</summary>
public enum UpgradeAttribute { DAMAGE, BURST, BULLETS, RANGE }

public static class UpgradeAttributes
{
    public static string KeySuffix(this UpgradeAttribute a) => a switch
    {
        UpgradeAttribute.DAMAGE => "DAMAGELEVEL",
        UpgradeAttribute.BURST => "BURSTLEVEL",
        UpgradeAttribute.BULLETS => "BULLETSLEVEL",
        _ => "RANGELEVEL",
    };

    /// <summary>The level at which the attribute is complete.</summary>
    public static int Maximum(this UpgradeAttribute a) => a == UpgradeAttribute.BURST ? 1 : 5;

    /// <summary>The profile key of a weapon's level, e.g. "DragonOvRANGELEVEL".</summary>
    public static string LevelKey(string weaponId, UpgradeAttribute a) => weaponId + a.KeySuffix();
}
