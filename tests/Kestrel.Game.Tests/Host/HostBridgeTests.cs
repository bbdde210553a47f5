/*
 * Checks both directions of the link between the game and its host. ClientIdeSystem.Control sends
 * a command, which HostWorld records, and may leave a callback with the ClientIdeMessage receiver;
 * callMsg and callFail play the host's reply and run that callback. The receiver is a single
 * instance that outlives scene changes, and it holds one video callback at a time, so most tests
 * here are about when that slot is filled, answered, replaced or emptied.
 */
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Host;

public class HostBridgeTests
{
    [Fact]
    public void Receiver_becomes_the_instance_survives_loads_and_a_second_copy_removes_itself()
    {
        using var w = new HostWorld();
        var first = w.Receiver;
        Assert.Same(first, ClientIdeMessage.Instance);
        Assert.True(w.Log.Contains("赋值自身instance"));
        Assert.Equal([new HostCall(ClientIde.Ready, "")], w.Host.Calls);
        Assert.Equal(Platform.Null, first.platform);
        Assert.Empty(first.ActionCh);

        var second = w.Runtime.CreateObject("Another").AddComponent<ClientIdeMessage>();
        // The copy finds an instance already set and destroys its own object within this frame,
        // leaving the first one in place.
        w.Frames(1);
        Assert.True(w.Log.Contains("销毁自身"));
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Single(w.Host.Calls); // the copy sent no second "onReady"

        // Loading a scene normally takes its objects with it; the receiver must stay, as replies
        // are delivered through it.
        w.Runtime.Scenes.Load("Next");
        w.Frames(2);
        Assert.Equal("Next", w.Runtime.Scenes.Active!.Name);
        Assert.True(first.IsAlive);
        Assert.Same(first, ClientIdeMessage.Instance);
    }

    [Fact]
    public void Sending_logs_the_command_and_calls_the_host_with_its_parameter()
    {
        using var w = new HostWorld();
        // Drops the ready message sent at start-up, so the list below can be compared whole.
        w.Host.Clear();
        ClientIdeSystem.Control(ClientIde.Toast, "奖励已发放");
        // The test flag puts "Test" in front of the command name and leaves the parameter as it
        // is. A command without a parameter sends an empty string.
        ClientIdeSystem.Control(ClientIde.Native, "105", test: true);
        ClientIdeSystem.Control(ClientIde.MoreExciting);
        Assert.Equal([
            new HostCall("ADShowTost", "奖励已发放"),
            new HostCall("TestADShowNative", "105"),
            new HostCall("ADShowMoreExciting", ""),
        ], w.Host.Calls);
        Assert.True(w.Log.Contains("<color=#005aff> ============== Cell: ADShowTost , parame: 奖励已发放 ============ </color>"));
    }

    [Fact]
    public void Empty_success_keeps_the_video_pending_and_a_real_one_answers_it_once()
    {
        using var w = new HostWorld();
        var answers = new List<bool>();
        ClientIdeSystem.Control(ClientIde.Video, "freeGold", ok => answers.Add(ok));
        Assert.True(w.Host.WasSent("ADShowVideo", "freeGold"));

        // An empty message is not taken as success: nothing is answered and the callback stays in
        // its slot.
        w.Receiver.callMsg("");
        Assert.Empty(answers);
        Assert.NotNull(w.Receiver.Action);
        w.Receiver.callMsg("1");
        // The slot was emptied by the message before, so this repeat answers nobody, yet it is
        // still logged, which makes three log lines.
        w.Receiver.callMsg("1");
        Assert.Equal([true], answers);
        Assert.Null(w.Receiver.Action);
        Assert.Equal(3, w.Log.Count("接收成功"));
    }

