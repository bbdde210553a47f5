namespace Kestrel.Engine;

/// <summary>
/// The clocks a frame runs on. Game time follows <see cref="Scale"/> (0 pauses play);
/// real time never stops. Fixed steps run at 50 Hz of game time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest game step one frame may take, so a stall does not teleport the world.</summary>
    public const float MaximumDelta = 1f / 3f;

    private float _scale = 1f;

    /// <summary>Game-time scale: 1 normal, 0 paused, fractions for slow motion.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds this frame covers (0 while paused).</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds this frame covers.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>Game seconds since the runtime started.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealElapsed { get; private set; }

    /// <summary>Frames run since the runtime started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run since the runtime started.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>True while a fixed step is running (Delta then reads FixedDelta).</summary>
    public bool InFixedStep { get; internal set; }

    private float _frameDelta;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        UnscaledDelta = realDelta;
        _frameDelta = MathF.Min(realDelta, MaximumDelta) * _scale;
        Delta = _frameDelta;
        Elapsed += _frameDelta;
        RealElapsed += realDelta;
        FrameCount++;
    }

    internal void EnterFixed() { InFixedStep = true; Delta = FixedDelta; }
    internal void LeaveFixed() { InFixedStep = false; Delta = _frameDelta; }

    /// <summary>Game seconds of the current frame, whatever phase is running.</summary>
    public float FrameDelta => _frameDelta;
}
