using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Ads;

/// <summary>
/// Asks the host for rewarded videos and pays the main menu's pending free rewards when one is watched.
/// One per run: the first to start keeps the job across scene changes.
/// </summary>
public sealed class VideoAdsManager : Component
{
    public static VideoAdsManager? Instance { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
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
        if (Instance == this) Instance = null;
    }

    public bool IsVideoReady => Services.Network.Reachability != NetworkReachability.NotReachable;

    public void ShowVideoAd()
    {
        if (IsVideoReady) ClientIdeSystem.ClientCell(ClientIde.ShowVideoReward);
    }

    public void ShowRewardedVideoAd() => ShowVideoAd();

    /// <summary>A rewarded video was watched to the end: pay what the menu was waiting for.</summary>
    public void VideoReward()
    {
        Log.Info("Video completed.");
        if (MainMenuManager.Instance is not { IsAlive: true } menu || menu.Runtime != Runtime) return;
        // These amounts are this path's own; the menu's video callback pays the gold differently.
        if (menu.freeCash) { menu.freeCash = false; ProfileBalances.Add(Profile, ProfileKeys.Cash, 50); }
        if (menu.freeGold) { menu.freeGold = false; ProfileBalances.Add(Profile, ProfileKeys.Gold, 10); }
        if (menu.freeEnergy) { menu.freeEnergy = false; ProfileBalances.Add(Profile, ProfileKeys.Energy, 10); }
        menu.UpdateText();
    }
}
