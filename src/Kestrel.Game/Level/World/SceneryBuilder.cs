using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Physics;
using Kestrel.CombatKit;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Host;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>An environment's scenery meshes baked ahead, with what identifies the geometry they were baked from.</summary>
public sealed record BakedScenery((string Material, int Vertices)[] Shapes, Mesh?[] Meshes);

/// <summary>
/// Collects one environment's scenery: solid and decorative shapes go into a few merged meshes
/// (lit, glowing, water), and every solid shape gets a static box collider. Coordinates are local to
/// the environment's origin; the builder also remembers each solid footprint so open ground can be
/// found for spawn and patrol points.
/// </summary>
public sealed class SceneryBuilder
{
    // Null in a builder that only bakes ahead (no scene objects, no colliders).
    private readonly GameRuntime? _runtime;
    // Nothing will draw this scenery (a run without a window): surfaces without their painted tiles, no baked occlusion.
    private readonly bool _unseen;
    private readonly string _name;
    /// <summary>Side of the square cells static geometry is grouped by, so the renderer can skip what is out of view.</summary>
    public const float ChunkSize = 72f;

    private readonly Dictionary<(Material Material, int X, int Z, bool Ground), MeshBuilder> _chunks = [];
    // Builders that filled up, kept until Finish so their occlusion is baked against the whole place.
    private readonly List<(MeshBuilder Builder, Material Material, bool Ground)> _full = [];
    // Every drawn shape that shuts out sky light, for the occlusion baked into the scenery's vertices.
    private readonly OcclusionField _occlusion = new();
    // Vertices a lit builder keeps free for the cuts the bake makes in faces whose shading bends.
    private const int BakeRoom = 8000;
    private readonly List<Solid> _solids = [];
    private readonly List<(Vector2 Min, Vector2 Max)> _noGo = [];
    private readonly SceneObject? _colliders;
    private int _meshes;
    private int _colliderCount;

    public SceneryBuilder(GameRuntime runtime, SceneObject root, float halfExtent) : this(root.Name, halfExtent)
    {
        _runtime = runtime;
        _unseen = runtime.Services.Headless;
        Root = root;
        _colliders = runtime.CreateObject("Colliders", root);
    }

    /// <summary>A builder that makes no scene objects: it collects an environment's geometry to bake it ahead (<see cref="BakeAhead"/>).</summary>
    public SceneryBuilder(string name, float halfExtent)
    {
        _name = name;
        Root = null!;
        HalfExtent = halfExtent;
        LitMaterial = new Material { Name = name + "-lit", Color = Color.White };
        GlowMaterial = new Material { Name = name + "-glow", Color = Color.White, Unlit = true };
        WaterMaterial = new Material { Name = name + "-water", Color = new Color(1, 1, 1, 0.78f), Transparent = true };
        ShadeMaterial = new Material { Name = name + "-shade", Color = Color.White, Transparent = true, DepthOffset = Surfaces.PatchDepthOffset };
    }

    /// <summary>A solid footprint in local coordinates (axis-aligned bounds of the shape).</summary>
    public readonly record struct Solid(Vector3 Min, Vector3 Max);

    public SceneObject Root { get; }
    /// <summary>Half the side of the square play area around the origin.</summary>
    public float HalfExtent { get; }
    public Material LitMaterial { get; }
    public Material GlowMaterial { get; }
    public Material WaterMaterial { get; }
    /// <summary>Soft dark skirts on the ground round the feet of walls and props, blended over the ground.</summary>
    public Material ShadeMaterial { get; }

    /// <summary>The material of surface <paramref name="s"/> for this scenery; null for <see cref="Surface.Plain"/>.</summary>
    public Material? SurfaceMaterial(Surface s) => Surfaces.Of(s, _unseen);

    /// <summary>The surface shapes get when a call names none.</summary>
    public Surface DefaultSurface { get; set; }
    public IReadOnlyList<Solid> Solids => _solids;

    /// <summary>Shapes that are drawn only (gabled roofs, spires, canopies on poles): nobody stands inside them.</summary>
    public IReadOnlyList<Solid> DrawnOnly => _drawnOnly;
    private readonly List<Solid> _drawnOnly = [];

