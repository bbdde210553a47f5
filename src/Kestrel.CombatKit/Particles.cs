using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>What a bullet raises from the surface it strikes.</summary>
public enum ImpactKind
{
    Dust, Sparks, Snow, Splinters, Blood,
}

/// <summary>Tells the effects what a collider is made of; scenery without one raises dust.</summary>
public sealed class ImpactSurface : Component
{
    public ImpactKind Kind { get; set; }
    /// <summary>Colour of the dust or chips it throws up.</summary>
    public Color Tint { get; set; } = Color.Hex(0x9A9080);
    protected override bool WantsUpdate => false;
}

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook : byte
{
    /// <summary>A soft round puff, blended (smoke, dust, snow, blood mist).</summary>
    Puff,
    /// <summary>A soft puff that adds light (fireball, flash).</summary>
    Glow,
    /// <summary>A small solid bit (cases, debris, splinters, droplets).</summary>
    Chunk,
    /// <summary>A glowing streak along its motion (sparks).</summary>
    Spark,
}

/// <summary>One particle: where it is, how it moves and how it changes over its life.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age, Life;
    public float SizeFrom, SizeTo;
    public Color ColorFrom, ColorTo;
    /// <summary>Metres per second squared pulling down (negative floats up).</summary>
    public float Gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag;
    public ParticleLook Look;
    public float Spin;

    public readonly float T => Life > 0 ? Math.Clamp(Age / Life, 0, 1) : 1;
    public readonly float Size => SizeFrom + (SizeTo - SizeFrom) * T;
    public readonly Color Color => Color.Lerp(ColorFrom, ColorTo, T);
}

/// <summary>
/// A fixed pool of particles: spawning takes a free slot (or the oldest when full), dying swaps the last live
/// one into the gap, so steady play allocates nothing and the live ones stay packed for drawing.
/// </summary>
public sealed class ParticlePool(int capacity)
{
    private readonly Particle[] _items = new Particle[Math.Max(1, capacity)];

    public int Capacity => _items.Length;
    public int Count { get; private set; }
    /// <summary>The live particles, packed at the front.</summary>
    public ReadOnlySpan<Particle> Live => _items.AsSpan(0, Count);

    public void Spawn(in Particle p)
    {
        if (Count < _items.Length) { _items[Count++] = p; return; }
        // Full: the particle nearest its end makes way.
        var oldest = 0; var most = -1f;
        for (var i = 0; i < Count; i++)
        {
            var t = _items[i].T;
            if (t > most) { most = t; oldest = i; }
        }
        _items[oldest] = p;
    }

    public void Clear() => Count = 0;

    public void Step(float dt)
    {
        if (dt <= 0) return;
        for (var i = 0; i < Count;)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _items[i] = _items[--Count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0, 1 - p.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
    }
}
