using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Sharing;

/// <summary>
/// Shares the game's store page. The desktop has no share sheet: the address goes to the clipboard and
/// the host shows a toast saying so.
/// </summary>
public sealed class SocialNetworks : Component
{
    public const string StorePage = "https://play.google.com/store/apps/details";
    /// <summary>The toast that says what was copied.</summary>
    public static string CopiedToast(string address) => GameTexts.ForHost("toast.linkCopied", address);

    public string gameName = "";
    public string gameURL = "";

    protected override bool WantsUpdate => false;

    public static string StoreAddress(string identifier) => StorePage + "?id=" + Uri.EscapeDataString(identifier ?? "");

    protected override void Start()
    {
        gameName = Services.App.ProductName;
        gameURL = StoreAddress(Services.App.Identifier);
    }

    public void ShareURL()
    {
        if (Services.Network.Reachability == NetworkReachability.NotReachable) return;
        StartRoutine(ShareAndroidText());
    }

    public IEnumerator<Wait> ShareAndroidText()
    {
        yield return Wait.EndOfFrame;
        Services.Clipboard.SetText(gameURL);
        ClientIdeSystem.Control(ClientIde.Toast, CopiedToast(gameURL));
    }
}
