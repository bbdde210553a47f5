using System.Globalization;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;

namespace Kestrel.Desktop.Scripting;

/// <summary>
/// Script commands for tests that need to reach past the screen: what covers a button, the game-time scale,
/// the network, how often a host call went out, and a value within a range.
/// </summary>
internal static class SessionScriptCommands
{
    /// <summary>The fastest a script may run game time (the fixed steps stop catching up beyond that).</summary>
    public const double MaxTimeScale = 100;

    [ModuleInitializer]
    internal static void Register()
    {
        ScriptCommands.Register("expect-covered", ExpectCovered);
        ScriptCommands.Register("timescale", TimeScale);
        ScriptCommands.Register("network", Network);
        ScriptCommands.Register("expect-sent-count", ExpectSentCount);
        ScriptCommands.Register("expect-between", ExpectBetween);
    }

    private static string[] Words(string arguments) =>
        arguments.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>expect-covered TARGET: a click at the target's centre would land on something else.</summary>
    private static string? ExpectCovered(ScriptContext cx, string arguments)
    {
        if (Words(arguments) is not [var target]) return "expect-covered needs one TARGET";
        var obj = TargetResolver.ObjectOf(cx.Resolve(target));
        if (obj?.Rect is null) return $"'{target}' is not a scene object with a UI rectangle";
        var ui = cx.Runtime.Ui;
        ui.Layout();
        var centre = ui.ScreenCenterOf(obj);
        var own = obj.GetComponentInParent<Button>();
        var hit = ui.HitTest(centre);
        var reaches = own is not null ? ui.ButtonAt(centre) == own : hit is not null && IsWithin(hit, obj);
        if (obj.ActiveInHierarchy && reaches)
            throw new ScriptFailure($"expected {obj.Path} covered, actual a click at its centre reaches it");
        return null;
    }

    private static bool IsWithin(Kestrel.Engine.SceneObject hit, Kestrel.Engine.SceneObject obj)
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (o == obj) return true;
        return false;
    }

    /// <summary>timescale X: sets the game-time scale, 0 (stopped) to 100.</summary>
    private static string? TimeScale(ScriptContext cx, string arguments)
    {
        if (Words(arguments) is not [var text]
            || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale)
            || !(scale >= 0 && scale <= MaxTimeScale))
            return $"timescale wants a number from 0 to {MaxTimeScale} (got '{arguments}')";
        cx.Runtime.Time.Scale = (float)scale;
        return null;
    }

    /// <summary>network on|off: whether the game sees a network (until the next restart).</summary>
    private static string? Network(ScriptContext cx, string arguments)
    {
        var reach = arguments.Trim() switch
        {
            "on" => NetworkReachability.ViaLocalArea,
            "off" => NetworkReachability.NotReachable,
            _ => (NetworkReachability?)null,
        };
        if (reach is not { } r) return $"network is on or off (got '{arguments}')";
        var services = cx.Runtime.Services;
        if (services.Network is FixedReachability f) f.Reachability = r;
        else services.Network = new FixedReachability(r);
        return null;
    }

    /// <summary>expect-sent-count NAME N: the host got exactly N calls of NAME since the last clear-sent.</summary>
    private static string? ExpectSentCount(ScriptContext cx, string arguments)
    {
        if (Words(arguments) is not [var method, var text]
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var expected))
            return $"expect-sent-count wants a method name and a count (got '{arguments}')";
        var actual = 0;
        foreach (var call in ScriptRunner.SentCalls(cx.Session))
            if (call.Method == method) actual++;
        if (actual != expected) throw new ScriptFailure($"expected {expected} calls of {method}, actual {actual}");
        return null;
    }

    /// <summary>expect-between TARGET A B: a number from A to B, both included.</summary>
    private static string? ExpectBetween(ScriptContext cx, string arguments)
    {
        if (Words(arguments) is not [var target, var lowText, var highText]
            || !double.TryParse(lowText, NumberStyles.Float, CultureInfo.InvariantCulture, out var low)
            || !double.TryParse(highText, NumberStyles.Float, CultureInfo.InvariantCulture, out var high)
            || !(low <= high))
            return $"expect-between wants TARGET LOW HIGH with LOW <= HIGH (got '{arguments}')";
        var value = cx.Resolve(target);
        double v;
        try { v = Convert.ToDouble(value, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return $"'{target}' is not a number ({ScriptValues.Format(value)})";
        }
        if (!(v >= low - ScriptValues.FloatTolerance && v <= high + ScriptValues.FloatTolerance))
            throw new ScriptFailure($"expected {target} from {lowText} to {highText}, actual {ScriptValues.Format(value)}");
        return null;
    }
}
