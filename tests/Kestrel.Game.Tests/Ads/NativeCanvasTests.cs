/*
 * Drives the full-size and the icon advertisement canvas with hand-made host data and checks
 * layout, reports and picture handling. Full and the icon test build a canvas with its groups and
 * slots inside a HostWorld, Ad makes the data, and showNativeAD applies it. Pictures come from
 * ManualPictures, which only records requests, so a test decides when, in what order and with what
 * result each download ends. Reports to the host are counted by Sent or matched as whole HostCall
 * values. Requests are addressed by index, so the order in which a canvas asks for pictures
 * matters to these tests.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Host;
using Kestrel.Game.Ads;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Ads;

/// <summary>A picture source the test answers by hand, in any order.</summary>
internal sealed class ManualPictures : IPictureLoader
{
    public List<(string url, Action<PictureResult> done)> Requests { get; } = [];
    /// <summary>
    /// Nothing is answered here: the callback waits in the list until a test invokes it, which is
    /// how late and reversed replies are produced.
    /// </summary>
    public void Load(string address, Action<PictureResult> done) => Requests.Add((address, done));
    public static Picture Make(string name) => new(name, 1, 1, new byte[4]);
}

public class NativeCanvasTests
{
    /// <summary>
    /// Builds a complete canvas, hidden as in the game before any advertisement, and runs one frame
    /// so that its components have started. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (HostWorld w, ADCanvasInfo c, ManualPictures pics) Full()
    {
        var w = new HostWorld();
        var pics = new ManualPictures();
        w.Runtime.Services.Pictures = pics;
        var rt = w.Runtime;
        var c = rt.Build(() =>
        {
            var root = rt.CreateObject("NativeAd");
            root.Rect = UiRect.Stretch();
            var c = root.AddComponent<ADCanvasInfo>();
            c.NativeAd = root;
            // Each group carries an Image of its own besides the slots inside it, so a group can
            // show a picture as well.
            SceneObject Group(string n) { var o = rt.CreateObject(n, root); o.Rect = UiRect.Stretch(); o.AddComponent<Image>(); return o; }
            Image Slot(SceneObject g, string n) { var o = rt.CreateObject(n, g); o.Rect = UiRect.Stretch(); return o.AddComponent<Image>(); }
            Text Label(string n) => rt.CreateObject(n, root).AddComponent<Text>();
            c.AdImageGroup = Group("AdImageGroup"); c.AdImage = Slot(c.AdImageGroup, "AdImage");
            c.AdSmallGroup = Group("AdSmallGroup"); c.AdSmallImage = Slot(c.AdSmallGroup, "AdSmallImage");
            c.AdVideoGroup = Group("AdVideoGroup"); c.Advideo = Slot(c.AdVideoGroup, "Advideo");
            c.AdThreeGroup = Group("AdThreeGroup");
            for (var i = 0; i < 3; i++) c.AdThreeImages.Add(Slot(c.AdThreeGroup, "t" + i));
            c.AdCloseBtn = Group("AdCloseBtn");
            (c.AdTitle, c.AdSourceText, c.AdBtnText) = (Label("AdTitle"), Label("AdSourceText"), Label("AdBtnText"));
            // The root is also the canvas's NativeAd, so its active state alone tells whether an
            // advertisement is on screen.
            root.SetActive(false);
            return c;
        });
        w.Frames(1);
        return (w, c, pics);
    }

    /// <summary>
    /// A valid reply with one advertisement: code 200 is accepted, taps on the close area count and
    /// taps on the text do not. Tests change single fields of the result to reach the other cases.
    /// </summary>
    private static TeskNaviteAdData Ad(int type, string id = "ad-7", params string[] urls) => new()
    {
        code = 200,
        adList = [new TeskNaviteAdItem { adId = id, title = "T", source = "S", clickBtnTxt = "B", creativeType = type, imgUrlList = [.. urls] }],
        config = new TeskADConfig { closeBgBtn = true, isTextBtn = false, closeBtnWidth = 80, closeBtnHeight = 40, closePosX = 5, closePosY = 9 },
    };

    /// <summary>
    /// Counts by method name only, whatever id was sent along.
    /// </summary>
    private static int Sent(HostWorld w, string name) { var n = 0; foreach (var c in w.Host.Calls) if (c.Method == name) n++; return n; }

    [Theory]
    // type, url, shown group (or null for text only), shown at all, downloads
    [InlineData(5, "", null, true, 0)]
    [InlineData(105, "a.png", null, true, 0)]
    [InlineData(2, "", null, false, 0)]
    [InlineData(104, "a.png", "AdImageGroup", true, 2)]
    [InlineData(9, "a.png", "AdVideoGroup", true, 2)]
    [InlineData(6, "", null, false, 0)]
    [InlineData(7, "", "AdSmallGroup", true, 0)]
    [InlineData(107, "a.png", "AdSmallGroup", true, 2)]
    [InlineData(8, "", null, false, 0)]
    [InlineData(108, "a.png", "AdThreeGroup", true, 2)] // the group's own picture, then slot 0
    public void Layout_follows_the_creative_type_and_the_picture_address(int type, string url, string? group, bool shown, int downloads)
    {
        var (w, c, pics) = Full();
        using var _ = w;
        // An empty address becomes an empty list, not a list holding an empty string, so these
        // cases have no picture at all.
        var ad = Ad(type, "ad-7", url.Length > 0 ? [url] : []);
        c.showNativeAD(ad);

        Assert.Equal(shown, c.NativeAd!.ActiveSelf);
        // An advertisement that cannot be laid out must stay unreported and leave no id. Type 2
        // without a picture is such a case, while type 7 without one still shows its small group
        // and is reported.
        Assert.Equal(shown ? 1 : 0, Sent(w, "reportAdShow"));
        Assert.Equal(shown ? "ad-7" : "", c.adId);
        foreach (var g in new[] { c.AdImageGroup!, c.AdSmallGroup!, c.AdVideoGroup!, c.AdThreeGroup! })
            Assert.Equal(g.Name == group, g.ActiveSelf);
        Assert.Equal(downloads, pics.Requests.Count);
        // The canvas keeps its own count of the downloads it started, which must agree with the
        // requests that reached the loader.
        Assert.Equal(downloads, c.num);
        Assert.Equal("T", c.AdTitle!.Value); // the texts are set before the layout is judged
    }

    [Fact]
    public void Bad_code_leaves_everything_reset_and_silent()
    {
        var (w, c, _) = Full();
        using var _w = w;
        c.showNativeAD(Ad(5, "first"));
        var bad = Ad(5, "second");
        // Any data that follows a bad code is ignored: the title is emptied, but the id of the
        // first advertisement stays and no second report goes out.
        bad.code = 500;
        c.showNativeAD(bad);
        Assert.Equal("first", c.adId);
        Assert.Equal("", c.AdTitle!.Value);
        Assert.Equal(1, Sent(w, "reportAdShow"));
    }

    [Fact]
    public void Close_area_counts_as_a_tap_when_configured_and_closing_reports_even_without_an_id()
    {
        var (w, c, _) = Full();
        using var _w = w;
        c.showNativeAD(Ad(5));
        var rect = c.AdCloseBtn!.Rect!;
        Assert.Equal(new Vector2(80, 40), rect.Size);
        Assert.Equal(new Vector2(5, 9), rect.Position); // host y-up −9 is 9 down
        Assert.Equal(0, c.AdCloseBtn.GetComponent<Image>()!.Color.A); // not a test advertisement

        // closeBgBtn is true, so this tap is reported; isTextBtn is false, so the next one is not.
        // The count is therefore one.
        c.clickNativeCloseBg();
        c.clickNativeTextGroup(); // text taps are off here
        Assert.Contains(new HostCall("reportAdClick", "ad-7"), w.Host.Calls);
        Assert.Equal(1, Sent(w, "reportAdClick"));
        Assert.True(c.NativeAd!.ActiveSelf);

        c.onNativeClose();
        Assert.False(c.NativeAd.ActiveSelf);
        Assert.Contains(new HostCall("reportAdclose", "ad-7"), w.Host.Calls);
        c.clickNativeBtn(); // a late tap still names the last advertisement
        Assert.Equal(2, Sent(w, "reportAdClick"));

        // A canvas that has never shown an advertisement has no id: a tap and a download send
        // nothing, and only closing reports, with an empty id.
        var (w2, fresh, _) = Full();
        using var _w2 = w2;
        fresh.clickNativeBtn();
        fresh.onNativeDownload();
        fresh.onNativeClose();
        Assert.Equal([new HostCall("reportAdclose", "")], w2.Host.Calls.Where(h => h.Method.StartsWith("report") || h.Method == "startDownload"));
    }

    [Fact]
    public void Later_download_wins_failures_keep_the_slot_and_stale_pictures_are_dropped()
    {
        var (w, c, pics) = Full();
        using var _w = w;
        c.showNativeAD(Ad(2, "ad-7", "a.png"));
        // The two requests are answered in reverse, so the picture requested first arrives last
        // and is the one that stays.
        pics.Requests[1].done(new PictureResult(ManualPictures.Make("second"), ""));
        pics.Requests[0].done(new PictureResult(ManualPictures.Make("first"), ""));
        Assert.Equal("first", c.AdImage!.Picture!.Name);

        c.showNativeAD(Ad(2, "ad-8", "b.png"));
        // Requests 2 and 3 belong to the new advertisement. The failure is logged and leaves the
        // slot empty, so the picture of the previous advertisement must already have been removed.
        pics.Requests[2].done(PictureResult.Failed("404"));
        Assert.Null(c.AdImage.Picture);
        Assert.True(w.Log.Contains("404-----------------"));
        Assert.True(c.NativeAd!.ActiveSelf);

        c.onCallNativeClose();
        // Request 3 is still open when the host closes the advertisement; its callback must notice
        // that and drop the picture.
        pics.Requests[3].done(new PictureResult(ManualPictures.Make("late"), ""));
        Assert.Null(c.AdImage.Picture); // it belonged to an advertisement that is gone
        Assert.Equal(0, Sent(w, "reportAdclose")); // the host's hide sends no report
    }

    [Theory]
    [InlineData("right", 10, 100, 1080, 1f, -60f)]
    [InlineData("left", 2000, 100, 1080, 0f, 1030f)]
    [InlineData("left", 10, 100, 1080, 0f, 60f)]
    [InlineData("middle", -2000, 100, 1080, 0.5f, -1030f)]
    public void Icon_placement_anchors_offsets_and_clamps_to_the_screen(string horizontal, int num, float width, float screen, float anchorX, float x)
    {
        var icon = new TeskIconAd { horizontal = horizontal, horizontal_num = num, vertical = "top", vertical_num = 20 };
        // The offset runs from the anchored edge to the icon's centre. Right with 10 and a width
        // of 100 gives -(10 + 50) = -60. Left with 2000 would give 2050 and is clamped to 1080 -
        // 50 = 1030, which keeps the whole icon on screen.
        var (anchor, position) = NativeAdLayout.IconPlacement(icon, new Vector2(width, 50), new Vector2(screen, 1920));
        Assert.Equal(anchorX, anchor.X);
        Assert.Equal(x, position.X);
        Assert.Equal(1f, anchor.Y);
        // From the top the same sum applies to the height: -(20 + 50 / 2) = -45, negative because
        // y points up here.
        Assert.Equal(-45f, position.Y);
    }

    [Fact]
    public void Icon_canvas_mini_layout_takes_the_icon_or_the_first_picture_and_reports_with_its_prefix()
    {
        using var w = new HostWorld();
        var pics = new ManualPictures();
        w.Runtime.Services.Pictures = pics;
        var rt = w.Runtime;
        var c = rt.Build(() =>
        {
            var root = rt.CreateObject("Icon_NativeGroup");
            var c = root.AddComponent<ADCanvasIconInfo>();
            c.Icon_NativeGroup = root;
            c.Icon_miniAD = rt.CreateObject("Icon_miniAD", root);
            c.Icon_miniAD.Rect = UiRect.Centered(0, 0, 100, 100);
            c.Icon_miniAdImage = rt.CreateObject("img", c.Icon_miniAD).AddComponent<Image>();
            c.Icon_NativeAd = rt.CreateObject("Icon_NativeAd", root);
            c.Icon_NativeAd.Rect = UiRect.Centered(0, 0, 200, 120);
            root.SetActive(false);
            return c;
        });
        w.Frames(1);
        var ad = Ad(5, "ic-1", "first.png");
        // Icon type 2 selects the mini layout. No icon address is set yet, so the first picture of
        // the advertisement stands in for it.
        ad.icon = new TeskIconAd { type = 2, horizontal = "right", horizontal_num = 10, vertical = "bottom", vertical_num = 0 };

        c.showNativeAD(ad);
        Assert.True(c.Icon_NativeGroup!.ActiveSelf);
        Assert.True(c.Icon_miniAD!.ActiveSelf);
        Assert.False(c.Icon_NativeAd!.ActiveSelf);
        Assert.Equal(["first.png", "first.png"], pics.Requests.Select(r => r.url));
        Assert.Contains(new HostCall("icon_reportAdShow", "ic-1"), w.Host.Calls);
        var rect = c.Icon_miniAD.Rect!;
        Assert.Equal(new Vector2(1, 1), rect.AnchorMin); // right, bottom in the engine's y-down terms
        // Half the 100 by 100 icon plus the offsets: 10 + 50 to the left of the right edge and 0 +
        // 50 above the bottom one.
        Assert.Equal(new Vector2(-60, -50), rect.Position);

        pics.Requests[0].done(PictureResult.Failed("timeout"));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "timeout-----------------");

        // Once an icon address is present it takes precedence over the picture list.
        ad.adList[0].icon = "icon.png";
        c.showNativeAD(ad);
        Assert.Equal("icon.png", pics.Requests[^1].url);

        c.clickNativeCloseBg();
        c.onNativeClose();
        Assert.Contains(new HostCall("icon_reportAdClick", "ic-1"), w.Host.Calls);
        Assert.Contains(new HostCall("icon_reportAdclose", "ic-1"), w.Host.Calls);
        Assert.False(c.Icon_NativeGroup.ActiveSelf);
    }
}
