using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// Collects one environment's scenery: solid and decorative shapes go into a few merged meshes
/// (lit, glowing, water), and every solid shape gets a static box collider. Coordinates are local to
/// the environment's origin; the builder also remembers each solid footprint so open ground can be
/// found for spawn and patrol points.
/// </summary>
public sealed class SceneryBuilder
{
    private readonly GameRuntime _runtime;
    private readonly MeshBuilder _lit = new();
    private readonly MeshBuilder _glow = new();
    private readonly MeshBuilder _water = new();
    private readonly List<Solid> _solids = [];
    private readonly SceneObject _colliders;
    private int _meshes;
    private int _colliderCount;

    public SceneryBuilder(GameRuntime runtime, SceneObject root, float halfExtent)
    {
        _runtime = runtime;
        Root = root;
        HalfExtent = halfExtent;
        Origin = root.Transform.Position;
        _colliders = runtime.CreateObject("Colliders", root);
        LitMaterial = new Material { Name = root.Name + "-lit", Color = Color.White };
        GlowMaterial = new Material { Name = root.Name + "-glow", Color = Color.White, Unlit = true };
        WaterMaterial = new Material { Name = root.Name + "-water", Color = new Color(1, 1, 1, 0.78f), Transparent = true };
    }

    /// <summary>A solid footprint in local coordinates (axis-aligned bounds of the shape).</summary>
    public readonly record struct Solid(Vector3 Min, Vector3 Max);

    public SceneObject Root { get; }
    public Vector3 Origin { get; }
    /// <summary>Half the side of the square play area around the origin.</summary>
    public float HalfExtent { get; }
    public Material LitMaterial { get; }
    public Material GlowMaterial { get; }
    public Material WaterMaterial { get; }
    public IReadOnlyList<Solid> Solids => _solids;

    /// <summary>A box standing on its lower face at <paramref name="basePoint"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public void Block(Vector3 basePoint, Vector3 size, Color color, Color? top = null, float yawDegrees = 0, bool solid = true) =>
        Box(basePoint + new Vector3(0, size.Y * 0.5f, 0), size, color, top, yawDegrees, solid);

    /// <summary>A box centred at <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null, float yawDegrees = 0, bool solid = true)
    {
        var q = Yaw(yawDegrees);
        Room(_lit, 24).AddBox(center, size, color, yawDegrees == 0 ? null : q, top);
        if (solid) Collider(center, size, yawDegrees);
    }

