using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// Pooled tracers, impact marks, scorch marks and particles for the whole scene (muzzle smoke, ejected cases,
/// impact puffs by material, grenade blasts), and the camera shake blasts cause: made once, moved and shown
/// per shot, so a shot allocates nothing. Marks stay until their slot is reused; tracers show for a few
/// hundredths of a second.
/// </summary>
public sealed class ShotEffects : Component
{
    public const int TracerCount = 24;
    public const int MarkCount = 48;
    public const int ScorchCount = 8;
    public const int ParticleCount = 768;
    public const float TracerSeconds = 0.05f;

    /// <summary>How strongly blasts shake the view, 0 (never) to 1 (full); the settings page sets it.</summary>
    public static float ShakeScale
    {
        get => _shakeScale;
        set => _shakeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    private static float _shakeScale = 1f;

    private readonly SceneObject[] _scorches = new SceneObject[ScorchCount];
    private int _nextScorch;
    private uint _seed = 0x9E3779B9u;
    private float _shake;
    private double _shakeTime;
    private FpsPlayer? _viewer;

    /// <summary>The live particles; the renderer draws them.</summary>
    public ParticlePool Particles { get; } = new(ParticleCount);
    /// <summary>The shake left, 0..1 (already scaled by <see cref="ShakeScale"/>).</summary>
    public float Shake => _shake;
    public int Explosions { get; private set; }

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
        for (var i = 0; i < ScorchCount; i++)
        {
            var m = Runtime.CreateObject("Scorch", SceneObject);
            m.AddComponent(new MeshRenderer { Mesh = KitMeshes.Scorch, Material = KitMeshes.ScorchMaterial });
            m.SetActive(false);
            _scorches[i] = m;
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
        MuzzleSmoke(from, d / len);
    }

    /// <summary>How far from the player's eye a soldier's tracer stops.</summary>
    public const float StreakClearOfEye = 2f;

    /// <summary>
    /// Where a streak from <paramref name="from"/> to <paramref name="to"/> should end so it stops short of the
    /// eye: a glowing line ending at or passing by the camera filled the screen with a yellow beam.
    /// </summary>
    public static Vector3 StreakEnd(Vector3 from, Vector3 to, Vector3 eye)
    {
        var line = to - from;
        var len = line.Length();
        if (len < 1e-4f) return to;
        var dir = line / len;
        var along = Math.Clamp(Vector3.Dot(eye - from, dir), 0f, len);
        var room = StreakClearOfEye * StreakClearOfEye - Vector3.DistanceSquared(from + dir * along, eye);
        if (room < 0f) return to;
        // Back from the closest point until the streak is the clearance away from the eye.
        var back = MathF.Sqrt(room);
        return from + dir * MathF.Max(0f, along - back);
    }

    /// <summary>A wisp of grey smoke drifting off the muzzle.</summary>
    public void MuzzleSmoke(Vector3 muzzle, Vector3 direction)
    {
        for (var i = 0; i < 2; i++)
            Puff(muzzle + direction * (0.05f + 0.1f * i), direction * Range(0.3f, 0.9f) + Jitter(0.15f) + new Vector3(0, 0.25f, 0),
                Range(0.7f, 1.1f), 0.05f, Range(0.35f, 0.55f), new Color(0.75f, 0.75f, 0.74f, 0.32f), -0.15f, 1.6f);
    }

    /// <summary>A spent case flicked out to the right of the weapon, tumbling down.</summary>
    public void EjectCase(Vector3 port, Vector3 right, Vector3 up)
    {
        Particles.Spawn(new Particle
        {
            Position = port, Velocity = right * Range(1.6f, 2.4f) + up * Range(1.0f, 1.6f) + Jitter(0.3f),
            Life = Range(0.6f, 0.8f), SizeFrom = 0.007f, SizeTo = 0.007f, Gravity = 9.8f, Drag = 0.2f,
            ColorFrom = Color.Hex(0xD8A838), ColorTo = Color.Hex(0xB08428), Look = ParticleLook.Chunk, Spin = Range(8f, 16f),
        });
    }

    /// <summary>A bullet striking <paramref name="hit"/> (a collider's object, or null): a mark and the puff its material raises.</summary>
    public void Impact(Vector3 point, Vector3 normal, SceneObject? hit)
    {
        var surface = hit?.GetComponent<ImpactSurface>();
        var kind = surface?.Kind ?? ImpactKind.Dust;
        Mark(point, normal);
        Impact(point, normal, kind, surface?.Tint ?? Color.Hex(0x9A9080));
    }

    /// <summary>The puff and bits a bullet raises from a surface of <paramref name="kind"/>.</summary>
    public void Impact(Vector3 point, Vector3 normal, ImpactKind kind, Color tint)
    {
        if (normal.LengthSquared() < 1e-6f) normal = Vector3.UnitY;
        var n = Vector3.Normalize(normal);
        switch (kind)
        {
            case ImpactKind.Sparks:
                for (var i = 0; i < 9; i++)
                    Particles.Spawn(new Particle
                    {
                        Position = point + n * 0.02f, Velocity = (n * Range(1.5f, 4f) + Jitter(3f)),
                        Life = Range(0.12f, 0.3f), SizeFrom = 0.025f, SizeTo = 0.01f, Gravity = 9.8f, Drag = 1f,
                        ColorFrom = new Color(1f, 0.85f, 0.45f), ColorTo = new Color(1f, 0.4f, 0.1f), Look = ParticleLook.Spark,
                    });
                Puff(point + n * 0.05f, n * 0.4f, 0.5f, 0.06f, 0.3f, new Color(0.55f, 0.55f, 0.55f, 0.4f), -0.2f, 2f);
                break;
            case ImpactKind.Snow:
                for (var i = 0; i < 7; i++)
                    Puff(point + n * 0.05f, n * Range(0.8f, 2f) + Jitter(0.8f) + new Vector3(0, 0.6f, 0), Range(0.6f, 1.1f), 0.08f, Range(0.4f, 0.7f),
                        new Color(0.96f, 0.97f, 1f, 0.7f), 2.2f, 2.2f);
                break;
            case ImpactKind.Splinters:
                for (var i = 0; i < 7; i++) Chunk(point + n * 0.03f, n * Range(1.5f, 3f) + Jitter(1.5f), Range(0.4f, 0.8f), Range(0.015f, 0.035f), tint.Scaled(Range(0.8f, 1.2f)));
                Puff(point + n * 0.05f, n * 0.5f, 0.8f, 0.06f, 0.35f, tint.Scaled(1.1f) with { A = 0.45f }, -0.1f, 2f);
                break;
            case ImpactKind.Blood:
                for (var i = 0; i < 5; i++)
                    Puff(point + n * 0.03f, n * Range(0.4f, 1.2f) + Jitter(0.5f), Range(0.3f, 0.5f), 0.05f, Range(0.25f, 0.4f),
                        new Color(0.55f, 0.04f, 0.03f, 0.75f), 1.5f, 3f);
                for (var i = 0; i < 6; i++) Chunk(point, n * Range(1f, 2.5f) + Jitter(1.2f), Range(0.3f, 0.6f), 0.018f, new Color(0.45f, 0.02f, 0.02f));
                break;
            default:
                for (var i = 0; i < 5; i++)
                    Puff(point + n * 0.05f, n * Range(0.6f, 1.6f) + Jitter(0.6f), Range(0.7f, 1.3f), 0.06f, Range(0.45f, 0.8f), tint with { A = 0.6f }, 0.6f, 2.2f);
                for (var i = 0; i < 5; i++) Chunk(point + n * 0.03f, n * Range(1.5f, 3.5f) + Jitter(1.5f), Range(0.35f, 0.7f), Range(0.012f, 0.03f), tint.Scaled(0.7f));
                break;
        }
    }

    /// <summary>
    /// A grenade going off: a flash, a rolling fireball, dark smoke climbing for a few seconds, debris flung
    /// out, a scorch on the ground and a shake of the view that fades with distance from the eye.
    /// </summary>
    public void Explosion(Vector3 at, Vector3 groundNormal)
    {
        Explosions++;
        Particles.Spawn(new Particle
        {
            Position = at + new Vector3(0, 0.5f, 0), Life = 0.14f, SizeFrom = 5f, SizeTo = 7f,
            ColorFrom = new Color(1f, 0.92f, 0.7f, 1f), ColorTo = new Color(1f, 0.6f, 0.2f, 0f), Look = ParticleLook.Glow,
        });
        for (var i = 0; i < 10; i++)
            Particles.Spawn(new Particle
            {
                Position = at + Jitter(0.4f) + new Vector3(0, 0.4f, 0), Velocity = Jitter(4f) + new Vector3(0, Range(1.5f, 3.5f), 0),
                Life = Range(0.35f, 0.6f), SizeFrom = Range(0.6f, 1f), SizeTo = Range(2f, 3f), Drag = 4f, Gravity = -1f,
                ColorFrom = new Color(1f, 0.75f, 0.3f, 1f), ColorTo = new Color(0.8f, 0.2f, 0.05f, 0f), Look = ParticleLook.Glow,
            });
        for (var i = 0; i < 14; i++)
            Puff(at + Jitter(0.8f) + new Vector3(0, 0.6f, 0), Jitter(2.5f) + new Vector3(0, Range(1f, 2.5f), 0), Range(2.5f, 4f), Range(0.8f, 1.4f), Range(3f, 4.5f),
                new Color(0.2f, 0.19f, 0.18f, 0.75f), -0.3f, 1.2f);
        for (var i = 0; i < 18; i++)
            Chunk(at + new Vector3(0, 0.2f, 0), Jitter(6f) + new Vector3(0, Range(3f, 7f), 0), Range(0.9f, 1.6f), Range(0.03f, 0.08f), Color.Hex(0x3A3430).Scaled(Range(0.7f, 1.3f)));
        for (var i = 0; i < 14; i++)
            Particles.Spawn(new Particle
            {
                Position = at + new Vector3(0, 0.3f, 0), Velocity = Jitter(9f) + new Vector3(0, Range(2f, 6f), 0),
                Life = Range(0.3f, 0.7f), SizeFrom = 0.05f, SizeTo = 0.02f, Gravity = 9.8f, Drag = 1.5f,
                ColorFrom = new Color(1f, 0.8f, 0.4f), ColorTo = new Color(1f, 0.3f, 0.05f), Look = ParticleLook.Spark,
            });
        // The scorch goes on whatever lies under the blast, not at the grenade's own height.
        if (KitWorld.Of(Runtime) is { } world && world.RaycastScenery(at + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 2.5f, out var ground))
            Scorch(ground.Point, ground.Normal);
        else Scorch(at, groundNormal);
        var eye = Viewer()?.EyePosition ?? at;
        var near = 1f - Math.Clamp((Vector3.Distance(eye, at) - 3f) / 25f, 0f, 1f);
        AddShake(near);
    }

    /// <summary>Starts (or tops up) a shake of the view, 0..1 before the player's scale.</summary>
    public void AddShake(float strength)
    {
        var s = Math.Clamp(strength, 0f, 1f) * ShakeScale;
        if (s > _shake) _shake = s;
    }

    private void Scorch(Vector3 at, Vector3 normal)
    {
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var m = _scorches[_nextScorch];
        _nextScorch = (_nextScorch + 1) % ScorchCount;
        m.Transform.Position = at + n * 0.02f;
        m.Transform.Rotation = Transform.LookRotation(n, MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Range(0, MathF.Tau));
        var size = Range(2.2f, 2.8f);
        m.Transform.LocalScale = new Vector3(size, size, 1f);
        if (!m.ActiveSelf) m.SetActive(true);
    }

    private void Puff(Vector3 at, Vector3 velocity, float life, float sizeFrom, float sizeTo, Color color, float gravity, float drag) =>
        Particles.Spawn(new Particle
        {
            Position = at, Velocity = velocity, Life = life, SizeFrom = sizeFrom, SizeTo = sizeTo,
            ColorFrom = color, ColorTo = color with { A = 0 }, Gravity = gravity, Drag = drag, Look = ParticleLook.Puff,
            Spin = Range(-1f, 1f),
        });

    private void Chunk(Vector3 at, Vector3 velocity, float life, float size, Color color) =>
        Particles.Spawn(new Particle
        {
            Position = at, Velocity = velocity, Life = life, SizeFrom = size, SizeTo = size, Gravity = 9.8f, Drag = 0.4f,
            ColorFrom = color, ColorTo = color, Look = ParticleLook.Chunk, Spin = Range(6f, 14f),
        });

    private FpsPlayer? Viewer()
    {
        if (_viewer is null || _viewer.SceneObject.IsDestroyed) _viewer = Runtime.FindObjectOfType<FpsPlayer>();
        return _viewer;
    }

    // The effects' own sequence: drawing from the game's random numbers would change how fights play out.
    private float Next()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    private float Range(float min, float max) => min + (max - min) * Next();
    private Vector3 Jitter(float r) => new(Range(-r, r), Range(-r, r), Range(-r, r));

    /// <summary>A small dark mark on the surface that was hit, just off it so it does not flicker.</summary>
    public void Mark(Vector3 point, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-6f) return;
        var n = Vector3.Normalize(normal);
        var m = _marks[_nextMark];
        _nextMark = (_nextMark + 1) % MarkCount;
        m.Transform.Position = point + n * 0.005f;
        // The quad faces +Z: turn +Z out of the surface.
        m.Transform.Rotation = Transform.LookRotation(n, MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        if (!m.ActiveSelf) m.SetActive(true);
        MarksPlaced++;
    }

    protected override void LateUpdate()
    {
        Particles.Step(Time.Delta);
        if (_shake <= 0) return;
        // The view trembles on top of where the player looks this frame, fading out over about a second.
        _shakeTime += Time.UnscaledDelta;
        _shake = MathF.Max(0, _shake - Time.UnscaledDelta * 1.4f);
        if (Viewer()?.Camera is not { } cam) return;
        var k = _shake * _shake;
        var t = (float)_shakeTime;
        var pitch = (MathF.Sin(t * 47f) + 0.6f * MathF.Sin(t * 83f)) * 0.035f * k;
        var yaw = (MathF.Sin(t * 53f + 1.3f) + 0.5f * MathF.Sin(t * 71f)) * 0.03f * k;
        cam.Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(yaw, pitch, yaw * 0.5f);
        cam.Transform.LocalPosition += new Vector3(MathF.Sin(t * 61f), MathF.Sin(t * 67f + 0.7f), 0) * (0.04f * k);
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
