using System.Numerics;

namespace Kestrel.Engine.Physics;

/// <summary>
/// Collision shapes as data. The level's physics world turns them into bodies when it starts, so
/// scene builders describe geometry without knowing the physics engine.
/// </summary>
public abstract class Collider : Component
{
    public Vector3 Center { get; set; }
    public bool IsTrigger { get; set; }
    /// <summary>Slot the physics world keeps its body in.</summary>
    public object? Body { get; set; }
    protected override bool WantsUpdate => false;

    // The scene's physics world follows activation: shown colliders get bodies, hidden ones lose them.
    protected override void OnEnable() => Runtime.ColliderListener?.ColliderEnabled(this);
    protected override void OnDisable() => Runtime.ColliderListener?.ColliderDisabled(this);
}

/// <summary>Told when colliders are shown or hidden (the level's physics world listens).</summary>
public interface IColliderListener
{
    void ColliderEnabled(Collider collider);
    void ColliderDisabled(Collider collider);
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 1.8f;
}

/// <summary>Marks an object as a moving body; without it a collider is static scenery.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }
    /// <summary>Slot the physics world keeps its body in.</summary>
    public object? Body { get; set; }
    protected override bool WantsUpdate => false;
}
