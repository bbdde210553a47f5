using System.Numerics;

namespace Kestrel.Game.Level.World;

/// <summary>One of the seven places a level can be played in: how to build it, its light, and where players start.</summary>
public abstract class WorldEnvironment
{
    /// <summary>Object name of the environment's root.</summary>
    public abstract string Name { get; }

    /// <summary>Half the side of the square play area.</summary>
    public virtual float HalfExtent => 60f;

    public abstract EnvironmentLighting Lighting { get; }

    /// <summary>
    /// Player starts (feet position and a point to face), local to the environment. The levels played
    /// here take them in turn, so replaying the place later in the campaign starts somewhere new.
    /// </summary>
    public abstract (Vector3 Position, Vector3 Facing)[] Starts { get; }

    public abstract void Build(SceneryBuilder b);
}