    /// <summary>A box tilted freely (roofs, fallen things); decorative unless a collider is added separately.</summary>
    public void TiltedBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, Color? top = null) =>
        Room(_lit, 24).AddBox(center, size, color, rotation, top);

    /// <summary>An upright cylinder or cone; solid ones collide as their bounding box.</summary>
    public void Cylinder(Vector3 basePoint, float radiusBottom, float radiusTop, float height, int sides, Color color, Color? cap = null, bool solid = true)
    {
        Room(_lit, sides * 5).AddCylinder(basePoint, radiusBottom, radiusTop, height, sides, color, cap);
        if (solid)
        {
            var r = MathF.Max(radiusBottom, radiusTop) * 0.85f;
            Collider(basePoint + new Vector3(0, height * 0.5f, 0), new Vector3(r * 2, height, r * 2));
        }
    }

    /// <summary>A gabled roof over a box footprint: ridge along X (or Z when turned by 90°).</summary>
    public void GableRoof(Vector3 basePoint, Vector3 footprint, float height, Color color, bool alongZ = false)
    {
        var b = Room(_lit, 14);
        float hx = footprint.X * 0.5f + 0.3f, hz = footprint.Z * 0.5f + 0.3f, y = basePoint.Y, top = y + height;
        var c = basePoint;
        if (!alongZ)
        {
            Vector3 a0 = c + new Vector3(-hx, 0, -hz) with { Y = y }, a1 = c + new Vector3(hx, 0, -hz) with { Y = y };
            Vector3 b0 = c + new Vector3(-hx, 0, hz) with { Y = y }, b1 = c + new Vector3(hx, 0, hz) with { Y = y };
            Vector3 r0 = c + new Vector3(-hx, 0, 0) with { Y = top }, r1 = c + new Vector3(hx, 0, 0) with { Y = top };
            b.AddQuad(a0, r0, r1, a1, color);
            b.AddQuad(b1, r1, r0, b0, color.Scaled(0.85f));
            b.AddTriangle(a0, b0, r0, color.Scaled(0.7f));
            b.AddTriangle(b1, a1, r1, color.Scaled(0.7f));
        }
        else
        {
            Vector3 a0 = c + new Vector3(-hx, 0, -hz) with { Y = y }, a1 = c + new Vector3(-hx, 0, hz) with { Y = y };
            Vector3 b0 = c + new Vector3(hx, 0, -hz) with { Y = y }, b1 = c + new Vector3(hx, 0, hz) with { Y = y };
            Vector3 r0 = c + new Vector3(0, 0, -hz) with { Y = top }, r1 = c + new Vector3(0, 0, hz) with { Y = top };
            b.AddQuad(a1, r1, r0, a0, color);
            b.AddQuad(b0, r0, r1, b1, color.Scaled(0.85f));
            b.AddTriangle(b0, a0, r0, color.Scaled(0.7f));
            b.AddTriangle(a1, b1, r1, color.Scaled(0.7f));
        }
    }

    /// <summary>Terrain outside (or under) the play area; not solid by itself.</summary>
    public void HeightField(Vector2 min, Vector2 size, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        // Split into strips so no single mesh overflows its 16-bit indices.
        var rows = Math.Max(1, Math.Min(cellsZ, 8000 / Math.Max(1, cellsX)));
        for (var z0 = 0; z0 < cellsZ; z0 += rows)
        {
            var n = Math.Min(rows, cellsZ - z0);
            var dz = size.Y / cellsZ;
            Room(_lit, cellsX * n * 4).AddHeightField(new Vector2(min.X, min.Y + z0 * dz), new Vector2(size.X, n * dz), cellsX, n, height, color);
        }
    }

    /// <summary>A glowing box (lamps, lit windows, beacons): drawn without light, bright through fog.</summary>
    public void Glow(Vector3 center, Vector3 size, Color color, float yawDegrees = 0) =>
        Room(_glow, 24).AddBox(center, size, color, yawDegrees == 0 ? null : Yaw(yawDegrees));

    /// <summary>A flat water surface at height <paramref name="y"/>.</summary>
    public void Water(Vector2 min, Vector2 max, float y, Color color)
    {
        // A grid rather than one quad so per-vertex fog stays smooth.
        const int cells = 8;
        var step = (max - min) / cells;
        for (var i = 0; i < cells; i++)
        for (var j = 0; j < cells; j++)
        {
            var a = min + new Vector2(i * step.X, j * step.Y);
            var b = a + step;
            Room(_water, 4).AddQuad(new(a.X, y, a.Y), new(a.X, y, b.Y), new(b.X, y, b.Y), new(b.X, y, a.Y), color);
        }
    }

    /// <summary>An invisible static box collider (play-area walls, simplified shapes).</summary>
    public void Collider(Vector3 center, Vector3 size, float yawDegrees = 0)
    {
        var o = _runtime.CreateObject("box-" + _colliderCount++, _colliders);
        o.Transform.LocalPosition = center;
        if (yawDegrees != 0) o.Transform.LocalRotation = Yaw(yawDegrees);
        o.AddComponent(new BoxCollider { Size = size });
        _solids.Add(Bounds(center, size, yawDegrees));
    }

    /// <summary>Invisible walls around the play area so nobody leaves it.</summary>
    public void BoundaryWalls(float height = 30f)
    {
        var h = HalfExtent;
        const float t = 2f;
        Collider(new Vector3(0, height * 0.5f, h + t * 0.5f), new Vector3(h * 2 + t * 2, height, t));
        Collider(new Vector3(0, height * 0.5f, -h - t * 0.5f), new Vector3(h * 2 + t * 2, height, t));
        Collider(new Vector3(h + t * 0.5f, height * 0.5f, 0), new Vector3(t, height, h * 2));
        Collider(new Vector3(-h - t * 0.5f, height * 0.5f, 0), new Vector3(t, height, h * 2));
    }

    /// <summary>The walkable floor: a thick slab whose top is at height 0 over the play area and a margin.</summary>
    public void Floor(float margin = 20f)
    {
        var s = (HalfExtent + margin) * 2;
        var o = _runtime.CreateObject("floor", _colliders);
        o.Transform.LocalPosition = new Vector3(0, -1, 0);
        o.AddComponent(new BoxCollider { Size = new Vector3(s, 2, s) });
    }

    /// <summary>True when a figure of the given radius stands on open floor here (local coordinates).</summary>
    public bool IsOpen(Vector3 p, float radius)
    {
        if (MathF.Abs(p.X) > HalfExtent - radius || MathF.Abs(p.Z) > HalfExtent - radius) return false;
        foreach (var s in _solids)
        {
            if (s.Max.Y <= p.Y + 0.05f || s.Min.Y >= p.Y + 2f) continue; // under the feet or overhead
            if (p.X > s.Min.X - radius && p.X < s.Max.X + radius && p.Z > s.Min.Z - radius && p.Z < s.Max.Z + radius) return false;
        }
        return true;
    }

    /// <summary>Turns the collected geometry into mesh objects under the root.</summary>
    public void Finish()
    {
        Flush(_lit, LitMaterial);
        Flush(_glow, GlowMaterial);
        Flush(_water, WaterMaterial);
    }

    private MeshBuilder Room(MeshBuilder b, int vertices)
    {
        if (!b.Fits(vertices))
            Flush(b, b == _lit ? LitMaterial : b == _glow ? GlowMaterial : WaterMaterial);
        return b;
    }

    private void Flush(MeshBuilder b, Material material)
    {
        if (b.IsEmpty) return;
        var mesh = b.Build(Root.Name + "-mesh-" + _meshes);
        var o = _runtime.CreateObject("mesh-" + _meshes++, Root);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static Solid Bounds(Vector3 center, Vector3 size, float yawDegrees)
    {
        var h = size * 0.5f;
        if (yawDegrees == 0) return new Solid(center - h, center + h);
        var q = Yaw(yawDegrees);
        var ex = Vector3.Transform(new Vector3(h.X, 0, 0), q);
        var ez = Vector3.Transform(new Vector3(0, 0, h.Z), q);
        var rx = MathF.Abs(ex.X) + MathF.Abs(ez.X);
        var rz = MathF.Abs(ex.Z) + MathF.Abs(ez.Z);
        var r = new Vector3(rx, h.Y, rz);
        return new Solid(center - r, center + r);
    }
}
