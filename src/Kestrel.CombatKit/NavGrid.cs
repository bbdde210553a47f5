using System.Numerics;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit;

/// <summary>
/// A walk map of the level's open ground: one-metre cells over the area the fight covers, marked walkable where a
/// floor lies at the player's height and nothing solid stands (with room for a body). Paths are found with A* on
/// eight neighbours and straightened where a straight walk is clear. Built once from the static boxes; a search
/// allocates nothing.
/// </summary>
public sealed class NavGrid
{
    public const float Cell = 1f;
    // A body's radius plus half a cell's diagonal: a straight walk between cell centres never clips a corner.
    private const float Clearance = 0.75f;
    private const int MaxSide = 360;

    private readonly int _w, _h;
    private readonly Vector2 _min;
    private readonly float _floorY;
    private readonly bool[] _walk;
    private readonly float[] _g;
    private readonly int[] _from;
    private readonly int[] _seen;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private int _heapCount;
    private int _search;

    public int Width => _w;
    public int Height => _h;
    public float FloorY => _floorY;

    /// <summary>Cells that can be stood on.</summary>
    public int WalkableCells { get; }

    private NavGrid(Vector2 min, int w, int h, float floorY)
    {
        _min = min;
        _w = w;
        _h = h;
        _floorY = floorY;
        var n = w * h;
        _walk = new bool[n];
        _g = new float[n];
        _from = new int[n];
        _seen = new int[n];
        _heap = new int[n];
        _heapKey = new float[n];
    }

