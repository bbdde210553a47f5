/*
 * Holds the command names as compile-time constants, so code that uses them shares one spelling
 * with the host; an assembly compiled against an older value keeps it until rebuilt.
 */
namespace Kestrel.Game.Host;

/// <summary>Command names shared with the host application; the texts are fixed by the host protocol.</summary>
public static class ClientIde
{
    public const string Interstitial = "ADInterstitial";
    public const string Video = "ADShowVideo";
    public const string NativeNt = "ADShowNativeNt";
    public const string Native = "ADShowNative";
    /// <summary>
    /// The odd spelling is part of the agreed text, as is "ADShowTost" below; correcting either
    /// would send a name the protocol does not have.
    /// </summary>
    public const string iconNative = "showIconNavtive";
    public const string HideNative = "ADHideNative";
    public const string Quit = "ADShowQuit";
    public const string MoreExciting = "ADShowMoreExciting";
    public const string Yscl = "YinSiZhengCe";
    /// <summary>
    /// Differs from the name above only by its "Val" ending, so the two are easily confused.
    /// </summary>
    public const string YsclVal = "YinSiZhengCeVal";
    public const string Alert = "ADShowAlert";
    public const string Toast = "ADShowTost";
    public const string TestNative = "TestADShowNative";
    public const string TestInterstitial = "TestADInterstitial";
    public const string TestVideo = "TestADShowVideo";
    public const string Ready = "onReady";
    public const string ChannelInfo = "onChannelInfo";
    public const string Logout = "onLogout";
    public const string ABPath = "onAbPath";
    public const string EnterGame = "onEnterGame";

    /// <summary>The two activity methods called with no argument at all.</summary>
    public const string ShowVideoReward = "ShowVideoReward";
    public const string ShowInterstitial = "ShowInterstitial";
}
