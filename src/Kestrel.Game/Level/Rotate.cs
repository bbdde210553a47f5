using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>Spins its object about its own forward axis by a fixed angle every frame.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per frame (not per second).</summary>
    public int speed;

    protected override void Update() => Transform.RotateLocal(Vector3.UnitZ, speed);
}
