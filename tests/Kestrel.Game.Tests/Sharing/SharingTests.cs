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
        run.Frames(3);
        Assert.Empty(clipboard.Copied);
        Assert.Empty(run.Host.Calls);

        network.Reachability = NetworkReachability.ViaLocalArea;
        share.ShareURL();
        run.Frames(1);
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + run.Services.App.Identifier], clipboard.Copied);
        Assert.Equal([new HostCall(ClientIde.Toast, SocialNetworks.CopiedToast)], run.Host.Calls);

        run.Menu._ShareButton(); // the menu's own share entry stays inert
        run.Frames(1);
        Assert.Single(clipboard.Copied);
    }
}
