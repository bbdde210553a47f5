using System.Numerics;

namespace Kestrel.Game.Level.World;

/// <summary>
/// Where one level's enemies appear and patrol: the spawner's centre and points on open, walkable
/// ground (feet height), ordered from near the player's start to far so a spawner can mix close
/// fights with long sniper shots.
/// </summary>
public sealed class EnemyPlacement
{
    public EnemyPlacement(int level, int environment, Vector3 spawnerCenter, Vector3[] points, Vector3[]? perches = null)
    {
        Level = level; Environment = environment; SpawnerCenter = spawnerCenter; Points = points; Perches = perches ?? [];
    }

    /// <summary>Level number 1..30.</summary>
    public int Level { get; }
    public int Environment { get; }
    public Vector3 SpawnerCenter { get; }
    /// <summary>8 to 16 spawn and patrol points, nearest to the player's start first.</summary>
    public Vector3[] Points { get; }
    /// <summary>High flat spots with a view of the player's start, for marksmen (feet height, world coordinates).</summary>
    public Vector3[] Perches { get; }
}
