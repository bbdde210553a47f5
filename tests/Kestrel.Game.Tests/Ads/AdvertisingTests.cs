/*
 * Tests the advertising managers and the consent gate, partly inside a full run of the game up to
 * its main menu and partly in a bare HostWorld. MenuRun supplies a real menu whose pending-offer
 * flags decide what a finished video pays, while HostWorld shows how the same components act
 * without one. Results are read from the profile, the recorded host calls and the active scene.
 * The managers are reached through their static Instance, which exists only after the entry scene
 * has built them.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Host;
using Kestrel.Game.Tests.Menu;
using Kestrel.Game.Ads;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Ads;

public class AdvertisingTests
{
    /// <summary>
    /// Three pending flags, then the expected gain in cash, gold and energy. A cash offer pays 50,
    /// gold and energy pay 10 each, and several pending offers are paid together.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 50, 0, 10)]
    [InlineData(false, true, false, 0, 10, 0)]
    [InlineData(false, false, false, 0, 0, 0)]
    [InlineData(true, true, true, 50, 10, 10)]
    public void Video_reward_pays_each_pending_flag_once_and_clears_it(bool cash, bool gold, bool energy, int dCash, int dGold, int dEnergy)
    {
        using var run = new MenuRun().AtMenu();
        var menu = run.Menu;
        // The menu run may already have stored balances, so the rewards are checked as differences
        // from these values.
        int c0 = run.Profile.ReadInt(ProfileKeys.Cash), g0 = run.Profile.ReadInt(ProfileKeys.Gold), e0 = run.Profile.ReadInt(ProfileKeys.Energy);
        (menu.freeCash, menu.freeGold, menu.freeEnergy, menu.freeMK16) = (cash, gold, energy, true);

        VideoAdsManager.Instance!.VideoReward();

        Assert.Equal(c0 + dCash, run.Profile.ReadInt(ProfileKeys.Cash));
        Assert.Equal(g0 + dGold, run.Profile.ReadInt(ProfileKeys.Gold));
        Assert.Equal(e0 + dEnergy, run.Profile.ReadInt(ProfileKeys.Energy));
        // Clearing the flags is what keeps the next finished video from paying the same offers
        // again.
        Assert.False(menu.freeCash || menu.freeGold || menu.freeEnergy);
        Assert.True(menu.freeMK16); // the weapon offers are not this path's to pay
        Assert.Contains((c0 + dCash).ToString(), menu.cashText.Value);
        Assert.True(run.Runtime.Services.Log.Contains("Video completed."));
    }

    [Fact]
    public void Video_requests_need_a_network_and_interstitials_do_not()
    {
        using var run = new MenuRun().AtMenu();
        var network = (FixedReachability)run.Services.Network;
        network.Reachability = NetworkReachability.NotReachable;
        VideoAdsManager.Instance!.ShowRewardedVideoAd();
        GoogleMobileAdsManager.Instance!.ShowInterstitial();
        // This has to be checked before the network returns, because the recorded calls accumulate
        // and the later request adds this very entry.
        Assert.DoesNotContain(new HostCall(ClientIde.ShowVideoReward, null), run.Host.Calls);
        Assert.Contains(new HostCall(ClientIde.ShowInterstitial, null), run.Host.Calls);

        network.Reachability = NetworkReachability.ViaCarrier;
        // A carrier connection is enough, and this second entry point sends the same host call as
        // the rewarded one.
        VideoAdsManager.Instance.ShowVideoAd();
        Assert.Contains(new HostCall(ClientIde.ShowVideoReward, null), run.Host.Calls);
    }

    [Fact]
    public void Managers_survive_scene_changes_and_a_second_entry_keeps_the_first()
    {
        using var run = new MenuRun().AtMenu();
        var video = VideoAdsManager.Instance;
        var interstitial = GoogleMobileAdsManager.Instance;
        run.Runtime.Scenes.Load(0); // the entry scene again builds a second pair
        run.UntilScene(GameApp.MainMenuSceneName);

        Assert.Same(video, VideoAdsManager.Instance);
        Assert.Same(interstitial, GoogleMobileAdsManager.Instance);
        Assert.Single(run.Runtime.FindAllOfType<VideoAdsManager>());
        Assert.Single(run.Runtime.FindAllOfType<GoogleMobileAdsManager>());
    }

    [Fact]
    public void Video_reward_without_a_main_menu_grants_nothing()
    {
        using var w = new HostWorld(build: rt => rt.CreateObject("ads").AddComponent<VideoAdsManager>());
        var profile = w.Runtime.Services.Profile;
        w.Runtime.FindObjectOfType<VideoAdsManager>()!.VideoReward();
        // The key must be absent, not merely zero: without a menu nothing may be written at all.
        Assert.False(profile.Contains(ProfileKeys.Cash));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void Consent_gate_hides_its_view_and_the_game_starts_without_waiting(int sw, int sh)
    {
        using var run = new MenuRun(screen: new Vector2(sw, sh));
        run.Frames(1); // built and started: the frame drawn now must not show the consent view
        // Inactive objects are included so that the gate is found even if hiding its view has
        // switched it off.
        var gate = run.Runtime.FindObjectOfType<PrivacyPolicyGate>(includeInactive: true)!;
        var view = gate.view!;
        Assert.False(view.ActiveSelf);

        run.Frames(1);
        Assert.False(view.ActiveSelf);
        Assert.Equal("Startup", run.Runtime.Scenes.Active!.Name);
        Assert.False(run.Profile.Contains(ProfileKeys.PrivacyAgreed)); // no consent was given
    }

    [Fact]
    public void Consent_buttons_record_agreement_quit_or_show_the_policy()
    {
        using var w = new HostWorld();
        var gate = w.Runtime.CreateObject("gate").AddComponent<PrivacyPolicyGate>();
        gate.showPP();
        gate.onExit();
        Assert.Contains(new HostCall(ClientIde.Yscl, ""), w.Host.Calls);
        Assert.Contains(new HostCall(ClientIde.Quit, ""), w.Host.Calls);
        // Reading the policy or asking to quit must not move the game on; only agreeing changes
        // the scene.
        Assert.Equal("Boot", w.Runtime.Scenes.Active!.Name);

        gate.onEnter();
        w.Frames(1);
        // The stored key is written out here, so renaming it in the game, which would lose
        // agreements already saved, fails this test.
        Assert.Equal("Agreed", w.Runtime.Services.Profile.ReadString("Agree to the privacy policy"));
        Assert.Equal("Next", w.Runtime.Scenes.Active!.Name);
    }
}