    /// <summary>A box standing on its lower face at <paramref name="basePoint"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public void Block(Vector3 basePoint, Vector3 size, Color color, Color? top = null, float yawDegrees = 0, bool solid = true, Surface? surface = null) =>
        Box(basePoint + new Vector3(0, size.Y * 0.5f, 0), size, color, top, yawDegrees, solid, surface);

    /// <summary>
    /// A box centred at <paramref name="center"/>. One standing on the ground gets its foot darkened and a
    /// soft shadow skirt round it, as light is lost where wall meets ground.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null, float yawDegrees = 0, bool solid = true, Surface? surface = null)
    {
        var q = Yaw(yawDegrees);
        var bottom = center.Y - size.Y * 0.5f;
        var grounded = bottom < 0.05f && bottom > -0.5f && size.Y > 0.5f && size.X > 0.3f && size.Z > 0.3f;
        var b = Room(MaterialOf(surface), center, 40);
        var first = b.VertexCount;
        b.AddBox(center, size, color, yawDegrees == 0 ? null : q, top, withBottom: bottom > 0.3f);
        // Walls and containers may have their sides cut where the shading bends; small things keep their faces.
        if (size.Y >= 1f && MathF.Min(size.X, size.Z) >= 0.5f) b.AllowCuts(first);
        _occlusion.AddBox(center, size, q);
        if (grounded && solid) GroundShade(center with { Y = 0 }, size, q);
        if (solid) Collider(center, size, yawDegrees, surface ?? DefaultSurface);
        else _drawnOnly.Add(Bounds(center, size, yawDegrees));
    }

