using Kestrel.Engine;

namespace Kestrel.Game.Host;

/// <summary>
/// The one way the game talks to the host: named commands with one text parameter. Video commands
/// leave their callback in the receiver's single slot; everything else is fire-and-forget.
/// </summary>
public static class ClientIdeSystem
{
    private const string TestPrefix = "Test";

    public static void Control(string name) => SendCommand(name, "", null);

    public static void Control(string name, bool test) => SendCommand(test ? TestPrefix + name : name, "", null);

    public static void Control(string name, string parameter) => SendCommand(name, parameter, null);

    public static void Control(string name, string parameter, bool test) => SendCommand(test ? TestPrefix + name : name, parameter, null);

    public static void Control(string name, string parameter, Action<bool>? callback) => SendCommand(name, parameter, callback);

    public static void Control(string name, string parameter, bool test, Action<bool>? callback) =>
        SendCommand(test ? TestPrefix + name : name, parameter, callback);

    public static void Control(string name, Action<string>? callback) => SendPrivacyTextRequest(name, callback);

    public static void Control(string name, Action<List<string>>? callback) => SendPathRequest(name, "", callback);

    public static void Control(string name, Action<ChannelObj>? callback) => SendChannelRequest(name, "", callback);

    public static void Control(string name, string parameter, Action<ChannelObj>? callback) => SendChannelRequest(name, parameter, callback);

    /// <summary>Logs, registers the reward callback for a video command, then calls the host.</summary>
    public static void SendCommand(string name, string parameter, Action<bool>? callback)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null) return;
        parameter ??= "";
        runtime.Services.Log.Info("<color=#005aff> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        if (IsVideoCommand(name))
        {
            if (Find(runtime, name) is not { } receiver) return;
            receiver.Action = callback;
        }
        ClientCell(name, parameter);
    }

    /// <summary>Asks for the bundle paths; the answer goes to the one bundle-path slot.</summary>
    public static void SendPathRequest(string name, string parameter, Action<List<string>>? callback)
    {
        if (Receiver(name, parameter ??= "") is not { } receiver) return;
        receiver.ActionAb = callback;
        ClientCell(name, parameter);
    }

    /// <summary>Asks for the channel settings; requests are answered oldest first.</summary>
    public static void SendChannelRequest(string name, string parameter, Action<ChannelObj>? callback)
    {
        if (Receiver(name, parameter ??= "") is not { } receiver) return;
        // A request without a callback still takes its turn, so later requests get their own replies.
        receiver.AddChannelRequest(callback ?? IgnoreChannel);
        ClientCell(name, parameter);
    }

    /// <summary>Asks for the privacy-policy text; the answer goes to the one privacy-text slot.</summary>
    public static void SendPrivacyTextRequest(string name, Action<string>? callback)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null) return;
        runtime.Services.Log.Info("<color=#fbff00> ============== Cell: " + name + " , parame: 隐私政策内容 ============ </color>");
        if (Find(runtime, name) is not { } receiver) return;
        receiver.ActionString = callback;
        ClientCell(name, "");
    }

    private static readonly Action<ChannelObj> IgnoreChannel = static _ => { };

    private static ClientIdeMessage? Receiver(string name, string parameter)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null) return null;
        runtime.Services.Log.Info("<color=#fbff00> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        return Find(runtime, name);
    }

    // Requests that leave a callback behind need the receiver to hold it; without one they are abandoned.
    private static ClientIdeMessage? Find(GameRuntime runtime, string name)
    {
        var receiver = ClientIdeMessage.Find(runtime);
        if (receiver is null) runtime.Services.Log.Warning("no host receiver: " + name + " not sent");
        return receiver;
    }

    internal static bool IsVideoCommand(string name) =>
        string.Equals(name, ClientIde.Video, StringComparison.Ordinal) || string.Equals(name, ClientIde.TestVideo, StringComparison.Ordinal);

    /// <summary>The transport: calls the host activity's method named <paramref name="name"/> with one text.</summary>
    public static void ClientCell(string name, string parameter)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null) return;
        try { runtime.Services.Host.Call(name, parameter ?? ""); }
        catch (Exception e) { runtime.Services.Log.Exception(e, $"host call {name}"); }
    }

    /// <summary>Calls one of the host's no-argument methods ("ShowVideoReward", "ShowInterstitial").</summary>
    public static void ClientCell(string name)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null) return;
        try { runtime.Services.Host.Call(name); }
        catch (Exception e) { runtime.Services.Log.Exception(e, $"host call {name}"); }
    }
}
