using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>
/// The opening fly-over: circles the level's play area once, high and slow, looking at its centre,
/// while the title card is up. Runs on real time so it looks the same whatever the frame rate.
/// </summary>
public sealed class CutSceneCamera : Component
{
    public Vector3 center;
    public float radius = 60f;
    public float height = 28f;
    /// <summary>Seconds for the whole circle; a little longer than the cut scene so it never repeats.</summary>
    public float period = 24f;
    public float startAngle;

    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.UnscaledDelta;
        var a = startAngle + _t / period * MathF.Tau;
        var r = radius * (1f - 0.35f * _t / period); // drift in towards the spawn
        Transform.Position = center + new Vector3(MathF.Cos(a) * r, height - 10f * _t / period, MathF.Sin(a) * r);
        Transform.LookAt(center + new Vector3(0, 2f, 0));
    }
}
