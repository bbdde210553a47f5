/*
 * Checks the small advertising and policy widgets of the game against a simulated host. A test
 * builds the widget in a HostWorld, plays the host's answers through Receiver, runs frames where
 * time or Start matters, and reads the resulting object state, the recorded host calls or the
 * opened addresses. Frames advance at sixty to the second, so the frame counts below stand for
 * seconds. Some widgets react to a reply at once while others read the settings only when they
 * start, which makes the order of reply, creation and frames part of each test.
 */
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Host;
using Kestrel.Game.Ads;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Ads;

public class AdWidgetTests
{
    private const string AllOn = """{"moreGames":true,"ysclBtn":true,"showMail":true,"showAdIcon":true,"showLogout":true}""";

    /// <summary>
    /// The four button references are set inside the Build callback together with the component.
    /// The channel request has already gone out when Build returns, so a test can answer it without
    /// running a frame.
    /// </summary>
    private static ADEvent Panel(HostWorld w)
    {
        return w.Runtime.Build(() =>
        {
            var panel = w.Runtime.CreateObject("settingPanel");
            var events = panel.AddComponent<ADEvent>();
            events.Email = w.Runtime.CreateObject("Email", panel);
            events.MoreGame = w.Runtime.CreateObject("MoreGame", panel);
            events.YsclBtn = w.Runtime.CreateObject("YsclBtn", panel);
            events.LogoutBtn = w.Runtime.CreateObject("LogoutBtn", panel);
            return events;
        });
    }

    /// <summary>
    /// One letter per button in the order YsclBtn, MoreGame, LogoutBtn, Email. A reply with only
    /// ysclBtn and showLogout set therefore reads TFTF: a setting missing from the reply hides its
    /// button.
    /// </summary>
    private static string Shown(ADEvent e) =>
        $"{F(e.YsclBtn!)}{F(e.MoreGame!)}{F(e.LogoutBtn!)}{F(e.Email!)}";

    private static char F(SceneObject o) => o.ActiveSelf ? 'T' : 'F';

    [Theory]
    [InlineData(AllOn, "TTTT")]
    [InlineData("""{"ysclBtn":true,"showLogout":true}""", "TFTF")]
    [InlineData("", "FFFF")]
    public void Settings_buttons_follow_the_channel_reply(string reply, string expected)
    {
        using var w = new HostWorld();
        var events = Panel(w);
        Assert.Contains(new HostCall(ClientIde.ChannelInfo, ""), w.Host.Calls);
        Assert.Equal("TTTT", Shown(events)); // no answer yet: as the scene set them

        w.Receiver.callChannel(reply);
        Assert.Equal(expected, Shown(events));
    }

    [Fact]
    public void Logout_clears_the_profile_and_quits_only_after_two_seconds_of_game_time()
    {
        using var w = new HostWorld();
        var profile = w.Runtime.Services.Profile;
        profile.WriteInt("CASH", 900);
        var app = (ApplicationControl)w.Runtime.Services.App;
        var events = Panel(w);
        w.Runtime.Time.Scale = 0; // paused

        events.Logout();
        Assert.Contains(new HostCall(ClientIde.Toast, "已清除数据，即将退出游戏！"), w.Host.Calls);
        Assert.False(profile.Contains("CASH"));
        // Five seconds of real time pass with the scale at 0, so a quit timer on real time would
        // already have fired.
        w.Frames(300);
        Assert.Equal(0, app.QuitRequests);

        w.Runtime.Time.Scale = 1;
        // 110 frames are about 1.83 seconds of game time, just short of the two seconds; the next
        // 15 bring it to about 2.08.
        w.Frames(110);
        Assert.Equal(0, app.QuitRequests);
        w.Frames(15);
        Assert.Equal(1, app.QuitRequests);
        Assert.False(events.StartCount);
        // Well past another two seconds, the count must still be one: the timer does not rearm
        // itself.
        w.Frames(200);
        Assert.Equal(1, app.QuitRequests);
    }

    [Fact]
    public void Banner_rotates_on_real_time_and_restarts_from_the_first_picture()
    {
        var pictures = new List<Picture>();
        for (var i = 0; i < 3; i++) pictures.Add(new Picture("p" + i, 1, 1, new byte[4]));
        // Assigned by the build callback, which has run by the time the HostWorld constructor
        // returns.
        CrossPromoBanner banner = null!;
        using var w = new HostWorld(build: rt =>
        {
            var o = rt.CreateObject("banner");
            o.AddComponent<Image>();
            banner = o.AddComponent<CrossPromoBanner>();
            banner.delayTime = 3;
            banner.ad = o.GetComponent<Image>();
            banner.ads.AddRange(pictures);
        });
        w.Runtime.Time.Scale = 0; // a paused game still rotates
        var seen = new List<int>();
        var last = banner.adIndex;
        // Ten seconds at a delay of three give changes at about 3, 6 and 9 seconds, hence the
        // indices 1, 2 and back to 0.
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            w.Frames(1);
            if (banner.adIndex != last) { seen.Add(banner.adIndex); last = banner.adIndex; }
        }
        Assert.Equal([1, 2, 0], seen);
        Assert.Same(pictures[0], banner.ad!.Picture);

