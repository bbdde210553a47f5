using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>The page showing the privacy-policy text the host sends ("-1": no text, keep what is there).</summary>
public sealed class PrivacyPolicyDetails : Component
{
    public const string NoText = "-1";

    public Text? contetText;
    public SceneObject? View;
    public ScrollArea? scrollView;

    protected override bool WantsUpdate => false;

    public void show() => ClientIdeSystem.Control(ClientIde.YsclVal, (string text) => OnText(text));

    private void OnText(string text)
    {
        if (!IsAlive) return;
        if (contetText is not null && text != NoText) contetText.Value = text;
        View?.SetActive(true);
        // Back to the top of the text (offset 0 is the top here).
        if (scrollView is not null) scrollView.ScrollOffset = 0;
    }

    public void hide() => View?.SetActive(false);
}
