/*
 * Keeps one scene object alive across scene loads for each Runtime and passes its interstitial
 * requests to the host through ClientIdeSystem.
 */
using Kestrel.Engine;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>Asks the host for interstitials. Banners belong to the host, so the banner calls do nothing.</summary>
public sealed class GoogleMobileAdsManager : Component
{
    public static GoogleMobileAdsManager? Instance { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        // A survivor blocks this copy only if it is alive and in the same Runtime; one from
        // another Runtime is replaced instead.
        if (Instance is { IsAlive: true } other && other != this && other.Runtime == Runtime)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate that destroys itself must not clear the survivor's reference.
        if (Instance == this) Instance = null;
    }

    public void ShowInterstitial()
    {
        Log.Info("Show原生广告");
        ClientIdeSystem.ClientCell(ClientIde.ShowInterstitial);
    }

    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowLargeBanner() { }
    public void HideLargeBanner() { }
}
