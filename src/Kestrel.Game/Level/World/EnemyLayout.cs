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
    /// <summary>
    /// About this many soldiers at most stand in view of the start: a crowded level opens with a fight, not a
    /// firing line, and the rest come in or have to be found.
    /// </summary>
    public const int MaxSoldiersInViewOfStart = 6;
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
        // Too many in view of the start (open ground, a crowd of soldiers): swap some for hidden spots at much
        // the same distance.
        var soldiers = LevelCatalogue.Find(level)?.Enemies ?? count;
        var maxSeen = Math.Max(MinVisibleFromStart, MaxSoldiersInViewOfStart * picks.Count / Math.Max(1, soldiers));
        var seenPicks = picks.FindAll(Seen);
        while (seenPicks.Count > maxSeen)
        {
            // The nearest and the farthest in view stay: a close fight and a long shot from the start.
            var k = Math.Max(0, seenPicks.Count - 2);
            var gone = seenPicks[k];
            var best = -1;
            for (var i = 0; i < open.Count; i++)
            {
                if (picks.Contains(i) || Seen(i)) continue;
                if (best < 0 || MathF.Abs(open[i].Distance - open[gone].Distance) < MathF.Abs(open[best].Distance - open[gone].Distance)) best = i;
            }
            if (best < 0) break;
            picks[picks.IndexOf(gone)] = best;
            seenPicks.RemoveAt(k);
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
        return new EnemyPlacement(level, environment, center, points, Perches(b, start, origin));
    }

    public const float PerchMinHeight = 2.4f;
    public const float PerchMaxHeight = 14f;
    public const float PerchMinDistance = 22f;
    public const float PerchMaxDistance = 75f;
    public const int MaxPerches = 4;

    /// <summary>
    /// Flat tops of solid boxes, high enough to look down from and wide enough to stand on, that see the
    /// player's start, with nothing overhead or in the body's room (no roof, spire or higher box), spread apart;
    /// nearest first.
    /// </summary>
    public static Vector3[] Perches(SceneryBuilder b, Vector3 start, Vector3 origin)
    {
        var found = new List<(float Distance, Vector3 Point)>();
        var eye = start + new Vector3(0, EyeHeight, 0);
        foreach (var s in b.Solids)
        {
            var top = s.Max.Y;
            if (top < PerchMinHeight || top > PerchMaxHeight) continue;
            if (s.Max.X - s.Min.X < 1.6f || s.Max.Z - s.Min.Z < 1.6f) continue;
            // Near the edge that faces the start, so the view over it is open.
            var centre = (s.Min + s.Max) * 0.5f;
            var toward = new Vector2(start.X - centre.X, start.Z - centre.Z);
            var len = toward.Length();
            if (len < 1e-3f) continue;
            toward /= len;
            var inX = MathF.Max(0f, (s.Max.X - s.Min.X) * 0.5f - 0.7f);
            var inZ = MathF.Max(0f, (s.Max.Z - s.Min.Z) * 0.5f - 0.7f);
            var p = new Vector3(centre.X + Math.Clamp(toward.X * 100f, -inX, inX), top, centre.Z + Math.Clamp(toward.Y * 100f, -inZ, inZ));
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z));
            if (d < PerchMinDistance || d > PerchMaxDistance) continue;
            if (MathF.Abs(p.X) > b.HalfExtent - 2f || MathF.Abs(p.Z) > b.HalfExtent - 2f) continue;
            if (Covered(b, p)) continue;
            if (!b.LineOfSight(p + new Vector3(0, EyeHeight, 0), eye)) continue;
            found.Add((d, p));
        }
        found.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        var picked = new List<Vector3>();
        foreach (var (_, p) in found)
        {
            if (picked.Count >= MaxPerches) break;
            var apart = true;
            foreach (var q in picked) if (Vector3.DistanceSquared(p, q) < 100f) { apart = false; break; }
            if (apart) picked.Add(p);
        }
        var result = new Vector3[picked.Count];
        for (var i = 0; i < result.Length; i++) result[i] = origin + picked[i];
        return result;
    }

    // Something overhead, or a body's room taken by another box standing there.
    private static bool Covered(SceneryBuilder b, Vector3 p)
    {
        bool Over(in SceneryBuilder.Solid s) =>
            p.X > s.Min.X - 0.4f && p.X < s.Max.X + 0.4f && p.Z > s.Min.Z - 0.4f && p.Z < s.Max.Z + 0.4f
            && s.Max.Y > p.Y + 0.05f;
        foreach (var s in b.Solids) if (Over(s)) return true;
        foreach (var r in b.DrawnOnly) if (Over(r)) return true;
        return false;
    }
}
