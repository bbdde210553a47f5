using Kestrel.Engine;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>An advertisement icon the host's channel settings allow or forbid, read once at start.</summary>
public sealed class AdShowIcon : Component
{
    protected override bool WantsUpdate => false;

    protected override void Start() =>
        SceneObject.SetActive(ClientIdeMessage.Find(Runtime) is { showAdIcon: true });

    public void ChengeShow(bool show) => SceneObject.SetActive(show);
}
