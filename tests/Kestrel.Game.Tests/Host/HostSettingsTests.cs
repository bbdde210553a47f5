/*
 * Checks how replies from the host reach ClientIdeMessage and the code that asked for them. A test
 * builds a HostWorld, registers a callback through ClientIdeSystem.Control, then plays the host by
 * calling callChannel, callYSVal or callAbPath on the receiver. The receiver keeps both the
 * pending callbacks and the last channel settings, so the order of request and reply decides the
 * outcome. Channel requests queue in ActionCh, while the privacy text and the bundle path have one
 * slot apiece. State flattens the settings into one string, so a row can also show which fields
 * must stay untouched.
 */
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Host;

public class HostSettingsTests
{
    /// <summary>
    /// Gives each setting a value different from its default, so a row shows whether a field was
    /// overwritten, reset to its default or left alone. State renders it as wx|old@x|TTTTTT|Ios.
    /// </summary>
    private const string Everything =
        """{"channelName":"wx","mail":"old@x","moreGames":true,"ysclBtn":true,"showMail":true,"showAdIcon":true,"showExit":true,"showLogout":true,"platform":"Ios"}""";

    /// <summary>The receiver's settings in reading order: channel|mail|moreGames ysclBtn showMail showAdIcon showExit showLogout|platform.</summary>
    private static string State(ClientIdeMessage r) =>
        $"{r.initChannel}|{r.mail}|{F(r.moreGames)}{F(r.ysclBtn)}{F(r.showMail)}{F(r.showAdIcon)}{F(r.showExit)}{F(r.showLogout)}|{r.platform}";

    private static char F(bool b) => b ? 'T' : 'F';

