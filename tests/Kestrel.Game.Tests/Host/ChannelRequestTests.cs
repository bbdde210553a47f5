/*
 * Checks what happens to channel requests while the host stays silent. One test re-enters the menu
 * eight times, forces collection, then replies to the newest panel; the other sends a hundred
 * requests and gives one reply. Both inspect the queue in the receiver's ActionCh, where a
 * readable reply takes one waiting request.
 */
using System.Runtime.CompilerServices;
using Kestrel.Game.Ads;
using Kestrel.Game.Host;
using Kestrel.Game.Tests.Menu;

namespace Kestrel.Game.Tests.Host;

public sealed class ChannelRequestTests
{
    private const string ShowAll = """{"channelName":"oppo","mail":"a@b.c","moreGames":true,"ysclBtn":true,"showMail":true,"showLogout":true}""";

    /// <summary>
    /// Not inlined, so the strong reference ends with this frame; in the caller's frame it could
    /// keep an old panel alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Panel(MenuRun run) => new(run.Runtime.FindObjectOfType<ADEvent>(includeInactive: true)!);

    [Fact]
    public void Menus_the_host_never_answered_are_collected_and_a_bad_reply_then_a_good_one_reach_the_live_panel()
    {
        using var run = new MenuRun().AtMenu();
        var old = new List<WeakReference> { Panel(run) };
        for (var i = 0; i < 8; i++)
        {
            run.Reenter();
            old.Add(Panel(run));
        }
        var live = (ADEvent)old[^1].Target!;
        // The newest panel must survive, so it leaves the list before the check.
        old.RemoveAt(old.Count - 1);
        // Objects freed only after finalizers have run need a later round.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
        Assert.All(old, w => Assert.False(w.IsAlive, "an old main menu is still held"));
        Assert.Single(ClientIdeMessage.Find(run.Runtime)!.ActionCh); // only the live panel's request waits

        var receiver = ClientIdeMessage.Find(run.Runtime)!;
        receiver.callChannel("{\"channelName\":"); // unreadable: takes no turn
        Assert.False(live.MoreGame!.ActiveSelf);
        receiver.callChannel(ShowAll);
        Assert.True(live.MoreGame.ActiveSelf);
        Assert.True(live.YsclBtn!.ActiveSelf);
        Assert.True(live.LogoutBtn!.ActiveSelf);
        Assert.Empty(receiver.ActionCh);
    }

    [Fact]
    public void A_host_that_never_answers_leaves_a_bounded_queue()
    {
        using var w = new HostWorld();
        var answered = 0;
        for (var i = 0; i < 100; i++) ClientIdeSystem.Control(ClientIde.ChannelInfo, (ChannelObj _) => answered++);
        Assert.Equal(ClientIdeMessage.MaxPendingChannelRequests, w.Receiver.ActionCh.Count);
        // An empty object is still a readable reply, so it runs one callback.
        w.Receiver.callChannel("{}");
        Assert.Equal(1, answered);
    }
}