    /// <summary>A box tilted freely (roofs, fallen things); decorative unless a collider is added separately.</summary>
    public void TiltedBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, Color? top = null, Surface? surface = null)
    {
        Room(MaterialOf(surface), center, 24).AddBox(center, size, color, rotation, top);
        _occlusion.AddBox(center, size, rotation);
    }

    /// <summary>An upright cylinder or cone; solid ones collide as their bounding box.</summary>
    public void Cylinder(Vector3 basePoint, float radiusBottom, float radiusTop, float height, int sides, Color color, Color? cap = null, bool solid = true, Surface? surface = null)
    {
        Room(MaterialOf(surface), basePoint, sides * 5).AddCylinder(basePoint, radiusBottom, radiusTop, height, sides, color, cap);
        // Crowns, snow caps and spires are airy or high up: they shade nothing worth the lookups.
        if (solid || (radiusTop > 0 && surface != Surface.Foliage)) _occlusion.AddCone(basePoint, radiusBottom, radiusTop, height);
        // Wide round things on the ground (fountains, tanks, domes, chimneys) sit in a soft shadow ring like the boxes;
        // tree trunks go without, there are hundreds of them.
        if (basePoint.Y is < 0.2f and > -0.5f && radiusBottom >= 0.5f && height >= 0.3f && surface is not (Surface.Bark or Surface.Foliage))
            GroundRing(basePoint with { Y = 0 }, radiusBottom);
        if (solid)
        {
            var r = MathF.Max(radiusBottom, radiusTop) * 0.85f;
            Collider(basePoint + new Vector3(0, height * 0.5f, 0), new Vector3(r * 2, height, r * 2), 0, surface ?? DefaultSurface);
        }
        else
        {
            var r = MathF.Max(radiusBottom, radiusTop);
            _drawnOnly.Add(new Solid(basePoint - new Vector3(r, 0, r), basePoint + new Vector3(r, height, r)));
        }
    }

    /// <summary>A gabled roof over a box footprint: ridge along X (or along Z).</summary>
    public void GableRoof(Vector3 basePoint, Vector3 footprint, float height, Color color, bool alongZ = false, Surface? surface = null)
    {
        var b = Room(MaterialOf(surface ?? (alongZ ? Surface.RoofTilesAlongZ : Surface.RoofTiles)), basePoint, 14);
        float hx = footprint.X * 0.5f + 0.3f, hz = footprint.Z * 0.5f + 0.3f;
        _drawnOnly.Add(new Solid(basePoint - new Vector3(hx, 0, hz), basePoint + new Vector3(hx, height, hz)));
        _occlusion.AddGable(basePoint, hx, hz, height, alongZ);
        var c = basePoint;
        var ridge = c + new Vector3(0, height, 0);
        var apex = c + new Vector3(0, height * 0.3f, 0); // a point inside the roof, to orient its faces
        Vector3 P(float x, float z) => c + new Vector3(x, 0, z);
        if (!alongZ)
        {
            Vector3 r0 = ridge + new Vector3(-hx, 0, 0), r1 = ridge + new Vector3(hx, 0, 0);
            Facing(b, P(-hx, -hz), r0, r1, P(hx, -hz), apex, color);
            Facing(b, P(-hx, hz), r0, r1, P(hx, hz), apex, color.Scaled(0.85f));
            FacingTri(b, P(-hx, -hz), P(-hx, hz), r0, apex, color.Scaled(0.7f));
            FacingTri(b, P(hx, -hz), P(hx, hz), r1, apex, color.Scaled(0.7f));
        }
        else
        {
            Vector3 r0 = ridge + new Vector3(0, 0, -hz), r1 = ridge + new Vector3(0, 0, hz);
            Facing(b, P(-hx, -hz), r0, r1, P(-hx, hz), apex, color);
            Facing(b, P(hx, -hz), r0, r1, P(hx, hz), apex, color.Scaled(0.85f));
            FacingTri(b, P(-hx, -hz), P(hx, -hz), r0, apex, color.Scaled(0.7f));
            FacingTri(b, P(-hx, hz), P(hx, hz), r1, apex, color.Scaled(0.7f));
        }
    }

    /// <summary>A quad wound so its front faces away from <paramref name="inside"/>.</summary>
    public static void Facing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        var mid = (p0 + p1 + p2 + p3) * 0.25f;
        if (Vector3.Dot(n, mid - inside) >= 0) b.AddQuad(p0, p1, p2, p3, color);
        else b.AddQuad(p0, p3, p2, p1, color);
    }

    public static void FacingTri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        var mid = (p0 + p1 + p2) / 3f;
        if (Vector3.Dot(n, mid - inside) >= 0) b.AddTriangle(p0, p1, p2, color);
        else b.AddTriangle(p0, p2, p1, color);
    }

    /// <summary>Terrain outside (or under) the play area; not solid by itself.</summary>
    public void HeightField(Vector2 min, Vector2 size, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, float, Color> color, Surface? surface = null)
    {
        if (surface is { } ground) GroundSurface = ground;
        var material = MaterialOf(surface);
        // One patch per chunk, so terrain is culled like everything else.
        var dx = size.X / cellsX; var dz = size.Y / cellsZ;
        var per = Math.Max(1, (int)(ChunkSize * 2 / dx));
        for (var z0 = 0; z0 < cellsZ; z0 += per)
        for (var x0 = 0; x0 < cellsX; x0 += per)
        {
            int nx = Math.Min(per, cellsX - x0), nz = Math.Min(per, cellsZ - z0);
            var o = new Vector2(min.X + x0 * dx, min.Y + z0 * dz);
            var mid = new Vector3(o.X + nx * dx * 0.5f, 0, o.Y + nz * dz * 0.5f);
            Room(material, mid, nx * nz * 4, ground: true).AddHeightField(o, new Vector2(nx * dx, nz * dz), nx, nz, height, color);
        }
    }

    /// <summary>A glowing box (lamps, lit windows, beacons): drawn without light, bright through fog.</summary>
    public void Glow(Vector3 center, Vector3 size, Color color, float yawDegrees = 0) =>
        Room(GlowMaterial, center, 24).AddBox(center, size, color, yawDegrees == 0 ? null : Yaw(yawDegrees));

    /// <summary>A flat glowing panel (a lit window) facing along <paramref name="outward"/>.</summary>
    public void GlowPanel(Vector3 center, Vector3 outward, float width, float height, Color color) =>
        Panel(Room(GlowMaterial, center, 4), center, outward, width, height, color);

    /// <summary>A flat lit panel (a dark window, a sign) facing along <paramref name="outward"/>.</summary>
    public void LitPanel(Vector3 center, Vector3 outward, float width, float height, Color color, Surface? surface = null) =>
        Panel(Room(MaterialOf(surface), center, 4), center, outward, width, height, color);

    /// <summary>
    /// A flat patch lying on the ground (a street, a marking, a stain), a hand above it and pulled forward in
    /// depth, so it never flickers against the ground under it; cut into cells so fog stays smooth along it.
    /// </summary>
    public void Patch(Vector2 min, Vector2 max, float y, Color color, Surface surface = Surface.Plain, float yawDegrees = 0)
    {
        var material = Surfaces.PatchOf(surface, _unseen) ?? PlainPatch;
        var size = max - min;
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / 8f)), nz = Math.Max(1, (int)MathF.Ceiling(size.Y / 8f));
        var centre = (min + max) * 0.5f;
        var q = Yaw(yawDegrees);
        Vector3 P(float x, float z)
        {
            var local = new Vector3(x - centre.X, 0, z - centre.Y);
            var w = yawDegrees == 0 ? local : Vector3.Transform(local, q);
            return new Vector3(centre.X + w.X, y + 0.02f, centre.Y + w.Z);
        }
        for (var i = 0; i < nx; i++)
        for (var j = 0; j < nz; j++)
        {
            float x0 = min.X + size.X * i / nx, x1 = min.X + size.X * (i + 1) / nx;
            float z0 = min.Y + size.Y * j / nz, z1 = min.Y + size.Y * (j + 1) / nz;
            Room(material, P((x0 + x1) / 2, (z0 + z1) / 2), 4).AddQuad(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0), color);
        }
    }

    private Material? _glowPatch;
    /// <summary>Glowing patches laid over the ground (pools of lamp light), see-through as their vertex alpha says.</summary>
    public Material GlowPatchMaterial => _glowPatch ??= new Material { Name = _name + "-glow-patch", Color = Color.White, Unlit = true, Transparent = true, DepthOffset = Surfaces.PatchDepthOffset };

    private Material? _plainPatch;
    private Material PlainPatch => _plainPatch ??= new Material { Name = _name + "-patch", Color = Color.White, DepthOffset = Surfaces.PatchDepthOffset };

    private Material MaterialOf(Surface? surface) => SurfaceMaterial(surface ?? DefaultSurface) ?? LitMaterial;

    /// <summary>A dark skirt fading out over <paramref name="reach"/> metres round a footprint on the ground.</summary>
    public void GroundShade(Vector3 centre, Vector3 size, Quaternion q, float reach = 0.7f, float darkness = 0.45f)
    {
        var b = Room(ShadeMaterial, centre, 16);
        var h = size * 0.5f;
        Vector3 P(float x, float z, float grow) => centre + Vector3.Transform(new Vector3(x * (h.X + grow), 0, z * (h.Z + grow)), q) + new Vector3(0, 0.02f, 0);
        var inner = new Color(0, 0, 0, darkness);
        var outer = new Color(0, 0, 0, 0);
        ReadOnlySpan<(float X0, float Z0, float X1, float Z1)> sides = [(-1, -1, -1, 1), (-1, 1, 1, 1), (1, 1, 1, -1), (1, -1, -1, -1)];
        foreach (var s in sides)
            b.AddQuad(P(s.X0, s.Z0, 0), P(s.X0, s.Z0, reach), P(s.X1, s.Z1, reach), P(s.X1, s.Z1, 0), inner, outer, outer, inner);
    }

    /// <summary>A dark ring fading out over <paramref name="reach"/> metres round a round foot on the ground.</summary>
    public void GroundRing(Vector3 centre, float radius, float reach = 0.7f, float darkness = 0.45f)
    {
        const int sides = 10;
        var b = Room(ShadeMaterial, centre, sides * 4);
        var inner = new Color(0, 0, 0, darkness);
        var outer = new Color(0, 0, 0, 0);
        Vector3 P(int k, float r) { var a = k * MathF.Tau / sides; return centre + new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r); }
        for (var k = 0; k < sides; k++)
            b.AddQuad(P(k + 1, radius), P(k + 1, radius + reach), P(k, radius + reach), P(k, radius), inner, outer, outer, inner);
    }

    private static void Panel(MeshBuilder m, Vector3 c, Vector3 outward, float width, float height, Color color)
    {
        var n = Vector3.Normalize(outward);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) * (width * 0.5f);
        var up = new Vector3(0, height * 0.5f, 0);
        Facing(m, c - side - up, c + side - up, c + side + up, c - side + up, c - n, color);
    }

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
            Room(WaterMaterial, new Vector3(a.X, y, a.Y), 4).AddQuad(new(a.X, y, a.Y), new(a.X, y, b.Y), new(b.X, y, b.Y), new(b.X, y, a.Y), color);
        }
    }

    /// <summary>An invisible static box collider (play-area walls, simplified shapes).</summary>
    public void Collider(Vector3 center, Vector3 size, float yawDegrees = 0, Surface surface = Surface.Plain)
    {
        _solids.Add(Bounds(center, size, yawDegrees));
        if (_runtime is null) return;
        var o = _runtime.CreateObject("box-" + _colliderCount++, _colliders);
        Tag(o, surface);
        o.Transform.LocalPosition = center;
        if (yawDegrees != 0) o.Transform.LocalRotation = Yaw(yawDegrees);
        o.AddComponent(new BoxCollider { Size = size });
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
        var h = HalfExtent + margin;
        Floor(new Vector2(-h, -h), new Vector2(h, h));
    }

    /// <summary>A floor slab with its top at height 0 over a rectangle (quays, piers).</summary>
    public void Floor(Vector2 min, Vector2 max, float top = 0f)
    {
        var centre = new Vector3((min.X + max.X) * 0.5f, top - 1, (min.Y + max.Y) * 0.5f);
        var size = new Vector3(max.X - min.X, 2, max.Y - min.Y);
        _occlusion.AddBox(centre, size, floor: true);
        if (_runtime is null) return;
        var o = _runtime.CreateObject("floor", _colliders);
        _floors.Add(o);
        o.Transform.LocalPosition = centre;
        o.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>True when a figure of the given radius stands on open floor here (local coordinates).</summary>
    public bool IsOpen(Vector3 p, float radius)
    {
        if (MathF.Abs(p.X) > HalfExtent - radius || MathF.Abs(p.Z) > HalfExtent - radius) return false;
        foreach (var (min, max) in _noGo)
            if (p.X > min.X - radius && p.X < max.X + radius && p.Z > min.Y - radius && p.Z < max.Y + radius) return false;
        foreach (var s in _solids)
        {
            if (s.Max.Y <= p.Y + 0.05f || s.Min.Y >= p.Y + 2f) continue; // under the feet or overhead
            if (p.X > s.Min.X - radius && p.X < s.Max.X + radius && p.Z > s.Min.Z - radius && p.Z < s.Max.Z + radius) return false;
        }
        return true;
    }

    /// <summary>True when nothing solid blocks the straight line between two points (local coordinates).</summary>
    public bool LineOfSight(Vector3 from, Vector3 to)
    {
        foreach (var s in _solids)
            if (SegmentHitsBox(from, to, s.Min, s.Max)) return false;
        return true;
    }

    /// <summary>Slab test of a segment against an axis-aligned box.</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var ta = (lo - o) / v; var tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private readonly List<SceneObject> _floors = [];

    /// <summary>What the ground is made of (set by the terrain): the floor slabs raise its dust when shot.</summary>
    public Surface GroundSurface { get; set; } = Surface.Concrete;

    /// <summary>What a bullet striking <paramref name="s"/> throws up, and in what colour.</summary>
    public static (ImpactKind Kind, Color Tint) ImpactOf(Surface s) => s switch
    {
        Surface.Plain or Surface.Corrugated or Surface.Facade or Surface.Metal => (ImpactKind.Sparks, Color.Hex(0x8A8A88)),
        Surface.Wood or Surface.Bark or Surface.Thatch => (ImpactKind.Splinters, Color.Hex(0xA07A50)),
        Surface.Snow => (ImpactKind.Snow, Color.Hex(0xF4F6FA)),
        Surface.Sand => (ImpactKind.Dust, Color.Hex(0xC8A878)),
        Surface.Soil or Surface.Grass => (ImpactKind.Dust, Color.Hex(0x7A6A4E)),
        Surface.Brick or Surface.RoofTiles or Surface.RoofTilesAlongZ => (ImpactKind.Dust, Color.Hex(0xA0644A)),
        Surface.Rock => (ImpactKind.Dust, Color.Hex(0xA08060)),
        Surface.Foliage or Surface.LeafCard or Surface.FrondCard => (ImpactKind.Splinters, Color.Hex(0x4A6A30)),
        _ => (ImpactKind.Dust, Color.Hex(0xA8A49C)),
    };

    private static void Tag(SceneObject o, Surface s)
    {
        var (kind, tint) = ImpactOf(s);
        o.AddComponent(new ImpactSurface { Kind = kind, Tint = tint });
    }

    /// <summary>
    /// Turns the collected geometry into mesh objects under the root, baking its occlusion, or taking the meshes
    /// of <paramref name="ahead"/> when they were baked from this same geometry (<see cref="BakeAhead"/>). Unseen
    /// scenery has neither: occlusion only shades the picture.
    /// </summary>
    public void Finish(BakedScenery? ahead = null)
    {
        foreach (var f in _floors) Tag(f, GroundSurface);
        var shapes = Collect();
        if (!_unseen && ahead is not null && ahead.Shapes.AsSpan().SequenceEqual(shapes))
        {
            for (var i = 0; i < _full.Count; i++)
            {
                _full[i].Builder.Clear();
                if (ahead.Meshes[i] is { } m) Place(m, _full[i].Material);
            }
        }
        else
        {
            if (!_unseen) Bake();
            foreach (var (b, material, _) in _full) if (!b.IsEmpty) Place(b.Build(""), material);
        }
        _full.Clear();
    }

    /// <summary>The meshes of this builder's geometry with their occlusion baked, made without a scene (on a worker).</summary>
    public BakedScenery BakeAhead()
    {
        var shapes = Collect();
        Bake();
        var meshes = new Mesh?[_full.Count];
        for (var i = 0; i < _full.Count; i++) if (!_full[i].Builder.IsEmpty) meshes[i] = _full[i].Builder.Build("");
        _full.Clear();
        return new BakedScenery(shapes, meshes);
    }

    // Every builder in the order meshes are made, with what identifies its geometry before baking.
    private (string Material, int Vertices)[] Collect()
    {
        foreach (var ((material, _, _, ground), b) in _chunks) _full.Add((b, material, ground));
        _chunks.Clear();
        return [.. _full.Select(f => (f.Material.Name, f.Builder.VertexCount))];
    }

    // The bake only reads the shapes, so the builders share it out.
    private void Bake()
    {
        _occlusion.Prepare();
        Parallel.ForEach(_full, f => { if (Receives(f.Material, f.Ground)) f.Builder.Bake(_occlusion); });
    }

    /// <summary>
    /// Whether a builder's faces take baked occlusion: solid lit scenery does; glow, water, see-through skirts and
    /// patches, leaf cards and crowns don't, nor the open terrain (its cells are ten metres: a corner's shadow
    /// would smear over the whole cell; the skirts shade the ground instead).
    /// </summary>
    private bool Receives(Material m, bool ground) =>
        !ground && !m.Unlit && !m.Transparent && !m.CutOut && m.DepthOffset == 0 && m != WaterMaterial && m != SurfaceMaterial(Surface.Foliage);

    /// <summary>The merged geometry of <paramref name="material"/> near <paramref name="at"/>, with room for <paramref name="vertices"/> more.</summary>
    public MeshBuilder Channel(Material material, Vector3 at, int vertices = 24) => Room(material, at, vertices);

    /// <summary>The lit geometry near <paramref name="at"/>.</summary>
    public MeshBuilder Lit(Vector3 at, int vertices) => Room(LitMaterial, at, vertices);

    /// <summary>Ground nobody should be placed on though nothing solid stands there (water, say).</summary>
    public void NoGo(Vector2 min, Vector2 max) => _noGo.Add((min, max));

    private MeshBuilder Room(Material material, Vector3 at, int vertices, bool ground = false)
    {
        var key = (material, (int)MathF.Floor(at.X / ChunkSize), (int)MathF.Floor(at.Z / ChunkSize), ground);
        if (!_chunks.TryGetValue(key, out var b)) _chunks[key] = b = new MeshBuilder();
        if (!b.Fits(vertices + (Receives(material, ground) ? BakeRoom : 0)))
        {
            _full.Add((b, material, ground));
            _chunks[key] = b = new MeshBuilder();
        }
        return b;
    }

    // A mesh of its own for each place it is put in (the renderer keeps its buffers on it); the arrays are shared.
    private void Place(Mesh baked, Material material)
    {
        var mesh = new Mesh
        {
            Name = _name + "-mesh-" + _meshes, Positions = baked.Positions, Normals = baked.Normals, Colors = baked.Colors,
            Uvs = baked.Uvs, Occlusion = baked.Occlusion, Indices = baked.Indices,
        };
        var o = _runtime!.CreateObject("mesh-" + _meshes++, Root);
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
