using System.Numerics;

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
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear(); _ao.Clear();
        return m;
    }
}
