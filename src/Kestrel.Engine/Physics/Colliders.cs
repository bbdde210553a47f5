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
