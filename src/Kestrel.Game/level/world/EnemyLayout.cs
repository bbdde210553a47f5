using System.Numerics;

namespace Kestrel.Game.Level.World;

/// <summary>
/// Chooses a level's enemy points from the open ground of its environment: a grid of spots clear of
/// every solid, none right beside the player's start, picked evenly from near to far.
/// </summary>
public static class EnemyLayout
{
    public const int MinPoints = 8;
    public const int MaxPoints = 16;
    /// <summary>No enemy appears closer to the player's start than this.</summary>
    public const float MinDistanceFromStart = 18f;
    private const float Clearance = 1.2f;
    private const float GridStep = 5f;

    public static int PointCount(int level) => MinPoints + level * 7 % (MaxPoints - MinPoints + 1);

    public static EnemyPlacement Place(int level, int environment, SceneryBuilder b, Vector3 start, Vector3 origin)
    {
        var open = new List<(float Distance, Vector3 Point)>();
        var h = b.HalfExtent - 4f;
        for (var x = -h; x <= h; x += GridStep)
        for (var z = -h; z <= h; z += GridStep)
        {
            var p = new Vector3(x, 0, z);
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z));
            if (d < MinDistanceFromStart || !b.IsOpen(p, Clearance)) continue;
            open.Add((d, p));
        }
        open.Sort((a, c) => a.Distance.CompareTo(c.Distance));

        var count = Math.Min(PointCount(level), open.Count);
        var points = new Vector3[count];
        var center = Vector3.Zero;
        // Evenly through the near-to-far order, with a per-level offset so levels sharing a place differ.
        var shift = (level * 0.618034f) % 1f;
        for (var k = 0; k < count; k++)
        {
            var i = Math.Min(open.Count - 1, (int)((k + shift) * open.Count / count));
            points[k] = origin + open[i].Point;
            center += points[k];
        }
        if (count > 0) center /= count;
        return new EnemyPlacement(level, environment, center, points);
    }
}
