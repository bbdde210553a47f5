namespace Kestrel.Engine.Routines;

/// <summary>What a waiting routine waits for before its next step. A value type, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Routine, FixedStep }

    internal readonly WaitKind Kind;
    internal readonly double Amount;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Inner;

    private Wait(WaitKind kind, double amount = 0, Func<bool>? condition = null, Routine? inner = null)
    {
        Kind = kind; Amount = amount; Condition = condition; Inner = inner;
    }

    /// <summary>Resume at the next frame (also what <c>yield return default</c> means).</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many seconds of game time; never while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume at the end of this frame, after every update.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume at the first frame where <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Resume after the next fixed step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep);

    /// <summary>Resume when another routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, inner: routine);
}
