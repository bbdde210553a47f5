using Kestrel.Engine;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>The full-screen mask behind native advertisements; the host's mask message only ever hides it.</summary>
public sealed class AdMask : Component, IAdMask
{
    public SceneObject? View;

    protected override bool WantsUpdate => false;

    protected override void Start() => View?.SetActive(false);

    public void Show(string val) => View?.SetActive(false);
}
