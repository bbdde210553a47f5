using System.Globalization;

namespace Kestrel.Game.Profile;

/// <summary>Every fixed profile key, and the builders of the composed ones. Keys are case-sensitive.</summary>
public static class ProfileKeys
{
    // Currencies and consumables.
    public const string Cash = "CASH";
    public const string Gold = "GOLD";
    public const string Energy = "ENERGY";
    public const string Grenade = "GRENADE";
    public const string HealthKit = "HEALTHKIT";

    // Loadout.
    public const string PrimaryEquippedWeapon = "PRIMARYEQUIPPEDWEAPON";
    public const string SecondaryEquippedWeapon = "SECONDARYEQUIPPEDWEAPON";
    public const string PrimaryWeapon = "PRIMARYWEAPON";
    public const string SecondaryWeapon = "SECONDARYWEAPON";
    public const string PreviousPrimaryEquippedWeapon = "PREVIOUSPRIMARYEQUIPPEDWEAPON";
    public const string PreviousPrimaryWeapon = "PREVIOUSPRIMARYWEAPON";
    public const string PreviousSecondaryEquippedWeapon = "PREVIOUSSECONDARYEQUIPPEDWEAPON";
    public const string PreviousSecondaryWeapon = "PREVIOUSSECONDARYWEAPON";
    public const string SelectedWeaponForUpgrade = "SELECTEDWEAPONFORUPGRADE";

    // Levels and offers.
    public const string SelectedLevelIndex = "SELECTEDLEVELINDEX";
    public const string BigStar = "BIGSTAR";
    public const string AssaultPromotion = "ASSUALTPROMOTION";
    public const string SniperPromotion = "SNIPERPROMOTION";

    // Start-up, navigation, settings.
    public const string FirstTime = "FIRSTTIME";
    public const string Count = "COUNT";
    public const string NextButtonPressed = "NEXTBUTTONPRESSED";
    public const string Music = "MUSIC";
    public const string Sound = "SOUND";

    // Daily reward, spin wheel, calendar, consent.
    public const string FirstTimeReward = "FIRSTTIMEREWARD";
    public const string NextDay = "NEXTDAY";
    public const string PlayDate = "PLAYDATE";
    public const string FirstTimeSpin = "FIRSTTIMESPIN";
    public const string FreeSpin = "FREESPIN";
    public const string SpinTime = "SPINTIME";
    public const string SignInArr = "SignInArr";
    public const string PrivacyAgreed = "Agree to the privacy policy";

    /// <summary>The combat kit's own game-mode selector; never written by the game.</summary>
    public const string GameType = "Game Type";

    // Upgrade attribute suffixes.
    public const string DamageLevelSuffix = "DAMAGELEVEL";
    public const string BurstLevelSuffix = "BURSTLEVEL";
    public const string BulletsLevelSuffix = "BULLETSLEVEL";
    public const string RangeLevelSuffix = "RANGELEVEL";

    /// <summary>"LEVEL-" + n in plain decimal digits: level n unlocked.</summary>
    public static string Level(int n) => "LEVEL-" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Best star result of level n.</summary>
    public static string LevelStar(int n) => Level(n) + "STAR";

    public static string LevelOneStarAwarded(int n) => Level(n) + "ONESTARAWARDED";
    public static string LevelTwoStarAwarded(int n) => Level(n) + "TWOSTARAWARDED";
    public static string LevelThreeStarAwarded(int n) => Level(n) + "THREESTARAWARDED";

    /// <summary>"DAY01" … "DAY06".</summary>
    public static string Day(int n) => "DAY" + n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A weapon's upgrade-level key: its identifier, exactly as spelled, followed by the suffix.</summary>
    public static string WeaponLevel(string weaponId, string suffix) => weaponId + suffix;
}
