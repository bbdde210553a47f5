using Kestrel.Engine;

namespace Kestrel.Game.Host;

/// <summary>
/// The single receiver of the host's calls. It lives for the whole run, across scene changes, and holds
/// the pending callbacks (rewarded video, channel settings, privacy text, bundle paths) and the channel
/// settings the host last reported. Nothing the host sends can throw out of it: bad text is logged and dropped.
/// </summary>
public sealed class ClientIdeMessage : Component
{
    /// <summary>The one receiver, shared by every copy so a second one can see the first.</summary>
    public static ClientIdeMessage? Instance { get; private set; }

    /// <summary>The pending rewarded-video callback; one slot.</summary>
    public Action<bool>? Action { get; set; }

    /// <summary>Pending channel requests, oldest first; each good reply answers the oldest one still live.</summary>
    public IReadOnlyList<ChannelRequest> ActionCh
    {
        get { DropLapsed(); return _channelRequests; }
    }

    private readonly List<ChannelRequest> _channelRequests = [];

    /// <summary>More pending requests than this and the oldest is dropped: a host that never answers stays bounded.</summary>
    public const int MaxPendingChannelRequests = 16;

    /// <summary>Queues a channel request; requests of components destroyed since go first.</summary>
    public void AddChannelRequest(Action<ChannelObj> callback)
    {
        DropLapsed();
        if (_channelRequests.Count >= MaxPendingChannelRequests)
        {
            Log.Warning("channel request dropped: the host left " + _channelRequests.Count + " unanswered");
            _channelRequests.RemoveAt(0);
        }
        _channelRequests.Add(new ChannelRequest(callback));
    }

    private void DropLapsed() => _channelRequests.RemoveAll(static r => !r.IsLive);

    /// <summary>The pending privacy-text callback; one slot.</summary>
    public Action<string>? ActionString { get; set; }

    /// <summary>The pending bundle-path callback; one slot.</summary>
    public Action<List<string>>? ActionAb { get; set; }

    // Channel settings last reported by the host.
    public Channel initChannel { get; internal set; }
    public string mail { get; internal set; } = "";
    public bool showMail { get; internal set; }
    public bool moreGames { get; internal set; }
    public bool ysclBtn { get; internal set; }
    public bool showAdIcon { get; internal set; }
    public bool showLogout { get; internal set; }
    public bool showExit { get; internal set; }
    public Platform platform { get; internal set; } = Platform.Null;

    protected override bool WantsUpdate => false;

    /// <summary>The live receiver among the running objects, if any.</summary>
    public static ClientIdeMessage? Find(GameRuntime runtime)
    {
        if (Instance is { IsAlive: true } i && i.Runtime == runtime) return i;
        return runtime.FindObjectOfType<ClientIdeMessage>(includeInactive: true);
    }

    protected override void Start()
    {
        if (Instance is { IsAlive: true } other && other != this && other.Runtime == Runtime)
        {
            Log.Info("销毁自身");
            Destroy(SceneObject);
            return;
        }
        Log.Info("赋值自身instance");
        Instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
        ResetChannel();
        ClientIdeSystem.Control(ClientIde.Ready);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _channelRequests.Clear();
    }

    private void ResetChannel()
    {
        initChannel = Channel.Null;
        mail = "";
        showMail = moreGames = ysclBtn = showAdIcon = showLogout = false;
        platform = Platform.Null;
    }

    /// <summary>The channel settings as a record for a callback.</summary>
    public ChannelObj CurrentChannel() =>
        new(initChannel, platform, mail, moreGames, ysclBtn, showMail, showAdIcon, showLogout, showExit);

    // Each slot is emptied before its callback runs, so a callback that asks again is not lost.

    /// <summary>The host reports the pending video as watched.</summary>
    public void callMsg(string info)
    {
        Log.Info("接收成功");
        if (string.IsNullOrEmpty(info)) return; // an empty success keeps the request pending
        var pending = Action;
        if (pending is null) return;
        Action = null;
        Run(pending, true);
    }

    /// <summary>The host reports the pending video as not watched.</summary>
    public void callFail(string info)
    {
        Log.Info("err：" + info);
        var pending = Action;
        if (pending is null) return;
        Action = null;
        Run(pending, false);
    }