    /// <summary>
    /// An expected string is the stored settings overwritten from the left up to the first bad
    /// value. For {"showExit":false,"showLogout":1} the absent name and mail become Null and empty,
    /// the four absent flags become F, showExit is read as F, then the number stops the reading:
    /// showLogout keeps its old T and platform its old Ios.
    /// </summary>
    [Theory]
    // Read in a fixed order whatever the text's order; absent keys give the defaults.
    [InlineData("""{"channelName":"oppo","moreGames":true}""", "oppo||TFFFFF|Null", true)]
    [InlineData("""{"platform":"Pc","ysclBtn":true,"channelName":"other","mail":"a@b"}""", "other|a@b|FTFFFF|Pc", true)]
    [InlineData("""{}""", "Null||FFFFFF|Null", true)]
    // Empty: the stored settings stay and the request is still answered.
    [InlineData("", "wx|old@x|TTTTTT|Ios", true)]
    // Not a JSON object: nothing is read.
    [InlineData("not json", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("[1,2]", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"channelName":"oppo",}""", "wx|old@x|TTTTTT|Ios", false)]
    // A bad value stops there; what was read before it stays.
    [InlineData("""{"channelName":"Oppo"}""", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"channelName":"7"}""", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"channelName":7}""", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"channelName":null}""", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"channelName":"oppo, vivo"}""", "wx|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"mail":5}""", "Null|old@x|TTTTTT|Ios", false)]
    [InlineData("""{"channelName":"oppo","mail":"a@b","moreGames":true,"ysclBtn":"yes","showMail":false}""", "oppo|a@b|TTTTTT|Ios", false)]
    [InlineData("""{"showExit":false,"showLogout":1}""", "Null||FFFFFT|Ios", false)]
    [InlineData("""{"moreGames":null}""", "Null||TTTTTT|Ios", false)]
    [InlineData("""{"platform":"pc"}""", "Null||FFFFFF|Ios", false)]
    [InlineData("""{"platform":"5"}""", "Null||FFFFFF|Ios", false)]
    public void Channel_reply_is_read_field_by_field_and_stops_at_the_first_bad_value(string reply, string expected, bool answered)
    {
        using var w = new HostWorld();
        var r = w.Receiver;
        // Loads the old settings before a request exists, so this reply changes the state but
        // leaves the answers list empty. Registering the callback first would let this call use up
        // the request.
        r.callChannel(Everything);
        var answers = new List<ChannelObj>();
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj c) => answers.Add(c));

        r.callChannel(reply);

        Assert.Equal(expected, State(r));
        // A request is either answered and taken off the queue or still waiting in it, so the two
        // counts add up to 1 in each row. A rejected reply therefore leaves the caller pending for
        // a later one.
        Assert.Equal(answered ? 1 : 0, answers.Count);
        Assert.Equal(answered ? 0 : 1, r.ActionCh.Count);
        // The callback's object has to equal what the receiver reports after the reply, which ties
        // the answer to the new settings and not to those loaded at the start.
        if (answered) Assert.Equal(r.CurrentChannel(), answers[0]);
    }

    [Fact]
    public void Fresh_receiver_answers_an_empty_reply_with_the_defaults()
    {
        using var w = new HostWorld();
        ChannelObj? got = null;
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj c) => got = c);
        Assert.True(w.Host.WasSent("onChannelInfo", ""));
        // The log line is matched literally, so the spacing and the spelling "parame" are part of
        // the expectation. With an empty parameter two spaces are left between the colon and the
        // closing signs.
        Assert.True(w.Log.Contains("<color=#fbff00> ============== Cell: onChannelInfo , parame:  ============ </color>"));
        w.Receiver.callChannel("");
        Assert.True(w.Log.Contains("使用默认参数"));
        // The expected object is built here, so the comparison is by value. It shows that an empty
        // reply on a new receiver passes on the defaults, with Null for both channel and platform.
        Assert.Equal(new ChannelObj(Channel.Null, Platform.Null, "", false, false, false, false, false, false), got);
        Assert.Equal(Platform.Null, new ChannelObj().platform);
    }

    [Fact]
    public void Channel_requests_are_answered_oldest_first_and_a_stray_path_reply_does_not_disturb_them()
    {
        using var w = new HostWorld();
        var order = new List<string>();
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj c) => order.Add("first " + c.initChannel));
        // Arrives while a channel request is waiting; had it taken that request, "first vivo"
        // would be missing from the order below.
        w.Receiver.callAbPath(["/tmp/nothing"]); // nobody asked for paths
        ClientIdeSystem.Control(ClientIde.ChannelInfo, "p", (ChannelObj c) => order.Add("second " + c.initChannel));
        Assert.True(w.Host.WasSent("onChannelInfo", "p"));

        w.Receiver.callChannel("""{"channelName":"vivo"}""");
        w.Receiver.callChannel("""{"channelName":"xiaomi"}""");
        // The third reply finds no request left. It adds nothing to the order but still updates
        // the receiver, which is why initChannel ends as oppo.
        w.Receiver.callChannel("""{"channelName":"oppo"}""");
        Assert.Equal(["first vivo", "second xiaomi"], order);
        Assert.Equal(Channel.oppo, w.Receiver.initChannel);
    }

    [Fact]
    public void A_channel_callback_gets_a_copy_and_may_ask_again()
    {
        using var w = new HostWorld();
        var seen = 0;
        // The nested call registers a new request while the first is still being answered. The
        // check on seen stops the chain after one repeat; without it each reply would leave
        // another request behind.
        void Ask() => ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj c) =>
        {
            seen++;
            c.moreGames = true; // a copy: the receiver's settings stay as reported
            if (seen == 1) Ask();
        });
        Ask();
        w.Receiver.callChannel("{}");
        // The request made inside the callback must survive the end of the first reply. A receiver
        // that cleared its queue after calling back would lose it, and the second reply would then
        // leave seen at 1.
        Assert.Single(w.Receiver.ActionCh);
        w.Receiver.callChannel("{}");
        Assert.Equal(2, seen);
        Assert.False(w.Receiver.moreGames);
    }

    [Fact]
    public void Privacy_text_and_bundle_path_slots_hold_one_request_each()
    {
        using var w = new HostWorld();
        var texts = new List<string>();
        ClientIdeSystem.Control(ClientIde.YsclVal, (string t) => texts.Add("old " + t));
        // Replaces the request above before a reply has come, so the "old " prefix never appears
        // in texts.
        ClientIdeSystem.Control(ClientIde.YsclVal, (string t) => texts.Add(t));
        Assert.True(w.Log.Contains("<color=#fbff00> ============== Cell: YinSiZhengCeVal , parame: 隐私政策内容 ============ </color>"));
        Assert.True(w.Host.WasSent("YinSiZhengCeVal", ""));
        w.Receiver.callYSVal("");
        w.Receiver.callYSVal("-1"); // nothing pending any more
        Assert.Equal([""], texts);
        Assert.True(w.Log.Contains("没有接收到参数"));

        ClientIdeSystem.Control(ClientIde.YsclVal, (string t) => texts.Add(t));
        // With a request pending, "-1" is handed to the callback as ordinary text. The same value
        // a few lines earlier added nothing because the slot had been emptied by the reply before
        // it.
        w.Receiver.callYSVal("-1");
        Assert.Equal(["", "-1"], texts);

        var paths = new List<List<string>>();
        ClientIdeSystem.Control(ClientIde.ABPath, (List<string> p) => paths.Add(p));
        Assert.True(w.Host.WasSent("onAbPath", ""));
        w.Receiver.callAbPath(["a", "b"]);
        // The slot was emptied by the first path reply, so this list goes nowhere and paths keeps
        // the single entry a, b.
        w.Receiver.callAbPath(["c"]);
        Assert.Equal([["a", "b"]], paths);
        Assert.Null(w.Receiver.ActionAb);
    }

    [Fact]
    public void Receiver_start_resets_the_channel_settings()
    {
        // The world is built without a receiver so that the test can add its own and call it
        // before a frame has run. HostWorld's usual receiver has already started by the time the
        // constructor returns.
        using var w = new HostWorld(withReceiver: false);
        var r = w.Runtime.CreateObject("ClientIdeMessage").AddComponent<ClientIdeMessage>();
        r.callChannel(Everything); // a reply that lands before the receiver has started
        Assert.Equal("wx|old@x|TTTTTT|Ios", State(r));
        // One frame is enough to start the new component, and starting it overwrites the settings
        // that the early reply had stored.
        w.Frames(1);
        Assert.Equal("Null||FFFFTF|Null", State(r)); // showExit is not among the settings reset at start
    }
}