        // About one second of the current delay has passed already, so these three seconds move
        // the banner off index 0 and leave about one second on its timer again. If re-enabling
        // reset only the index, the two seconds run below would complete that delay and change the
        // picture.
        w.Frames(60 * 3 + 2);
        banner.SceneObject.SetActive(false);
        banner.SceneObject.SetActive(true);
        Assert.Equal(0, banner.adIndex);
        w.Frames(60 * 2);
        Assert.Equal(0, banner.adIndex);
    }

    [Fact]
    public void Promo_button_opens_the_promoted_game_with_the_referrer_and_nothing_out_of_range()
    {
        using var w = new HostWorld();
        var urls = (RecordingUrlOpener)w.Runtime.Services.Urls;
        var banner = w.Runtime.CreateObject("banner").AddComponent<CrossPromoBanner>();
        // Indices 0 to 2 each open one address; 3 and -1 lie just outside the list and must open
        // nothing, which leaves three.
        foreach (var i in new[] { 0, 1, 2, 3, -1 })
        {
            banner.adIndex = i;
            banner.PromoButton();
        }
        Assert.Equal(3, urls.Opened.Count);
        for (var i = 0; i < 3; i++)
        {
            var uri = new Uri(urls.Opened[i]);
            Assert.Equal("/store/apps/details", uri.AbsolutePath);
            Assert.Equal("?id=" + CrossPromoBanner.Games[i].Identifier + "&referrer=utm_source%3Dpelmora", uri.Query);
        }
        Assert.Equal(3, new HashSet<string>(urls.Opened).Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ad_icon_follows_the_channel_setting_at_start_only(bool allowed)
    {
        using var w = new HostWorld();
        // The reply comes before the icon exists, so the icon has to pick up the stored setting
        // when its first frame starts it.
        w.Receiver.callChannel(allowed ? AllOn : "{}");
        var icon = w.Runtime.CreateObject("icon").AddComponent<AdShowIcon>();
        w.Frames(1);
        Assert.Equal(allowed, icon.SceneObject.ActiveSelf);

        // The opposite reply arrives after the start and must change nothing; only a direct
        // ChengeShow call still switches the icon.
        w.Receiver.callChannel(allowed ? "{}" : AllOn);
        w.Frames(1);
        Assert.Equal(allowed, icon.SceneObject.ActiveSelf);
        icon.ChengeShow(!allowed);
        Assert.Equal(!allowed, icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Mask_is_hidden_at_start_and_by_the_host_message()
    {
        using var w = new HostWorld();
        var view = w.Runtime.CreateObject("maskView");
        var mask = w.Runtime.CreateObject("mask").AddComponent<AdMask>();
        mask.View = view;
        w.Frames(1);
        Assert.False(view.ActiveSelf);
        // Shown again by hand, so that the second check can pass only through the host message.
        view.SetActive(true);
        w.Receiver.abMask("x");
        Assert.False(view.ActiveSelf);
    }

    [Fact]
    public void Policy_page_keeps_its_text_on_minus_one_and_always_opens_at_the_top()
    {
        using var w = new HostWorld();
        var page = w.Runtime.CreateObject("page");
        var view = w.Runtime.CreateObject("View", page);
        var text = w.Runtime.CreateObject("text", view).AddComponent<Text>();
        text.Value = "placeholder";
        var scroll = w.Runtime.CreateObject("scroll", view).AddComponent<ScrollArea>();
        var details = page.AddComponent<PrivacyPolicyDetails>();
        (details.View, details.contetText, details.scrollView) = (view, text, scroll);
        // Starting hidden and scrolled down makes both effects visible: the view must open and the
        // offset must return to 0.
        view.SetActive(false);
        scroll.ScrollOffset = 300;

        details.show();
        Assert.Contains(new HostCall(ClientIde.YsclVal, ""), w.Host.Calls);
        // A reply of -1 means there is no text to show, so the placeholder stays while the page
        // still opens.
        w.Receiver.callYSVal("-1");
        Assert.Equal("placeholder", text.Value);
        Assert.True(view.ActiveSelf);
        Assert.Equal(0, scroll.ScrollOffset);

        details.hide();
        details.show();
        w.Receiver.callYSVal("第一条：我们只保存游戏进度。");
        Assert.Equal("第一条：我们只保存游戏进度。", text.Value);
        Assert.True(view.ActiveSelf);
    }
}