    /// <summary>Channel settings from the host; answers the oldest channel request.</summary>
    public void callChannel(string info)
    {
        if (string.IsNullOrEmpty(info)) Log.Info("使用默认参数");
        else if (!ChannelReply.Apply(this, info, out var failure))
        {
            Log.Warning("渠道参数无效，停在：" + failure);
            return;
        }
        // The reply belongs to the oldest request whose asker is still there; lapsed ones take no turn.
        DropLapsed();
        if (_channelRequests.Count == 0) return;
        var oldest = _channelRequests[0];
        _channelRequests.RemoveAt(0);
        var record = CurrentChannel();
        try { oldest.Answer(record); }
        catch (Exception e) { Log.Exception(e, "channel callback"); }
    }

    /// <summary>The privacy-policy text ("-1" when the host has none).</summary>
    public void callYSVal(string text)
    {
        text = HostText.Cap(text, HostText.MaxPolicyChars);
        if (text.Length == 0) Log.Info("没有接收到参数");
        var pending = ActionString;
        if (pending is null) return;
        ActionString = null;
        try { pending(text); }
        catch (Exception e) { Log.Exception(e, "privacy text callback"); }
    }

    /// <summary>The paths of the content bundles to load.</summary>
    public void callAbPath(List<string> paths)
    {
        var pending = ActionAb;
        if (pending is null) return;
        ActionAb = null;
        var copy = new List<string>(paths?.Count ?? 0);
        if (paths is not null) foreach (var p in paths) copy.Add(p ?? "");
        try { pending(copy); }
        catch (Exception e) { Log.Exception(e, "bundle path callback"); }
    }

    /// <summary>Hides the advertisement mask, when there is one.</summary>
    public void abMask(string val)
    {
        if (FindObjectOfType<IAdMask>(includeInactive: true) is not { } mask) return;
        Guard(() => mask.Show(val ?? ""), "advertisement mask");
    }

    /// <summary>A native advertisement for the native canvas.</summary>
    public void callNaviteData(string ad)
    {
        Log.Info("接受到调用命令================>");
        if (NativeAdJson.Parse(ad) is not { } data)
        {
            Log.Info("原生加载失败");
            return;
        }
        if (FindObjectOfType<INativeAdCanvas>(includeInactive: true) is { } canvas) Guard(() => canvas.showNativeAD(data), "native canvas");
        else Log.Info("请添加广告预制体");
    }

    /// <summary>Closes the native canvas without a report.</summary>
    public void hideNavite()
    {
        if (FindObjectOfType<INativeAdCanvas>(includeInactive: true) is { } canvas) Guard(canvas.onCallNativeClose, "native canvas");
        else Log.Info("请添加广告预制体");
    }

    /// <summary>An icon advertisement for the icon canvas.</summary>
    public void callIconNaviteData(string ad)
    {
        Log.Info("接受到调用命令================>");
        if (NativeAdJson.Parse(ad) is not { } data)
        {
            Log.Info("原生ICON加载失败");
            return;
        }
        if (FindObjectOfType<IIconAdCanvas>(includeInactive: true) is { } canvas) Guard(() => canvas.showNativeAD(data), "icon canvas");
        else Log.Info("请添加广告预制体");
    }

    /// <summary>Shows the icon canvas for exactly "true", hides it for anything else.</summary>
    public void IconSetActive(string type)
    {
        if (FindObjectOfType<IIconAdCanvas>(includeInactive: true) is not { } canvas) return;
        var show = string.Equals(type, "true", StringComparison.Ordinal);
        Guard(() => canvas.setIconShow(show), "icon canvas");
    }

    /// <summary>Hides and resets the icon canvas.</summary>
    public void hideIconNavite()
    {
        if (FindObjectOfType<IIconAdCanvas>(includeInactive: true) is not { } canvas)
        {
            Log.Info("请添加ICON广告预制体");
            return;
        }
        Guard(() => { canvas.setIconShow(false); canvas.infoNative(); }, "icon canvas");
    }

    private void Run(Action<bool> callback, bool watched)
    {
        try { callback(watched); }
        catch (Exception e) { Log.Exception(e, "video callback"); }
    }

    private void Guard(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, where); }
    }
}
