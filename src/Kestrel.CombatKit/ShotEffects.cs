using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// Pooled tracers and impact marks for the whole scene: made once, moved and shown per shot, so a shot
/// allocates nothing. Marks stay until their slot is reused; tracers show for a few hundredths of a second.
/// </summary>
public sealed class ShotEffects : Component
{
    public const int TracerCount = 24;
    public const int MarkCount = 48;
    public const float TracerSeconds = 0.05f;

    private readonly SceneObject[] _tracers = new SceneObject[TracerCount];
    private readonly double[] _tracerUntil = new double[TracerCount];
    private readonly SceneObject[] _marks = new SceneObject[MarkCount];
    private int _nextTracer;
    private int _nextMark;
    private int _liveTracers;

    /// <summary>Marks placed so far (the HUD and tests read it).</summary>
    public int MarksPlaced { get; private set; }
    public int TracersShown { get; private set; }

    /// <summary>The effects of the loaded scene, made on first use.</summary>
    public static ShotEffects For(GameRuntime runtime)
    {
        if (runtime.FindObjectOfType<ShotEffects>() is { } e) return e;
        return runtime.CreateObject("ShotEffects").AddComponent<ShotEffects>();
    }

    protected override void Awake()
    {
        for (var i = 0; i < TracerCount; i++)
        {
            var t = Runtime.CreateObject("Tracer", SceneObject);
            t.AddComponent(new MeshRenderer { Mesh = KitMeshes.Tracer, Material = KitMeshes.GlowMaterial, Instanced = true });
            t.SetActive(false);
            _tracers[i] = t;
        }
        for (var i = 0; i < MarkCount; i++)
        {
            var m = Runtime.CreateObject("ImpactMark", SceneObject);
            m.AddComponent(new MeshRenderer { Mesh = KitMeshes.Mark, Material = KitMeshes.MarkMaterial, Instanced = true });
            m.Transform.LocalScale = new Vector3(0.12f, 0.12f, 1f);
            m.SetActive(false);
            _marks[i] = m;
        }
    }

    /// <summary>A thin glowing streak from the muzzle to where the shot ended.</summary>
    public void Tracer(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 0.05f) return;
        var t = _tracers[_nextTracer];
        _tracerUntil[_nextTracer] = Time.RealElapsed + TracerSeconds;
        _nextTracer = (_nextTracer + 1) % TracerCount;
        t.Transform.Position = from + d * 0.5f;
        t.Transform.Rotation = Transform.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        t.Transform.LocalScale = new Vector3(0.012f, 0.012f, len);
        if (!t.ActiveSelf) { t.SetActive(true); _liveTracers++; }
        TracersShown++;
    }

    /// <summary>A small dark mark on the surface that was hit, just off it so it does not flicker.</summary>
    public void Mark(Vector3 point, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-6f) return;
        var n = Vector3.Normalize(normal);
        var m = _marks[_nextMark];
        _nextMark = (_nextMark + 1) % MarkCount;
        m.Transform.Position = point + n * 0.01f;
        // The quad faces +Z: turn +Z out of the surface.
        m.Transform.Rotation = Transform.LookRotation(n, MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        if (!m.ActiveSelf) m.SetActive(true);
        MarksPlaced++;
    }

    protected override void Update()
    {
        if (_liveTracers == 0) return;
        var now = Time.RealElapsed;
        for (var i = 0; i < TracerCount; i++)
        {
            var t = _tracers[i];
            if (t.ActiveSelf && now >= _tracerUntil[i]) { t.SetActive(false); _liveTracers--; }
        }
    }
}