    private NavGrid(NavGrid shape, bool[] walk, int walkable, Vector3[] cover) : this(shape._min, shape._w, shape._h, shape._floorY)
    {
        _walk = walk;
        WalkableCells = walkable;
        CoverSpots = cover;
        _moves = new byte[walk.Length];
        for (var z = 0; z < _h; z++)
        for (var x = 0; x < _w; x++)
        {
            var bits = 0;
            for (var k = 0; k < 8; k++)
            {
                var (dx, dz) = Steps[k];
                int nx = x + dx, nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= _w || nz >= _h || !walk[nz * _w + nx]) continue;
                // No cutting corners between two blocked cells.
                if (dx != 0 && dz != 0 && (!walk[z * _w + nx] || !walk[nz * _w + x])) continue;
                bits |= 1 << k;
            }
            _moves[z * _w + x] = (byte)bits;
        }
    }

    // The eight neighbours in the order a search tries them, and per cell the ones a step may go to.
    private static readonly (int Dx, int Dz)[] Steps = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];
    private readonly byte[] _moves = [];

    /// <summary>Walkable cells right beside something solid: places to fight from with a wall at hand.</summary>
    public IReadOnlyList<Vector3> CoverSpots { get; } = [];

    /// <summary>Boxes of the scenery: centre, half extents and turn (only the turn about up matters here).</summary>
    internal readonly record struct Solid(Vector3 Centre, Vector3 Half, Quaternion Rotation);

    internal static NavGrid Build(IReadOnlyList<Solid> solids, Vector3 centre, float halfSize, float floorY)
    {
        var side = Math.Min(MaxSide, (int)MathF.Ceiling(halfSize * 2 / Cell));
        var min = new Vector2(centre.X - side * Cell * 0.5f, centre.Z - side * Cell * 0.5f);
        var shape = new NavGrid(min, side, side, floorY);
        var floor = new bool[side * side];
        var blocked = new bool[side * side];
        foreach (var s in solids)
        {
            var top = s.Centre.Y + Vertical(s);
            var bottom = s.Centre.Y - Vertical(s);
            var isFloor = top <= floorY + 0.45f && top >= floorY - 0.6f;
            var blocks = top > floorY + 0.45f && bottom < floorY + 1.7f;
            if (!isFloor && !blocks) continue;
            var grow = blocks ? Clearance : -0.05f;
            var inv = Quaternion.Conjugate(s.Rotation);
            var reach = MathF.Sqrt(s.Half.X * s.Half.X + s.Half.Z * s.Half.Z) + grow;
            shape.CellRange(s.Centre.X - reach, s.Centre.Z - reach, out var x0, out var z0);
            shape.CellRange(s.Centre.X + reach, s.Centre.Z + reach, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var p = shape.CentreOf(x, z);
                var local = Vector3.Transform(new Vector3(p.X - s.Centre.X, 0, p.Y - s.Centre.Z), inv);
                if (MathF.Abs(local.X) > s.Half.X + grow || MathF.Abs(local.Z) > s.Half.Z + grow) continue;
                var i = z * side + x;
                if (blocks) blocked[i] = true; else floor[i] = true;
            }
        }
        var walk = new bool[side * side];
        var count = 0;
        for (var i = 0; i < walk.Length; i++)
            if (floor[i] && !blocked[i]) { walk[i] = true; count++; }
        // Every other cell along a wall is enough to choose from, and halves the search.
        var cover = new List<Vector3>();
        for (var z = 1; z < side - 1; z++)
        for (var x = 1; x < side - 1; x++)
        {
            var i = z * side + x;
            if (!walk[i] || ((x + z) & 1) != 0) continue;
            if (!blocked[i - 1] && !blocked[i + 1] && !blocked[i - side] && !blocked[i + side]) continue;
            var c = shape.CentreOf(x, z);
            cover.Add(new Vector3(c.X, floorY, c.Y));
        }
        return new NavGrid(shape, walk, count, [.. cover]);
    }

    private static float Vertical(in Solid s)
    {
        // Height of a box turned about up is its own; a tilted one reaches up by its turned extents.
        var m = Matrix4x4.CreateFromQuaternion(s.Rotation);
        return MathF.Abs(m.M12) * s.Half.X + MathF.Abs(m.M22) * s.Half.Y + MathF.Abs(m.M32) * s.Half.Z;
    }

    private void CellRange(float x, float z, out int cx, out int cz)
    {
        cx = Math.Clamp((int)MathF.Floor((x - _min.X) / Cell), 0, _w - 1);
        cz = Math.Clamp((int)MathF.Floor((z - _min.Y) / Cell), 0, _h - 1);
    }

    private Vector2 CentreOf(int x, int z) => new(_min.X + (x + 0.5f) * Cell, _min.Y + (z + 0.5f) * Cell);

    private bool TryCell(Vector3 p, out int index)
    {
        var x = (int)MathF.Floor((p.X - _min.X) / Cell);
        var z = (int)MathF.Floor((p.Z - _min.Y) / Cell);
        index = z * _w + x;
        return x >= 0 && z >= 0 && x < _w && z < _h;
    }

    public bool IsWalkable(Vector3 p) => TryCell(p, out var i) && _walk[i];

    /// <summary>
    /// Finds a path from <paramref name="from"/> towards <paramref name="to"/> (or the nearest reachable cell to it)
    /// and writes up to <paramref name="path"/>.Length waypoints; returns how many. Zero when there is no way.
    /// </summary>
    public int FindPath(Vector3 from, Vector3 to, Vector3[] path, int maxExpanded = 20000)
    {
        if (!TryCell(from, out var start) || !TryCell(to, out var goal)) return 0;
        start = NearestWalkable(start);
        if (start < 0) return 0;
        _search++;
        _heapCount = 0;
        _g[start] = 0;
        _from[start] = -1;
        _seen[start] = _search;
        int gx = goal % _w, gz = goal / _w;
        Push(start, Heuristic(start % _w, start / _w, gx, gz));
        var best = start;
        var bestH = Heuristic(start % _w, start / _w, gx, gz);
        var expanded = 0;
        while (_heapCount > 0 && expanded++ < maxExpanded)
        {
            var cur = Pop(out var key);
            if (cur == goal) { best = cur; break; }
            int cx = cur % _w, cz = cur / _w;
            var h = Heuristic(cx, cz, gx, gz);
            // An older, longer way to a cell already reached more cheaply: that cheaper way was taken first and
            // met every neighbour already, so this one counts as a step of the search and changes nothing.
            if (key != _g[cur] + h) continue;
            if (h < bestH) { bestH = h; best = cur; }
            for (int bits = _moves[cur], k = 0; bits != 0; bits >>= 1, k++)
            {
                if ((bits & 1) == 0) continue;
                var (dx, dz) = Steps[k];
                int nx = cx + dx, nz = cz + dz;
                var n = nz * _w + nx;
                var g = _g[cur] + (dx != 0 && dz != 0 ? 1.4142f : 1f);
                if (_seen[n] == _search && g >= _g[n]) continue;
                _seen[n] = _search;
                _g[n] = g;
                _from[n] = cur;
                Push(n, g + Heuristic(nx, nz, gx, gz));
            }
        }
        // Walk back from the best cell, then keep only the corners a straight walk cannot skip.
        var count = 0;
        for (var c = best; c >= 0 && count < _heap.Length; c = _from[c]) _heap[count++] = c;
        var written = 0;
        var anchor = count - 1;
        while (anchor > 0 && written < path.Length)
        {
            var next = anchor - 1;
            while (next > 0 && Clear(_heap[anchor], _heap[next - 1])) next--;
            var p = CentreOf(_heap[next] % _w, _heap[next] / _w);
            path[written++] = new Vector3(p.X, _floorY, p.Y);
            anchor = next;
        }
        return written;
    }

    private int NearestWalkable(int index)
    {
        if (_walk[index]) return index;
        int cx = index % _w, cz = index / _w;
        for (var r = 1; r <= 4; r++)
        for (var dz = -r; dz <= r; dz++)
        for (var dx = -r; dx <= r; dx++)
        {
            int x = cx + dx, z = cz + dz;
            if (x < 0 || z < 0 || x >= _w || z >= _h) continue;
            if (_walk[z * _w + x]) return z * _w + x;
        }
        return -1;
    }

    /// <summary>Every cell on the straight line between two cells is walkable.</summary>
    private bool Clear(int a, int b)
    {
        int x0 = a % _w, z0 = a / _w, x1 = b % _w, z1 = b / _w;
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = x0 < x1 ? 1 : -1, sz = z0 < z1 ? 1 : -1;
        var err = dx - dz;
        while (true)
        {
            if (!_walk[z0 * _w + x0]) return false;
            if (x0 == x1 && z0 == z1) return true;
            var e2 = 2 * err;
            if (e2 > -dz) { err -= dz; x0 += sx; }
            if (e2 < dx) { err += dx; z0 += sz; }
        }
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        float dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return MathF.Max(dx, dz) + 0.4142f * MathF.Min(dx, dz);
    }

    // A binary heap; entries move into the hole instead of swapping, to the same places.
    private void Push(int cell, float key)
    {
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop(out float key)
    {
        var top = _heap[0];
        key = _heapKey[0];
        _heapCount--;
        var cell = _heap[_heapCount];
        var k = _heapKey[_heapCount];
        var i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            var mk = k;
            if (l < _heapCount && _heapKey[l] < mk) { m = l; mk = _heapKey[l]; }
            if (r < _heapCount && _heapKey[r] < mk) m = r;
            if (m == i) break;
            _heap[i] = _heap[m];
            _heapKey[i] = _heapKey[m];
            i = m;
        }
        _heap[i] = cell;
        _heapKey[i] = k;
        return top;
    }
}
