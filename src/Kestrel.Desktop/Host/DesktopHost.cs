using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Host;

/// <summary>
/// The host application of the desktop build: it shows toasts, sponsored videos, the privacy page and the
/// page of more games on its own overlay, answers the settings requests, and ends the application on
/// request. Answers reach the game's receiver at the start of the next frame, never inside the call.
/// It needs no window: headless sessions run the same logic without drawing.
/// </summary>
public sealed class DesktopHost : IHostActivity, IRecordingHost
{
    /// <summary>The channel record: a PC build with the privacy and more-games buttons shown.</summary>
    public const string ChannelJson =
        """{"channelName":"other","mail":"support@kestrel-strike.example","moreGames":true,"ysclBtn":true,"showMail":false,"showAdIcon":false,"showExit":false,"showLogout":false,"platform":"Pc"}""";

    private readonly HostCallLog _calls = new();
    private GameRuntime? _runtime;

    public HostOverlay? Overlay { get; private set; }

    public IReadOnlyList<HostCall> Calls => _calls.Calls;
    public void Clear() => _calls.Clear();
    public bool WasSent(string method, string? parameter = null) => _calls.WasSent(method, parameter);

    /// <summary>Makes windowed and `--host desktop` sessions use the desktop host.</summary>
    public static void Register() => GameSession.DesktopHostFactory = ForSession;

    private static DesktopHost ForSession(GameSession session)
    {
        var host = new DesktopHost();
        void OnLaunched(GameSession s)
        {
            s.Launched -= OnLaunched; // a restart makes a new host for the new runtime
            host.Attach(s.Runtime);
        }
        session.Launched += OnLaunched;
        return host;
    }

    /// <summary>Builds the overlay in the persistent scene of <paramref name="runtime"/>, so it outlives scene loads.</summary>
    public HostOverlay Attach(GameRuntime runtime)
    {
        _runtime = runtime;
        Overlay = HostOverlayBuilder.Build(runtime, this);
        return Overlay;
    }

    /// <summary>Says whether an address the game asked to open reached the system's handler.</summary>
    public void TellUrlAnswer(string url, bool opened) =>
        Overlay?.ShowToast(GameTexts.ForHost(opened ? "host.urlOpened" : "host.urlFailed", url));

    public void Call(string method, string parameter)
    {
        _calls.Add(method, parameter);
        Handle(method, parameter ?? "");
    }

    public void Call(string method)
    {
        _calls.Add(method, null);
        Handle(method, "");
    }

    private void Handle(string method, string parameter)
    {
        var runtime = _runtime ??= GameRuntime.Current;
        if (runtime is null || runtime.IsDisposed) return;
        if (Overlay is null || !Overlay.IsAlive) Attach(runtime);
        var overlay = Overlay!;
        var log = runtime.Services.Log;
        switch (method)
        {
            case ClientIde.Toast: overlay.ShowToast(parameter); break;
            case ClientIde.Video: overlay.PlayVideo(VideoKind.Rewarded, test: false); break;
            case ClientIde.TestVideo: overlay.PlayVideo(VideoKind.Rewarded, test: true); break;
            case ClientIde.ShowVideoReward: overlay.PlayVideo(VideoKind.Rewarded, test: false); break;
            case ClientIde.ShowInterstitial:
            case ClientIde.Interstitial: overlay.PlayVideo(VideoKind.Interstitial, test: false); break;
            case ClientIde.TestInterstitial: overlay.PlayVideo(VideoKind.Interstitial, test: true); break;
            case ClientIde.Yscl: overlay.ShowPrivacy(); break;
            case ClientIde.YsclVal: Reply(r => r.callYSVal(PrivacyPolicy.Text)); break;
            case ClientIde.ChannelInfo: Reply(r => r.callChannel(ChannelJson)); break;
            case ClientIde.MoreExciting: overlay.ShowMoreGames(); break;
            case ClientIde.ABPath: Reply(r => r.callAbPath([])); break; // the desktop build ships no bundles
            case ClientIde.Quit: runtime.Services.App.Quit(); break;
            case ClientIde.Native:
            case ClientIde.TestNative: log.Info("桌面宿主：原生广告位 " + parameter); break;
            default: log.Info("桌面宿主：" + method + (parameter.Length > 0 ? " " + parameter : "")); break;
        }
    }

    /// <summary>The overlay's video ended: watched to the end or closed early.</summary>
    internal void VideoEnded(VideoKind kind, bool watched)
    {
        if (kind != VideoKind.Rewarded) return; // an interstitial has no reward: answering it would settle a pending video
        if (watched) Reply(r => r.callMsg("1"));
        else Reply(r => r.callFail("closed"));
    }

    // Host answers arrive between frames, as the phone's host delivers them.
    private void Reply(Action<ClientIdeMessage> deliver)
    {
        var runtime = _runtime;
        if (runtime is null) return;
        runtime.Post(() =>
        {
            if (ClientIdeMessage.Find(runtime) is { } receiver) deliver(receiver);
            else runtime.Services.Log.Warning("desktop host: no receiver for the answer");
        });
    }
}
