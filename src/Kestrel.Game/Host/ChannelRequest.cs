using Kestrel.Engine;

namespace Kestrel.Game.Host;

/// <summary>
/// One pending channel request. A callback on a component (a settings panel asking for its buttons) is held
/// weakly and lapses when that component is destroyed, so a host that never answers cannot keep old screens
/// alive; a callback with no component behind it is held until answered.
/// </summary>
public sealed class ChannelRequest
{
    private readonly WeakReference<Component>? _owner;
    private readonly System.Reflection.MethodInfo? _method;
    private readonly Action<ChannelObj>? _callback;

    public ChannelRequest(Action<ChannelObj> callback)
    {
        if (callback.Target is Component owner && !callback.Method.IsStatic && callback.GetInvocationList().Length == 1)
        {
            _owner = new WeakReference<Component>(owner);
            _method = callback.Method;
        }
        else _callback = callback;
    }

    /// <summary>False once the component that asked is gone: the request is dropped, not answered.</summary>
    public bool IsLive => _owner is null || _owner.TryGetTarget(out var c) && c.IsAlive;

    /// <summary>Runs the callback; false when it had lapsed.</summary>
    public bool Answer(ChannelObj record)
    {
        if (_callback is not null) { _callback(record); return true; }
        if (!_owner!.TryGetTarget(out var owner) || !owner.IsAlive) return false;
        ((Action<ChannelObj>)_method!.CreateDelegate(typeof(Action<ChannelObj>), owner))(record);
        return true;
    }
}
