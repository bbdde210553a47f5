/*
 * Checks that sharing puts the store link on the clipboard and confirms it with one toast to the
 * host, and that neither happens without a network. The menu runs with a recording clipboard and a
 * network whose state the test sets. Host calls are cleared between phases, but the clipboard
 * record keeps growing through the test.
 */
using Kestrel.Engine.Services;
using Kestrel.Game.Tests.Menu;
using Kestrel.Game.Host;
using Kestrel.Game.Sharing;

namespace Kestrel.Game.Tests.Sharing;

public class SharingTests
{
    [Fact]
    public void Share_copies_the_store_page_and_says_so_only_when_online()
    {
        using var run = new MenuRun().AtMenu();
        var clipboard = (RecordingClipboard)run.Services.Clipboard;
        var network = (FixedReachability)run.Services.Network;
        var share = run.Runtime.FindObjectOfType<SocialNetworks>()!;
        Assert.Equal("Kestrel Strike", share.gameName);
        run.Host.Clear();

        network.Reachability = NetworkReachability.NotReachable;
        share.ShareURL();
        // Waits longer than the online case needs, so a late copy would still be caught.
        run.Frames(3);
        Assert.Empty(clipboard.Copied);
        Assert.Empty(run.Host.Calls);

        network.Reachability = NetworkReachability.ViaLocalArea;
        share.ShareURL();
        run.Frames(1);
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + run.Services.App.Identifier], clipboard.Copied);
        var address = "https://play.google.com/store/apps/details?id=" + run.Services.App.Identifier;
        Assert.Equal([new HostCall(ClientIde.Toast, "商店链接已复制：" + address)], run.Host.Calls);

        run.Menu._ShareButton(); // the menu's own share handler stays inert
        run.Frames(1);
        Assert.Single(clipboard.Copied);

        // The main menu's share button answers as the settings panel's does.
        run.Menu.CloseAdPanel();
        run.Menu._CollectFirstTimeRewardButton();
        run.Frames(30);
        // Cleared after the panels are dismissed, so the exact comparison below sees just what the
        // click caused.
        run.Host.Clear();
        Assert.True(run.Click(run.Menu.mainMenuPanel.Find("ShareButton")!));
        run.Frames(1);
        // One copy from ShareURL and one from this click.
        Assert.Equal(2, clipboard.Copied.Count);
        Assert.Equal([new HostCall(ClientIde.Toast, "商店链接已复制：" + address)], run.Host.Calls);
    }
}
