using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit;

public enum BodyPartKind { Pelvis, Torso, Head, ArmLeft, ArmRight, LegLeft, LegRight }

/// <summary>One body part of an enemy figure: its own object, collider and rigid body (kinematic while alive).</summary>
public sealed class EnemyPart : Component
{
    public BodyPartKind Kind { get; set; }
    public bool IsHead => Kind == BodyPartKind.Head;

    /// <summary>Mass in kilograms once the figure falls as a ragdoll.</summary>
    public float Mass { get; set; } = 5f;

    /// <summary>How much of a hit's damage this part takes (explosions ignore it).</summary>
    public float DamageMultiplier { get; set; } = 1f;

    /// <summary>A head part counts for at most one head-shot kill.</summary>
    public bool HeadShotCounted { get; internal set; }

    public Enemy? Owner => _owner ??= SceneObject.GetComponentInParent<Enemy>();
    public Collider? Collider => _collider ??= SceneObject.GetComponent<Collider>();
    public Rigidbody? Rigidbody => SceneObject.GetComponent<Rigidbody>();

    private Enemy? _owner;
    private Collider? _collider;

    protected override bool WantsUpdate => false;
}
