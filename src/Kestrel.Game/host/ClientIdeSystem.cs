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

    /// <summary>Logs, registers the reward callback for a video command, then calls the host.</summary>
    public static void SendCommand(string name, string parameter, Action<bool>? callback)
    {
        var runtime = GameRuntime.Current;
        if (runtime is null) return;
        parameter ??= "";
        runtime.Services.Log.Info("<color=#005aff> ============== Cell: " + name + " , parame: " + parameter + " ============ </color>");
        if (IsVideoCommand(name))
        {
            var receiver = ClientIdeMessage.Find(runtime);
            if (receiver is null) return; // nobody to hold the callback: the request is abandoned
            receiver.Action = callback;
        }
        ClientCell(name, parameter);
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
