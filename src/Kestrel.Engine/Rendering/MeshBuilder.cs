using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Builds triangle meshes from boxes, prisms and cylinders with vertex colours. Static scenery is
/// merged into a few such meshes (at most 65,535 vertices each, the 16-bit index limit).
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVertices = 65535;

    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Color> _col = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<ushort> _idx = [];
    // Filled only once a builder darkens something, so meshes without occlusion carry none.
    private readonly List<float> _ao = [];
    // Which vertices belong to faces the bake may cut (walls); filled only once something asks for it.
    private readonly List<bool> _cut = [];

    public int VertexCount => _pos.Count;
    public bool IsEmpty => _pos.Count == 0;

    /// <summary>True when <paramref name="vertices"/> more would still fit one mesh.</summary>
    public bool Fits(int vertices) => _pos.Count + vertices <= MaxVertices;

    /// <summary>A quad from four corners in counter-clockwise order seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => AddQuad(a, b, c, d, color, color, color, color);

    /// <summary>A quad with a colour at each corner (baked shading: darker at a wall's foot).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = (ushort)_pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c); _pos.Add(d);
        for (var k = 0; k < 4; k++) _nrm.Add(n);
        _col.Add(ca); _col.Add(cb); _col.Add(cc); _col.Add(cd);
        _uv.Add(new(0, 0)); _uv.Add(new(1, 0)); _uv.Add(new(1, 1)); _uv.Add(new(0, 1));
        _idx.Add(i); _idx.Add((ushort)(i + 1)); _idx.Add((ushort)(i + 2));
        _idx.Add(i); _idx.Add((ushort)(i + 2)); _idx.Add((ushort)(i + 3));
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = (ushort)_pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        for (var k = 0; k < 3; k++) { _nrm.Add(n); _col.Add(color); _uv.Add(Vector2.Zero); }
        _idx.Add(i); _idx.Add((ushort)(i + 1)); _idx.Add((ushort)(i + 2));
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    /// <param name="withBottom">False leaves out the lower face, for boxes standing on the ground where it never shows.</param>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, Color? topColor = null, bool withBottom = true)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var top = topColor ?? color;
        // Faces wound counter-clockwise seen from outside.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top);            // +Y
        if (withBottom) AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color.Scaled(0.6f)); // -Y
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);          // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);      // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color.Scaled(0.9f)); // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color.Scaled(0.9f)); // -X
    }

    /// <summary>An upright cylinder (or cone when the radii differ) with <paramref name="sides"/> faces.</summary>
    public void AddCylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int sides, Color color, Color? capColor = null)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides; var a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * radiusBottom; var b1 = baseCenter + d1 * radiusBottom;
            var t0 = top + d0 * radiusTop; var t1 = top + d1 * radiusTop;
            AddQuad(b1, b0, t0, t1, color);
            if (radiusTop > 0) AddTriangle(top, t1, t0, capColor ?? color);
        }
    }

    /// <summary>
    /// A ground grid (terrain) whose height and colour come from callbacks; colours are taken at the
    /// corners so neighbouring cells blend instead of showing seams.
    /// </summary>
    public void AddHeightField(Vector2 origin, Vector2 size, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        var dx = size.X / cellsX; var dz = size.Y / cellsZ;
        for (var z = 0; z < cellsZ; z++)
        for (var x = 0; x < cellsX; x++)
        {
            float x0 = origin.X + x * dx, z0 = origin.Y + z * dz, x1 = x0 + dx, z1 = z0 + dz;
            var a = new Vector3(x0, height(x0, z0), z0);
            var b = new Vector3(x0, height(x0, z1), z1);
            var c = new Vector3(x1, height(x1, z1), z1);
            var d = new Vector3(x1, height(x1, z0), z0);
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var i = (ushort)_pos.Count;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
            {
                _pos.Add(p); _nrm.Add(n); _col.Add(color(p.X, p.Y, p.Z));
            }
            _uv.Add(new(0, 0)); _uv.Add(new(1, 0)); _uv.Add(new(1, 1)); _uv.Add(new(0, 1));
            _idx.Add(i); _idx.Add((ushort)(i + 1)); _idx.Add((ushort)(i + 2));
            _idx.Add(i); _idx.Add((ushort)(i + 2)); _idx.Add((ushort)(i + 3));
        }
    }

    /// <summary>
    /// Darkens the ambient light of the vertices added since <paramref name="firstVertex"/>: each is multiplied by
    /// <paramref name="occlusion"/> of its position (1 open, 0 shut in), e.g. towards a wall foot or under a car.
    /// </summary>
    public void Occlude(int firstVertex, Func<Vector3, float> occlusion)
    {
        while (_ao.Count < _pos.Count) _ao.Add(1f);
        for (var i = Math.Max(0, firstVertex); i < _pos.Count; i++) _ao[i] *= Math.Clamp(occlusion(_pos[i]), 0f, 1f);
    }

    /// <summary>
    /// Lets the bake cut the upright faces added since <paramref name="firstVertex"/> where their shading bends
    /// (walls, containers); everything else gets its corners darkened only, which keeps the triangle count down.
    /// </summary>
    public void AllowCuts(int firstVertex)
    {
        while (_cut.Count < _pos.Count) _cut.Add(false);
        for (var i = Math.Max(0, firstVertex); i < _pos.Count; i++) _cut[i] = MathF.Abs(_nrm[i].Y) < 0.5f;
    }

    /// <summary>
    /// Bakes <paramref name="field"/>'s occlusion into every vertex. A quad over <see cref="BakeCell"/> across
    /// whose darkening bends (a wall's foot, the corner where two walls meet) is cut into a grid along the lines
    /// where it bends, so the shadow fades softly instead of stretching over the whole face; plain faces stay one
    /// quad. Cutting stops before the mesh would pass <see cref="MaxVertices"/>.
    /// </summary>
    // Optimised from the first call: a level's load runs it once, before tiered compilation would get to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bake(OcclusionField field)
    {
        var pos = new List<Vector3>(_pos.Count); var nrm = new List<Vector3>(_pos.Count);
        var col = new List<Color>(_pos.Count); var uv = new List<Vector2>(_pos.Count);
        var idx = new List<ushort>(_idx.Count); var ao = new List<float>(_pos.Count);
        var hasAo = _ao.Count > 0;
        // First where each cuttable quad would be cut and what it would gain; the cuts that gain most are kept
        // within a few per cent more triangles, so a place full of creases (a canyon of ledges) stays in budget.
        var plans = new Dictionary<int, (float[] S, float[] T, float Gain)>();
        var su = new List<float>(); var sv = new List<float>();
        Span<int> near = stackalloc int[OcclusionField.MaxNear];
        Span<float> at = stackalloc float[4];
        for (var k = 0; k + 5 < _idx.Count; k += IsQuad(k) ? 6 : 3)
        {
            int i = _idx[k];
            if (!IsQuad(k) || i >= _cut.Count || !_cut[i]) continue;
            su.Clear(); sv.Clear();
            var gain = Cuts(field, i, su, sv, near[..NearOf(field, i, 4, near)]);
            if (su.Count > 0) plans[k] = ([.. su], [.. sv], gain);
        }
        var budget = _idx.Count / 3 * BakeBudget + 24;
        var extraVertices = MaxVertices - 128 - _pos.Count;
        foreach (var (k, plan) in plans.OrderByDescending(p => p.Value.Gain).ToList())
        {
            var cells = (plan.S.Length - 1) * (plan.T.Length - 1);
            var verts = plan.S.Length * plan.T.Length - 4;
            if (cells * 2 - 2 <= budget && verts <= extraVertices) { budget -= cells * 2 - 2; extraVertices -= verts; }
            else plans.Remove(k);
        }
        for (var k = 0; k < _idx.Count;)
        {
            int i = _idx[k];
            var quad = IsQuad(k);
            var corners = quad ? 4 : 3;
            // The grid over a quad a-b-c-d: s runs a→b, t runs a→d.
            su.Clear(); sv.Clear();
            if (plans.TryGetValue(k, out var cut)) { su.AddRange(cut.S); sv.AddRange(cut.T); }
            var around = near[..NearOf(field, i, corners, near)];
            if (su.Count == 0)
            {
                var first = (ushort)pos.Count;
                // A face left whole fades its corners' darkening along its edges: along a long edge whose ends differ
                // that is a smear (a tower's whole front dimmed by the roof slab at its top), so such faces keep less
                // of it; a long edge dark or light all along (a plinth's foot) keeps it all.
                for (var c = 0; c < corners; c++) at[c] = field.At(_pos[i + c], _nrm[i + c], around);
                var keep = 1f;
                for (var c = 0; c < corners; c++)
                {
                    var d = (c + 1) % corners;
                    if (MathF.Abs(at[c] - at[d]) < BakeTolerance) continue;
                    var span = Vector3.Distance(_pos[i + c], _pos[i + d]);
                    keep = MathF.Min(keep, Math.Clamp((WholeFaceLimit - span) / (WholeFaceLimit - BakeCell), 0f, 1f));
                }
                for (var c = 0; c < corners; c++)
                {
                    pos.Add(_pos[i + c]); nrm.Add(_nrm[i + c]); col.Add(_col[i + c]); uv.Add(_uv[i + c]);
                    ao.Add((hasAo ? _ao[i + c] : 1f) * (1f - keep * (1f - at[c])));
                }
                for (var j = 0; j < (quad ? 6 : 3); j++) idx.Add((ushort)(first + _idx[k + j] - i));
            }
            else
            {
                var first = pos.Count;
                foreach (var t in sv)
                foreach (var s in su)
                {
                    var p = Bilinear(_pos, i, s, t);
                    pos.Add(p); nrm.Add(_nrm[i]); uv.Add(Bilinear(_uv, i, s, t));
                    col.Add(Color.Lerp(Color.Lerp(_col[i], _col[i + 1], s), Color.Lerp(_col[i + 3], _col[i + 2], s), t));
                    var own = hasAo ? Lerp(Lerp(_ao[i], _ao[i + 1], s), Lerp(_ao[i + 3], _ao[i + 2], s), t) : 1f;
                    ao.Add(own * field.At(p, _nrm[i], around));
                }
                var w = su.Count;
                for (var r = 0; r + 1 < sv.Count; r++)
                for (var c = 0; c + 1 < w; c++)
                {
                    var a = (ushort)(first + r * w + c);
                    ushort b = (ushort)(a + 1), d = (ushort)(a + w), e = (ushort)(d + 1);
                    idx.Add(a); idx.Add(b); idx.Add(e);
                    idx.Add(a); idx.Add(e); idx.Add(d);
                }
            }
            k += quad ? 6 : 3;
        }
        _pos.Clear(); _pos.AddRange(pos); _nrm.Clear(); _nrm.AddRange(nrm); _col.Clear(); _col.AddRange(col);
        _uv.Clear(); _uv.AddRange(uv); _idx.Clear(); _idx.AddRange(idx); _ao.Clear(); _ao.AddRange(ao);
        _cut.Clear();
    }

    /// <summary>The shapes near primitive <paramref name="i"/> (its first vertex) of <paramref name="corners"/> corners.</summary>
    private int NearOf(OcclusionField field, int i, int corners, Span<int> near)
    {
        Vector3 min = _pos[i], max = _pos[i];
        for (var c = 1; c < corners; c++) { min = Vector3.Min(min, _pos[i + c]); max = Vector3.Max(max, _pos[i + c]); }
        return field.Near(min, max, near);
    }

    private bool IsQuad(int k)
    {
        int i = _idx[k];
        return k + 5 < _idx.Count && _idx[k + 1] == i + 1 && _idx[k + 2] == i + 2 && _idx[k + 3] == i && _idx[k + 4] == i + 2 && _idx[k + 5] == i + 3;
    }

    /// <summary>Share of a mesh's triangles the bake's cuts may add.</summary>
    public const float BakeBudget = 0.1f;

    /// <summary>Quads shorter than this on both sides are never cut: the shading of a small face reads anyway.</summary>
    public const float BakeCell = 1.5f;
    /// <summary>A face left whole gets no baked darkening that would fade along an edge this long or longer.</summary>
    public const float WholeFaceLimit = 6f;
    // How far the darkening may stray from a straight fade between two cuts before another is made.
    private const float BakeTolerance = 0.07f;
    private const int MaxCuts = 4;

    /// <summary>
    /// Where to cut quad <paramref name="i"/> along s and t (both lists from 0 to 1), or nothing when it needs no cut;
    /// returns how much the cuts show (the spread of its darkening times its size).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Cuts(OcclusionField field, int i, List<float> su, List<float> sv, ReadOnlySpan<int> near)
    {
        var lu = Vector3.Distance(_pos[i], _pos[i + 1]);
        var lv = Vector3.Distance(_pos[i], _pos[i + 3]);
        if (lu < BakeCell && lv < BakeCell) return 0;
        var n = _nrm[i];
        // Most big faces are open all over: their corners and middle settle it.
        var open = true;
        for (var c = 0; c < 4 && open; c++) open = field.At(_pos[i + c], n, near) > 1f - BakeTolerance;
        if (open && field.At(Bilinear(_pos, i, 0.5f, 0.5f), n, near) > 1f - BakeTolerance) return 0;
        // A profile along each side, sampled every half metre on its edges and its middle (a crease between two
        // walls runs up the middle of the face, the ground's along its lower edge); the darkest line sets the cuts.
        int nu = Math.Clamp((int)MathF.Ceiling(lu / 0.5f), 1, 24), nv = Math.Clamp((int)MathF.Ceiling(lv / 0.5f), 1, 24);
        Span<float> fu = stackalloc float[nu + 1];
        Span<float> fv = stackalloc float[nv + 1];
        Span<bool> ku = stackalloc bool[nu + 1];
        Span<bool> kv = stackalloc bool[nv + 1];
        ku[0] = ku[nu] = kv[0] = kv[nv] = true;
        var lo = 1f; var hi = 0f;
        // Each line's own bends are kept: the lines differ (the foot is dark all along, the middle only by a corner).
        for (var line = 0; line < 3; line++)
        {
            var across = line * 0.5f;
            for (var j = 0; j <= nu; j++)
            {
                var a = fu[j] = field.At(Bilinear(_pos, i, (float)j / nu, across), n, near);
                lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
            }
            for (var j = 0; j <= nv; j++)
            {
                var a = fv[j] = field.At(Bilinear(_pos, i, across, (float)j / nv), n, near);
                lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
            }
            if (lu >= BakeCell) Split(fu, 0, nu, ku);
            if (lv >= BakeCell) Split(fv, 0, nv, kv);
        }
        if (hi - lo < BakeTolerance) return 0;
        Kept(ku, su);
        Kept(kv, sv);
        if (su.Count == 2 && sv.Count == 2) su.Clear();
        return (hi - lo) * MathF.Sqrt(MathF.Min(lu * lv, 40f));
    }

    /// <summary>The kept sample positions as 0..1; too many for one face keep the ends and are thinned evenly.</summary>
    private static void Kept(ReadOnlySpan<bool> keep, List<float> into)
    {
        var n = keep.Length - 1;
        var kept = 0;
        for (var j = 0; j <= n; j++) if (keep[j]) kept++;
        var stride = kept > MaxCuts + 2 ? (kept + MaxCuts) / (MaxCuts + 1) : 1;
        var seen = 0;
        for (var j = 0; j <= n; j++)
        {
            if (!keep[j]) continue;
            if (j == 0 || j == n || seen++ % stride == 0) into.Add((float)j / n);
        }
    }

    private static void Split(ReadOnlySpan<float> f, int a, int b, Span<bool> keep)
    {
        if (b - a < 2) return;
        var worst = -1; var most = BakeTolerance;
        for (var j = a + 1; j < b; j++)
        {
            var line = f[a] + (f[b] - f[a]) * (j - a) / (b - a);
            var off = MathF.Abs(f[j] - line);
            if (off > most) { most = off; worst = j; }
        }
        if (worst < 0) return;
        keep[worst] = true;
        Split(f, a, worst, keep);
        Split(f, worst, b, keep);
    }

    private static Vector3 Bilinear(List<Vector3> v, int i, float s, float t) =>
        Vector3.Lerp(Vector3.Lerp(v[i], v[i + 1], s), Vector3.Lerp(v[i + 3], v[i + 2], s), t);

    private static Vector2 Bilinear(List<Vector2> v, int i, float s, float t) =>
        Vector2.Lerp(Vector2.Lerp(v[i], v[i + 1], s), Vector2.Lerp(v[i + 3], v[i + 2], s), t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Drops everything added so far.</summary>
    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear(); _ao.Clear(); _cut.Clear();
    }

    /// <summary>The mesh so far; the builder is left empty for the next one.</summary>
    public Mesh Build(string name)
    {
        var m = new Mesh
        {
            Name = name,
            Positions = [.. _pos],
            Normals = [.. _nrm],
            Colors = [.. _col],
            Uvs = [.. _uv],
            Indices = [.. _idx],
        };
        if (_ao.Count > 0)
        {
            while (_ao.Count < _pos.Count) _ao.Add(1f);
            m.Occlusion = [.. _ao];
        }
        Clear();
        return m;
    }
}
