using Kestrel.Engine.Services;
using Kestrel.Game.Host;

namespace Kestrel.Desktop.Session;

/// <summary>
/// Sits between the game and whichever host runs (scripted or desktop) and keeps every call, so a
/// script checks what was sent the same way whatever host answers it.
/// </summary>
public sealed class HostCallRecorder(IHostActivity inner) : IHostActivity
{
    private readonly List<HostCall> _calls = [];

    public IHostActivity Inner { get; } = inner;
    public IReadOnlyList<HostCall> Calls => _calls;

    public void Call(string method, string parameter)
    {
        _calls.Add(new HostCall(method, parameter));
        Inner.Call(method, parameter);
    }

    public void Call(string method)
    {
        _calls.Add(new HostCall(method, null));
        Inner.Call(method);
    }

    public void Clear() => _calls.Clear();
}
