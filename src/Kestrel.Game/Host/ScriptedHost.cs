using Kestrel.Engine.Services;

namespace Kestrel.Game.Host;

/// <summary>One call the game made on the host activity; <see cref="Parameter"/> is null for the no-argument methods.</summary>
public readonly record struct HostCall(string Method, string? Parameter);

/// <summary>The record of host calls shared by the scripted and the desktop host.</summary>
public sealed class HostCallLog : IRecordingHost
{
    private readonly List<HostCall> _calls = [];

    public IReadOnlyList<HostCall> Calls => _calls;

    public void Add(string method, string? parameter) => _calls.Add(new HostCall(method, parameter));

    public void Clear() => _calls.Clear();

    public bool WasSent(string method, string? parameter = null)
    {
        foreach (var c in _calls)
            if (c.Method == method && (parameter is null || c.Parameter == parameter)) return true;
        return false;
    }
}

/// <summary>
/// The host for tests and headless sessions: it records every call and answers nothing by itself;
/// the test or the script answers through the receiver's operations.
/// </summary>
public sealed class ScriptedHost : IHostActivity, IRecordingHost
{
    private readonly HostCallLog _log = new();

    public IReadOnlyList<HostCall> Calls => _log.Calls;

    public void Call(string method, string parameter) => _log.Add(method, parameter);

    public void Call(string method) => _log.Add(method, null);

    public void Clear() => _log.Clear();

    public bool WasSent(string method, string? parameter = null) => _log.WasSent(method, parameter);
}
