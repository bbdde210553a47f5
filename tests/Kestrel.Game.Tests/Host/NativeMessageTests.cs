
/*
 * Drives the host receiver with advertisement texts and checks what reaches the native canvas, the
 * icon canvas and the mask. WithCanvases builds a HostWorld holding fakes that record each call,
 * and the tests then call the receiver's methods as the host would. A good record must arrive
 * parsed, a bad one must leave the canvases untouched and a log line behind, and oversized texts
 * must arrive cut. One test uses a world without canvases, where the receiver can only log.
 */
namespace Kestrel.Game.Tests.Host;

public class NativeMessageTests
{
    private const string Ad = """
        {"code":200,"adList":[{"adId":"ad-7","title":"T","source":"S","clickBtnTxt":"Go","imgUrlList":["u1",null],"creativeType":7,"unknown":1}],
         "config":{"closeBgBtn":true,"closeBtnWidth":40},"icon":{"type":2,"horizontal":"right","horizontal_num":10}}
        """;

    /// <summary>
    /// The fakes are assigned inside the build callback, which has to run before the HostWorld
    /// constructor returns; until then the locals are null. The caller owns the returned world and
    /// disposes it.
    /// </summary>
    private static (HostWorld w, FakeNativeCanvas native, FakeIconCanvas icon, FakeMask mask) WithCanvases()
    {
        FakeNativeCanvas native = null!; FakeIconCanvas icon = null!; FakeMask mask = null!;
        var w = new HostWorld(build: rt =>
        {
            native = rt.CreateObject("ADCanvasInfo").AddComponent<FakeNativeCanvas>();
            var iconObject = rt.CreateObject("ADCanvasIconInfo");
            icon = iconObject.AddComponent<FakeIconCanvas>();
            iconObject.SetActive(false); // a hidden canvas is still found
            mask = rt.CreateObject("AdMask").AddComponent<FakeMask>();
        });
        return (w, native, icon, mask);
    }

    [Fact]
    public void Records_are_parsed_by_member_name_and_handed_to_the_canvases()
    {
        var (w, native, icon, mask) = WithCanvases();
        using var _ = w;
        w.Receiver.callNaviteData(Ad);
        w.Receiver.callIconNaviteData(Ad);
        var d = Assert.Single(native.Shown);
        Assert.Single(icon.Shown);
        Assert.Equal(200, d.code);
        var item = Assert.Single(d.adList);
        Assert.Equal(("ad-7", "T", "S", "Go", 7), (item.adId, item.title, item.source, item.clickBtnTxt, item.creativeType));
        // A null entry keeps its place as an empty string, so the list still has two items.
        Assert.Equal(["u1", ""], item.imgUrlList);
        // Text members absent from the record read as empty strings, not null.
        Assert.Equal("", item.desc);
        Assert.True(d.config.closeBgBtn);
        Assert.Equal(40, d.config.closeBtnWidth);
        Assert.Equal(("right", 10, 2, ""), (d.icon.horizontal, d.icon.horizontal_num, d.icon.type, d.icon.vertical));
        Assert.Equal(2, w.Log.Count("接受到调用命令================>"));

        w.Receiver.hideNavite();
        w.Receiver.hideIconNavite();
        w.Receiver.abMask("anything");
        Assert.Equal(1, native.Closes);
        // Hiding the icon makes two calls on its canvas: visibility false, then counted
        // separately, a reset.
        Assert.Equal([false], icon.Visibility);
        Assert.Equal(1, icon.Resets);
        Assert.Equal(1, mask.Shows);
    }

