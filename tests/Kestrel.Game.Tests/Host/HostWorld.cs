/*
 * Provides the small running game that the host tests share, along with fake advertisement
 * components. HostWorld wires a ScriptedHost into the runtime services, boots a two-scene
 * catalogue and runs two frames, so its objects have been built and started when the constructor
 * returns. Tests then drive the game through Receiver and Frames and read results from Host and
 * Log. The fakes are added through the build callback and record calls without acting on them.
 */
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;

namespace Kestrel.Game.Tests.Host;

/// <summary>A running game of two tiny scenes with the host receiver and a scripted host.</summary>
internal sealed class HostWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public ScriptedHost Host { get; } = new();
    public GameRuntime Runtime { get; }
    public DebugLog Log => Runtime.Services.Log;

    public HostWorld(bool withReceiver = true, Action<GameRuntime>? build = null, IBundleCache? bundles = null)
    {
        var catalog = new SceneCatalog()
            .Add("Boot", (rt, _) =>
            {
                // The receiver is created before the build callback runs, so objects added by a
                // test come after it in the scene.
                if (withReceiver) rt.CreateObject("ClientIdeMessage").AddComponent<ClientIdeMessage>();
                build?.Invoke(rt);
            })
            .Add("Next", (_, _) => { });
        var services = new RuntimeServices { Host = Host };
        // Without a bundle cache from the caller, the default that RuntimeServices sets up stays
        // in place.
        if (bundles is not null) services.Bundles = bundles;
        Runtime = new GameRuntime(catalog, services);
        Runtime.Boot();
        Frames(2); // build, then start
    }

    /// <summary>
    /// Looks the receiver up on each read instead of storing it, and throws when there is none, as
    /// in a world built with withReceiver false.
    /// </summary>
    public ClientIdeMessage Receiver => ClientIdeMessage.Find(Runtime) ?? throw new InvalidOperationException("no receiver");

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.RunFrame(Frame);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Stand-ins for the advertisement canvases and mask, recording what the receiver asks of them.</summary>
internal sealed class FakeNativeCanvas : Component, INativeAdCanvas
{
    public List<TeskNaviteAdData> Shown { get; } = [];
    public int Closes { get; private set; }
    public void showNativeAD(TeskNaviteAdData data) => Shown.Add(data);
    public void onCallNativeClose() => Closes++;
}

internal sealed class FakeIconCanvas : Component, IIconAdCanvas
{
    public List<TeskNaviteAdData> Shown { get; } = [];
    public List<bool> Visibility { get; } = [];
    public int Resets { get; private set; }
    public void showNativeAD(TeskNaviteAdData data) => Shown.Add(data);
    public void setIconShow(bool show) => Visibility.Add(show);
    /// <summary>
    /// Counted apart from Visibility, because hiding the icon has to call both setIconShow and
    /// infoNative.
    /// </summary>
    public void infoNative() => Resets++;
}

internal sealed class FakeMask : Component, IAdMask
{
    public int Shows { get; private set; }
    /// <summary>
    /// Drops the text and counts the call, so a test can tell that the mask was shown but not with
    /// which argument.
    /// </summary>
    public void Show(string val) => Shows++;
}
