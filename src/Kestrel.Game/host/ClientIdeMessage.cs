using Kestrel.Engine;

namespace Kestrel.Game.Host;

/// <summary>
/// The single receiver of the host's calls. It lives for the whole run, across scene changes, and holds
/// the pending rewarded-video callback.
/// </summary>
public sealed class ClientIdeMessage : Component
{
    /// <summary>The one receiver, shared by every copy so a second one can see the first.</summary>
    public static ClientIdeMessage? Instance { get; private set; }

    /// <summary>The pending rewarded-video callback; one slot.</summary>
    public Action<bool>? Action { get; set; }

    protected override bool WantsUpdate => false;

    /// <summary>The live receiver among the running objects, if any.</summary>
    public static ClientIdeMessage? Find(GameRuntime runtime)
    {
        if (Instance is { IsAlive: true } i && i.Runtime == runtime) return i;
        return runtime.FindObjectOfType<ClientIdeMessage>();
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
        ClientIdeSystem.Control(ClientIde.Ready);
    }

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

    private void Run(Action<bool> callback, bool watched)
    {
        try { callback(watched); }
        catch (Exception e) { Log.Exception(e, "video callback"); }
    }
}