    /// <summary>
    /// The rows cover empty text, a null or array root, broken JSON and wrong member types: a
    /// string or fraction for a whole number, an object for a list, true for a number and 1 for
    /// true. The last row, 99999999999, is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("""{"code":"200"}""")]
    [InlineData("""{"code":200.5}""")]
    [InlineData("""{"Code":200,"adList":{}}""")]
    [InlineData("""{"adList":[{"creativeType":true}]}""")]
    [InlineData("""{"config":{"closeBgBtn":1}}""")]
    [InlineData("""{"code":99999999999}""")]
    public void Records_that_do_not_parse_are_logged_and_dropped(string text)
    {
        var (w, native, icon, _) = WithCanvases();
        using var _w = w;
        w.Receiver.callNaviteData(text);
        w.Receiver.callIconNaviteData(text);
        Assert.Empty(native.Shown);
        Assert.Empty(icon.Shown);
        Assert.True(w.Log.Contains("原生加载失败"));
        Assert.True(w.Log.Contains("原生ICON加载失败"));
    }

    [Fact]
    public void Huge_host_texts_are_cut_to_size_and_no_log_line_grows_with_them()
    {
        var (w, native, _, _) = WithCanvases();
        using var _w = w;
        var huge = new string('标', 10_000_000);
        var longUrl = "https://cdn.example/" + new string('a', 5000);
        var urls = string.Join(",", Enumerable.Repeat("\"u\"", 100));
        // With two dollar signs only doubled braces insert values, so the single ones stay as
        // JSON.
        w.Receiver.callNaviteData($$"""{"adList":[{"title":"{{huge}}","desc":"{{huge}}","clickBtnTxt":"{{huge}}","logoUrl":"{{longUrl}}","imgUrlList":[{{urls}}]}]}""");
        var item = Assert.Single(Assert.Single(native.Shown).adList);
        Assert.Equal(new string('标', 200), item.title);
        Assert.Equal(1000, item.desc.Length);
        Assert.Equal(200, item.clickBtnTxt.Length);
        Assert.Equal("", item.logoUrl); // a cut address would be a wrong one
        // A hundred addresses were sent; the list stops at 16.
        Assert.Equal(16, item.imgUrlList.Count);

        w.Receiver.callFail(huge); // logged with the host's text in it
        w.Receiver.callYSVal(huge);
        Assert.All(w.Log.Lines, l => Assert.True(l.Text.Length <= Kestrel.Engine.Services.DebugLog.MaxLineChars + 40, $"a log line of {l.Text.Length} chars"));
    }

    [Fact]
    public void Deep_nesting_is_refused_without_overflowing()
    {
        var (w, native, _, _) = WithCanvases();
        using var _w = w;
        // The brackets nest 100,000 deep. Unbounded recursion could exhaust the stack, which .NET
        // code cannot catch, so the reader has to stop by depth and report an ordinary failure.
        var deep = """{"adList":[""" + new string('[', 100_000) + new string(']', 100_000) + "]}";
        w.Receiver.callNaviteData(deep);
        Assert.Empty(native.Shown);
        Assert.True(w.Log.Contains("原生加载失败"));
    }

    [Fact]
    public void Without_canvases_the_messages_ask_for_the_templates()
    {
        using var w = new HostWorld();
        w.Receiver.callNaviteData(Ad);
        w.Receiver.hideNavite();
        w.Receiver.callIconNaviteData(Ad);
        // The three calls above log this same line, the icon record included; only hiding the icon
        // has its own wording.
        Assert.Equal(3, w.Log.Count("请添加广告预制体"));
        w.Receiver.hideIconNavite();
        Assert.True(w.Log.Contains("请添加ICON广告预制体"));
        w.Receiver.IconSetActive("true"); // no canvas, no mask: nothing happens
        w.Receiver.abMask("");
        Assert.Equal(0, w.Log.ExceptionCount);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData(" true", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void IconSetActive_shows_the_icon_only_for_exactly_true(string type, bool shown)
    {
        var (w, _, icon, _) = WithCanvases();
        using var _w = w;
        w.Receiver.IconSetActive(type);
        // Any other text still reaches the canvas as false, so one entry is recorded rather than
        // none.
        Assert.Equal([shown], icon.Visibility);
    }
}
