using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The solid shapes of a place, for baking ambient occlusion into its vertices: boxes, gabled prisms and upright
/// cones, looked up through a coarse grid. <see cref="At"/> steps out along a vertex's normal and darkens by how much
/// nearer than each step some shape lies, so a crease (wall on ground, two walls, the space under a car) goes dark
/// and open faces stay at 1. A shape never darkens its own faces: stepping out along a face's normal gets exactly
/// that far from it.
/// </summary>
public sealed class OcclusionField
{
    /// <summary>How far out the darkening reaches (metres).</summary>
    public const float Reach = 1.1f;
    /// <summary>How dark a vertex shut in on every step gets (1 would be black).</summary>
    public const float Strength = 0.8f;
    private const float Cell = 4f;
    // Steps out along the normal and their weights: the near ones make the contact line, the far ones its falloff.
    private static readonly float[] Steps = [0.1f, 0.4f, Reach];
    private static readonly float[] Weights = [0.4f, 0.35f, 0.25f];

    private enum Kind : byte { Box, Prism, Cone }

    private readonly struct Shape
    {
        public readonly Kind Kind;
        public readonly Vector3 Centre;
        public readonly Quaternion Inverse;
        public readonly Vector3 Half;
        // Prism: the two roof planes in the shape's frame (normal, offset). Cone: radii and slant.
        public readonly Vector4 A, B;
        public readonly Vector3 Min, Max;
        public readonly bool Turned;

        public Shape(Kind kind, Vector3 centre, Quaternion rotation, Vector3 half, Vector4 a, Vector4 b)
        {
            Kind = kind; Centre = centre; Half = half; A = a; B = b;
            Turned = rotation != Quaternion.Identity;
            Inverse = Quaternion.Conjugate(rotation);
            var ex = Vector3.Transform(new Vector3(half.X, 0, 0), rotation);
            var ey = Vector3.Transform(new Vector3(0, half.Y, 0), rotation);
            var ez = Vector3.Transform(new Vector3(0, 0, half.Z), rotation);
            var r = Vector3.Abs(ex) + Vector3.Abs(ey) + Vector3.Abs(ez);
            Min = centre - r; Max = centre + r;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Distance(Vector3 p)
        {
            var q = p - Centre;
            if (Turned) q = Vector3.Transform(q, Inverse);
            switch (Kind)
            {
                case Kind.Cone:
                {
                    // A.X bottom radius, A.Y top radius, A.Z cos and A.W sin of the side's slant.
                    var radial = MathF.Sqrt(q.X * q.X + q.Z * q.Z);
                    var t = (q.Y + Half.Y) / (2 * Half.Y);
                    var side = (radial - (A.X + (A.Y - A.X) * t)) * A.Z;
                    return MathF.Max(side, MathF.Abs(q.Y) - Half.Y);
                }
                default:
                {
                    var d = Vector3.Abs(q) - Half;
                    var outside = Vector3.Max(d, Vector3.Zero).Length();
                    var box = outside + MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
                    if (Kind == Kind.Box) return box;
                    var pa = Vector3.Dot(new Vector3(A.X, A.Y, A.Z), q) - A.W;
                    var pb = Vector3.Dot(new Vector3(B.X, B.Y, B.Z), q) - B.W;
                    return MathF.Max(box, MathF.Max(pa, pb));
                }
            }
        }
    }

    private readonly List<Shape> _shapes = [];
    // Floors are tried everywhere instead of filling the grid, and count even where a corner is buried in them.
    private readonly List<int> _everywhere = [];
    private readonly List<bool> _floor = [];
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    private int _gx0, _gz0, _gw, _gh;
    private bool _ready;

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    /// <param name="floor">The ground slab: a rock's foot sunk into it still goes dark.</param>
    public void AddBox(Vector3 centre, Vector3 size, Quaternion? rotation = null, bool floor = false)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) return;
        Add(new Shape(Kind.Box, centre, rotation ?? Quaternion.Identity, size * 0.5f, default, default), floor);
    }

    /// <summary>
    /// A gabled roof standing on <paramref name="basePoint"/>: half-sizes <paramref name="halfX"/> by
    /// <paramref name="halfZ"/> at the eaves, ridge <paramref name="height"/> up along X (or along Z).
    /// </summary>
    public void AddGable(Vector3 basePoint, float halfX, float halfZ, float height, bool alongZ)
    {
        if (halfX <= 0 || halfZ <= 0 || height <= 0) return;
        var half = new Vector3(halfX, height * 0.5f, halfZ);
        // The slopes run from the eaves (y = -h/2 at the side) to the ridge (y = +h/2 in the middle).
        var across = alongZ ? halfX : halfZ;
        var len = MathF.Sqrt(across * across + height * height);
        float ny = across / len, nh = height / len;
        var offset = Vector3.Dot(new Vector3(0, ny, nh), new Vector3(0, -half.Y, across)); // through an eave, across = +
        Vector4 a, b;
        if (alongZ) { a = new(nh, ny, 0, offset); b = new(-nh, ny, 0, offset); }
        else { a = new(0, ny, nh, offset); b = new(0, ny, -nh, offset); }
        Add(new Shape(Kind.Prism, basePoint + new Vector3(0, half.Y, 0), Quaternion.Identity, half, a, b));
    }

    /// <summary>An upright cylinder or cone from its base point.</summary>
    public void AddCone(Vector3 basePoint, float radiusBottom, float radiusTop, float height)
    {
        if (height <= 0 || radiusBottom < 0 || radiusTop < 0 || radiusBottom + radiusTop <= 0) return;
        var r = MathF.Max(radiusBottom, radiusTop);
        var slant = MathF.Atan2(radiusBottom - radiusTop, height);
        Add(new Shape(Kind.Cone, basePoint + new Vector3(0, height * 0.5f, 0), Quaternion.Identity, new Vector3(r, height * 0.5f, r),
            new Vector4(radiusBottom, radiusTop, MathF.Cos(slant), MathF.Sin(slant)), default));
    }

    private void Add(Shape s, bool floor = false)
    {
        _shapes.Add(s);
        _floor.Add(floor);
        _ready = false;
    }

    /// <summary>Sorts the shapes into the grid; queries do it themselves, but queries from several threads need it done first.</summary>
    public void Prepare()
    {
        if (_ready) return;
        _everywhere.Clear();
        var pad = 2 * Reach;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var s in _shapes)
        {
            x0 = MathF.Min(x0, s.Min.X - pad); z0 = MathF.Min(z0, s.Min.Z - pad);
            x1 = MathF.Max(x1, s.Max.X + pad); z1 = MathF.Max(z1, s.Max.Z + pad);
        }
        if (_shapes.Count == 0) { _gw = _gh = 0; _cellStart = [0]; _cellItems = []; _ready = true; return; }
        _gx0 = (int)MathF.Floor(x0 / Cell); _gz0 = (int)MathF.Floor(z0 / Cell);
        _gw = (int)MathF.Floor(x1 / Cell) - _gx0 + 1; _gh = (int)MathF.Floor(z1 / Cell) - _gz0 + 1;
        var counts = new int[_gw * _gh + 1];
        // Two passes over the same cells: count, then fill.
        for (var pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? new int[_gw * _gh] : null;
            for (var i = 0; i < _shapes.Count; i++)
            {
                var s = _shapes[i];
                int cx0 = CellX(s.Min.X - pad), cx1 = CellX(s.Max.X + pad), cz0 = CellZ(s.Min.Z - pad), cz1 = CellZ(s.Max.Z + pad);
                if (_floor[i])
                {
                    if (pass == 0) _everywhere.Add(i);
                    continue;
                }
                for (var cz = cz0; cz <= cz1; cz++)
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var c = cz * _gw + cx;
                    if (fill is null) counts[c + 1]++;
                    else _cellItems[_cellStart[c] + fill[c]++] = i;
                }
            }
            if (pass == 0)
            {
                for (var c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
                _cellStart = counts;
                _cellItems = new int[counts[^1]];
            }
        }
        _ready = true;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor(x / Cell) - _gx0, 0, _gw - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor(z / Cell) - _gz0, 0, _gh - 1);

    /// <summary>The most shapes one lookup weighs; more crowded spots keep the nearest that came first.</summary>
    public const int MaxNear = 48;

    /// <summary>
    /// The shapes that can shade anything within the box <paramref name="min"/>..<paramref name="max"/>, into
    /// <paramref name="near"/> (at most <see cref="MaxNear"/>); returns how many. Asked once for a face, they serve
    /// every point on it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Near(Vector3 min, Vector3 max, Span<int> near)
    {
        Prepare();
        var count = 0;
        var reach = 2 * Reach;
        foreach (var i in _everywhere) Consider(i, min, max, reach, near, ref count);
        if (_gw == 0) return count;
        int cx0 = CellX(min.X), cx1 = CellX(max.X), cz0 = CellZ(min.Z), cz1 = CellZ(max.Z);
        for (var cz = cz0; cz <= cz1; cz++)
        for (var cx = cx0; cx <= cx1; cx++)
        {
            var c = cz * _gw + cx;
            for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++)
            {
                var i = _cellItems[k];
                // A shape in several of the cells is taken once.
                if (near[..count].Contains(i)) continue;
                Consider(i, min, max, reach, near, ref count);
            }
        }
        return count;
    }

    private void Consider(int i, Vector3 min, Vector3 max, float reach, Span<int> near, ref int count)
    {
        if (count >= near.Length) return;
        var s = _shapes[i];
        var gap = Vector3.Max(Vector3.Max(s.Min - max, min - s.Max), Vector3.Zero);
        if (gap.LengthSquared() < reach * reach) near[count++] = i;
    }

    /// <summary>
    /// How much sky a surface point at <paramref name="p"/> facing <paramref name="normal"/> sees: 1 in the open,
    /// down to 1 - <see cref="Strength"/> shut in on all steps.
    /// </summary>
    public float At(Vector3 p, Vector3 normal)
    {
        Span<int> near = stackalloc int[MaxNear];
        return At(p, normal, near[..Near(p, p, near)]);
    }

    /// <summary>The same, weighing only <paramref name="near"/> (from <see cref="Near"/> over a box holding p).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float At(Vector3 p, Vector3 normal, ReadOnlySpan<int> near)
    {
        if (near.Length == 0) return 1f;
        // A corner buried in a neighbour (a wall's end inside the next wall, a sill in its wall) leaves that
        // neighbour out, or the whole face would fade towards a corner nobody sees. The floors always count.
        Span<int> use = stackalloc int[near.Length];
        var count = 0;
        var reach = 2 * Reach;
        foreach (var i in near)
        {
            var s = _shapes[i];
            var gap = Vector3.Max(Vector3.Max(s.Min - p, p - s.Max), Vector3.Zero);
            if (gap.LengthSquared() >= reach * reach) continue;
            if (!_floor[i] && s.Distance(p) < -0.02f) continue;
            use[count++] = i;
        }
        if (count == 0) return 1f;
        var shut = 0f;
        for (var step = 0; step < Steps.Length; step++)
        {
            var h = Steps[step];
            var q = p + normal * h;
            var d = float.MaxValue;
            for (var k = 0; k < count; k++) d = MathF.Min(d, _shapes[use[k]].Distance(q));
            shut += Weights[step] * Math.Clamp(1f - d / h, 0f, 1f);
        }
        return 1f - Strength * shut;
    }
}