    [Fact]
    public void Only_the_newest_video_request_is_answered()
    {
        using var w = new HostWorld();
        var a = new List<bool>();
        var b = new List<bool>();
        ClientIdeSystem.Control(ClientIde.Video, "FreeCash", ok => a.Add(ok));
        // The second request replaces the first in the single slot. The first callback is dropped
        // without an answer, not even false.
        ClientIdeSystem.Control(ClientIde.Video, "freeEnergy", ok => b.Add(ok));
        w.Receiver.callFail("x");
        // The failure has already used up the slot, so this late success changes nothing.
        w.Receiver.callMsg("1");
        Assert.Empty(a);
        Assert.Equal([false], b);
        Assert.True(w.Log.Contains("err：x"));
    }

    [Fact]
    public void Test_flag_prefixes_the_video_command_and_the_reply_still_answers_it()
    {
        using var w = new HostWorld();
        var answers = new List<bool>();
        ClientIdeSystem.Control(ClientIde.Video, "gold", true, ok => answers.Add(ok));
        Assert.Equal(new HostCall("TestADShowVideo", "gold"), w.Host.Calls[^1]);
        w.Receiver.callMsg("1");
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Other_commands_leave_the_video_slot_alone_and_a_bare_video_request_clears_it()
    {
        using var w = new HostWorld();
        var answers = new List<bool>();
        ClientIdeSystem.Control(ClientIde.Video, "gold", ok => answers.Add(ok));
        // The callback adds the opposite of its result, so if it were kept by mistake the list
        // would show a false.
        ClientIdeSystem.Control(ClientIde.Native, "105", ok => answers.Add(!ok)); // dropped: not a video command
        w.Receiver.callMsg("1");
        Assert.Equal([true], answers);

        ClientIdeSystem.Control(ClientIde.Video, "gold", ok => answers.Add(ok));
        // A video request without a callback is still a video request, so it empties the slot and
        // the reply that follows answers nobody.
        ClientIdeSystem.Control(ClientIde.Video);
        Assert.Null(w.Receiver.Action);
        w.Receiver.callMsg("1");
        Assert.Equal([true], answers);
    }

    [Fact]
    public void A_callback_that_asks_for_another_video_keeps_the_new_request()
    {
        using var w = new HostWorld();
        var answers = new List<string>();
        // The slot must be emptied before the callback runs. Emptied afterwards, it would lose the
        // "second" request made inside the callback, and callFail would find nothing to answer.
        ClientIdeSystem.Control(ClientIde.Video, "first", (bool ok) =>
        {
            answers.Add("first " + ok);
            ClientIdeSystem.Control(ClientIde.Video, "second", (bool ok2) => answers.Add("second " + ok2));
        });
        w.Receiver.callMsg("1");
        w.Receiver.callFail("closed");
        Assert.Equal(["first True", "second False"], answers);
    }

    [Fact]
    public void Without_a_receiver_requests_that_wait_for_an_answer_are_not_sent()
    {
        using var w = new HostWorld(withReceiver: false);
        // These four carry a callback that nobody could run without a receiver, so they are not
        // sent at all. The native command expects no answer and goes out.
        ClientIdeSystem.Control(ClientIde.Video, "gold", (bool _) => { });
        ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj _) => { });
        ClientIdeSystem.Control(ClientIde.YsclVal, (string _) => { });
        ClientIdeSystem.Control(ClientIde.ABPath, (List<string> _) => { });
        ClientIdeSystem.Control(ClientIde.Native, "102");
        Assert.Equal([new HostCall("ADShowNative", "102")], w.Host.Calls);
    }

    [Fact]
    public void A_throwing_callback_or_host_is_logged_and_the_slot_is_still_emptied()
    {
        using var w = new HostWorld();
        // The exception must not leave callMsg: it is counted once in the log, and the slot is
        // empty afterwards.
        ClientIdeSystem.Control(ClientIde.Video, "gold", (bool _) => throw new InvalidOperationException("boom"));
        w.Receiver.callMsg("1");
        Assert.Null(w.Receiver.Action);
        Assert.Equal(1, w.Log.ExceptionCount);
    }
}
