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
    /// <summary>At least this many points can be seen from the player's start, so the fight opens at once.</summary>
    public const int MinVisibleFromStart = 3;
    public const float EyeHeight = 1.6f;
    public const float ChestHeight = 1.2f;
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
        // Evenly through the near-to-far order, with a per-level offset so levels sharing a place differ.
        var shift = (level * 0.618034f) % 1f;
        var picks = new List<int>(count);
        for (var k = 0; k < count; k++)
        {
            var i = Math.Min(open.Count - 1, (int)((k + shift) * open.Count / count));
            if (!picks.Contains(i)) picks.Add(i);
        }
        // Swap far hidden picks for spots in plain view of the start until enough of them are.
        var eye = start + new Vector3(0, EyeHeight, 0);
        bool Seen(int i) => b.LineOfSight(eye, open[i].Point + new Vector3(0, ChestHeight, 0));
        var visible = new List<int>();
        for (var i = 0; i < open.Count; i++) if (Seen(i)) visible.Add(i);
        var missing = Math.Min(MinVisibleFromStart, visible.Count);
        foreach (var i in picks) if (Seen(i)) missing--;
        for (var j = 0; missing > 0 && j < visible.Count; j++)
        {
            var candidate = visible[(j * 7 + level) % visible.Count];
            if (picks.Contains(candidate)) continue;
            var replace = picks.FindLastIndex(i => !Seen(i));
            if (replace < 0) break;
            picks[replace] = candidate;
            missing--;
        }
        picks.Sort();

        var points = new Vector3[picks.Count];
        var center = Vector3.Zero;
        for (var k = 0; k < picks.Count; k++)
        {
            points[k] = origin + open[picks[k]].Point;
            center += points[k];
        }
        if (points.Length > 0) center /= points.Length;
        return new EnemyPlacement(level, environment, center, points);
    }
}
