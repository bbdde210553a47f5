using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Ads;

/// <summary>
/// The settings panel's host-driven buttons: the channel settings decide which are shown; log-out clears
/// the profile, tells the player and quits after a short countdown.
/// </summary>
public sealed class ADEvent : Component
{
    public static string LogoutToast => GameTexts.ForHost("toast.dataCleared");

    public SceneObject? Email;
    public SceneObject? MoreGame;
    public SceneObject? YsclBtn;
    public SceneObject? LogoutBtn;
    public bool StartCount;
    public float timer;
    public int CountNum = 2;

    protected override void Awake() =>
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj c) => Apply(c));

    private void Apply(ChannelObj c)
    {
        if (!IsAlive) return; // the panel may be gone before the host answers
        YsclBtn?.SetActive(c.ysclBtn);
        MoreGame?.SetActive(c.moreGames);
        LogoutBtn?.SetActive(c.showLogout);
        Email?.SetActive(c.showMail);
    }

    public void More() => ClientIdeSystem.Control(ClientIde.MoreExciting);

    public void yinsi() => ClientIdeSystem.Control(ClientIde.Yscl);

    /// <summary>Writes to the channel's contact address, when it reported a plausible one.</summary>
    public void Contact()
    {
        var mail = ClientIdeMessage.Find(Runtime)?.mail ?? "";
        var at = mail.IndexOf('@');
        if (at <= 0 || at == mail.Length - 1 || mail.Length > 254)
        {
            Log.Info("no contact address");
            return;
        }
        // Escaped part by part so the address stays readable and cannot smuggle in headers.
        Services.Urls.Open("mailto:" + Uri.EscapeDataString(mail[..at]) + "@" + Uri.EscapeDataString(mail[(at + 1)..]));
    }

    public void Logout()
    {
        // The toast promises cleared data, so clear it rather than leave a false message.
        if (Profile is IClearableProfile clearable) clearable.RemoveAll();
        else Log.Warning("profile cannot be cleared");
        ClientIdeSystem.Control(ClientIde.Toast, LogoutToast);
        StartCount = true;
        timer = 0;
    }

    protected override void Update()
    {
        if (!StartCount) return;
        timer += Time.Delta;
        if (timer < CountNum) return;
        Log.Info("123");
        StartCount = false;
        Services.App.Quit();
        timer = 0;
    }
}
