using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>
/// The kit's slow motion after a counted head-shot kill: game time runs at <see cref="SlowScale"/> for
/// <see cref="RealDuration"/> seconds of real time, then back to 1.
/// It shares the time scale with pauses and the level's bullet camera, so it only ever undoes its own change:
/// it never raises a scale someone set lower (a bullet camera at 0.001, a pause at 0), and at its end it restores 1
/// only while the scale is still the one it set. A bullet camera may also call <see cref="Suspend"/> and
/// <see cref="Resume"/> around its flight to keep slow motion off the scale entirely.
/// </summary>
public sealed class SlowMotion : Component
{
    public const float SlowScale = 0.25f;
    public const float RealDuration = 1.5f;

    private float _remaining;
    private int _suspended;
    private bool _ownsScale;

    /// <summary>Running (its real-time span has not ended).</summary>
    public bool IsActive => _remaining > 0;

    public bool IsSuspended => _suspended > 0;

    /// <summary>Times slow motion has started since the level began.</summary>
    public int Activations { get; private set; }

    /// <summary>The slow motion of the loaded scene, if there is one.</summary>
    public static SlowMotion? Of(GameRuntime runtime) => runtime.FindObjectOfType<SlowMotion>();

    public void Begin()
    {
        Activations++;
        _remaining = RealDuration;
        TakeScale();
    }

    /// <summary>Someone else owns the time scale for now (a bullet camera): leave it alone until <see cref="Resume"/>.</summary>
    public void Suspend()
    {
        _suspended++;
        _ownsScale = false;
    }

    public void Resume()
    {
        if (_suspended == 0) return;
        _suspended--;
        if (_suspended == 0 && IsActive) TakeScale();
    }

    private void TakeScale()
    {
        if (IsSuspended) return;
        var s = Time.Scale;
        if (s <= 0f || s < SlowScale) return; // paused, or something slower is running: never speed it up
        Time.Scale = SlowScale;
        _ownsScale = true;
    }

    protected override void Update()
    {
        if (_remaining <= 0) return;
        _remaining -= Time.UnscaledDelta;
        if (_remaining > 0) return;
        _remaining = 0;
        if (_ownsScale && !IsSuspended && MathF.Abs(Time.Scale - SlowScale) < 1e-6f) Time.Scale = 1f;
        _ownsScale = false;
    }

    protected override void OnDisable()
    {
        // A level torn down mid slow motion must not leave the next scene slow.
        if (_ownsScale && MathF.Abs(Time.Scale - SlowScale) < 1e-6f) Time.Scale = 1f;
        _ownsScale = false;
        _remaining = 0;
    }
}
