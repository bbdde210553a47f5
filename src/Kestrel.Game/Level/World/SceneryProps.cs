using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>The props the environments are made of: houses, lamps, trees, containers, cranes, ships.</summary>
public static class SceneryProps
{
    private static Color C(uint rgb) => Color.Hex(rgb);

    /// <summary>
    /// A house on footprint <paramref name="size"/> (x, wall height, z) with a gabled roof and windows on
    /// all four walls, lit from inside when <paramref name="litChance"/> says so.
    /// </summary>
    public static void House(this SceneryBuilder b, Vector3 p, Vector3 size, Color wall, Color roof, ref Scatter rnd,
        float litChance = 0.5f, float roofHeight = 2.2f, bool ridgeAlongZ = false, Surface walls = Surface.Plaster, bool far = false)
    {
        b.Block(p, size, wall, surface: walls);
        b.GableRoof(p + new Vector3(0, size.Y, 0), size, roofHeight, roof, ridgeAlongZ);
        var floors = Math.Max(1, (int)(size.Y / 3f));
        Windows(b, p, size, floors, ref rnd, litChance, C(0xFFC468), C(0x1E2630), framed: !far);
        // Houses beyond the play area keep to walls, roof and windows: fewer triangles and materials to draw.
        if (far) return;
        // A stone plinth and a cornice under the eaves break the box into a house.
        b.Block(p, new Vector3(size.X + 0.12f, 0.6f, size.Z + 0.12f), C(0x8A847A), solid: false, surface: Surface.Stone);
        b.Box(p + new Vector3(0, size.Y - 0.12f, 0), new Vector3(size.X + 0.3f, 0.24f, size.Z + 0.3f), wall.Scaled(0.8f), solid: false, surface: Surface.Plain);
        // A door in its frame on the front (-Z) wall, with a step.
        var door = p + new Vector3(0, 1.1f, -size.Z * 0.5f);
        b.LitPanel(door - new Vector3(0, 0, 0.03f), -Vector3.UnitZ, 1.4f, 2.4f, C(0xD8D0C0));
        b.LitPanel(door - new Vector3(0, 0.05f, 0.05f), -Vector3.UnitZ, 1.1f, 2.2f, C(0x6A4428), Surface.Wood);
        b.Box(p + new Vector3(0, 0.1f, -size.Z * 0.5f - 0.35f), new Vector3(1.6f, 0.2f, 0.7f), C(0x9A948A), solid: false, surface: Surface.Stone);
    }

    /// <summary>Window panes on the four walls of a box; lit ones glow.</summary>
    public static void Windows(SceneryBuilder b, Vector3 p, Vector3 size, int floors, ref Scatter rnd, float litChance, Color lit, Color dark,
        float spacing = 2.6f, float paneW = 1.0f, float paneH = 1.3f, bool framed = true)
    {
        var hx = size.X * 0.5f; var hz = size.Z * 0.5f;
        var floorH = size.Y / floors;
        for (var f = 0; f < floors; f++)
        {
            var y = p.Y + floorH * f + floorH * 0.55f;
            if (f == 0 && floorH < 3.5f) y += 0.2f;
            var nx = Math.Max(1, (int)((size.X - 1f) / spacing));
            var nz = Math.Max(1, (int)((size.Z - 1f) / spacing));
            for (var i = 0; i < nx; i++)
            {
                var x = p.X - hx + size.X * (i + 0.5f) / nx;
                Pane(b, new Vector3(x, y, p.Z + hz + 0.04f), Vector3.UnitZ, paneW, paneH, ref rnd, litChance, lit, dark, framed);
                if (f > 0 || MathF.Abs(x - p.X) > 1f)
                    Pane(b, new Vector3(x, y, p.Z - hz - 0.04f), -Vector3.UnitZ, paneW, paneH, ref rnd, litChance, lit, dark, framed);
            }
            for (var i = 0; i < nz; i++)
            {
                var z = p.Z - hz + size.Z * (i + 0.5f) / nz;
                Pane(b, new Vector3(p.X + hx + 0.04f, y, z), Vector3.UnitX, paneW, paneH, ref rnd, litChance, lit, dark, framed);
                Pane(b, new Vector3(p.X - hx - 0.04f, y, z), -Vector3.UnitX, paneW, paneH, ref rnd, litChance, lit, dark, framed);
            }
        }
    }

    private static void Pane(SceneryBuilder b, Vector3 c, Vector3 outward, float w, float h, ref Scatter rnd, float litChance, Color lit, Color dark, bool framed)
    {
        var n = Vector3.Normalize(outward);
        if (framed)
        {
            // A pale frame behind the glass and a sill under it: its top and its front, four triangles in all.
            b.LitPanel(c - n * 0.015f, outward, w + 0.22f, h + 0.22f, C(0xE4DED2));
            var m = b.Lit(c, 8);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) * (w * 0.5f + 0.15f);
            var back = c - new Vector3(0, h * 0.5f + 0.1f, 0);
            var front = back + n * 0.14f;
            var low = new Vector3(0, 0.08f, 0);
            var inside = back - n - low;
            SceneryBuilder.Facing(m, back - side, back + side, front + side, front - side, inside, C(0xD8D2C6));
            SceneryBuilder.Facing(m, front - side, front + side, front + side - low, front - side - low, inside, C(0xB8B2A6));
        }
        if (rnd.Next() < litChance) b.GlowPanel(c, outward, w, h, lit.Scaled(rnd.Range(0.75f, 1.05f)));
        else b.LitPanel(c, outward, w, h, dark);
    }

    /// <summary>A street lamp: a post, an arm and a glowing lamp head with a pool of light on the ground.</summary>
    public static void StreetLamp(this SceneryBuilder b, Vector3 p, float yawDegrees, Color light)
    {
        const float h = 4.6f;
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        b.Cylinder(p, 0.12f, 0.08f, h, 6, C(0x26282A));
        b.Box(p + new Vector3(0, h, 0) + dir * 0.5f, new Vector3(0.1f, 0.1f, 0.1f) + new Vector3(MathF.Abs(dir.X), 0, MathF.Abs(dir.Z)) * 1.0f, C(0x26282A), solid: false);
        var head = p + new Vector3(0, h - 0.25f, 0) + dir * 1.0f;
        b.Box(head + new Vector3(0, 0.22f, 0), new Vector3(0.6f, 0.12f, 0.6f), C(0x1C1C1C), solid: false);
        b.Glow(head, new Vector3(0.42f, 0.36f, 0.42f), light);
        // A soft pool of lamp light on the street, a little above the ground so it never flickers.
        // It fades from the middle to nothing at its edge, so the cobbles show through warmed, not painted over.
        var g = b.Channel(b.GlowPatchMaterial, p, 64);
        var centre = p + dir * 1.0f + new Vector3(0, 0.03f, 0);
        Color mid = light with { A = 0.42f }, ring = light with { A = 0.22f }, rim = light with { A = 0f };
        for (var k = 0; k < 8; k++)
        {
            var a0 = k * MathF.Tau / 8; var a1 = (k + 1) * MathF.Tau / 8;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            g.AddQuad(centre, centre + d1 * 1.3f, centre + d0 * 1.3f, centre, mid, ring, ring, mid);
            g.AddQuad(centre + d0 * 1.3f, centre + d1 * 1.3f, centre + d1 * 3f, centre + d0 * 3f, ring, ring, rim, rim);
        }
    }

    /// <summary>A conifer: trunk and three stacked cones, with snow on the tops when <paramref name="snow"/>.</summary>
    public static void Pine(this SceneryBuilder b, Vector3 p, float height, Color needles, bool snow = false)
    {
        b.Cylinder(p, height * 0.035f, height * 0.025f, height * 0.3f, 5, C(0x7A6654), surface: Surface.Bark);
        var r = height * 0.28f;
        for (var k = 0; k < 3; k++)
        {
            var y = height * (0.2f + 0.24f * k);
            var rr = r * (1f - 0.25f * k);
            var tone = needles.Scaled(0.9f + 0.1f * k);
            b.Cylinder(p + new Vector3(0, y, 0), rr, 0, height * 0.42f, 7, tone, solid: false, surface: Surface.Foliage);
            if (snow) b.Cylinder(p + new Vector3(0, y + height * 0.24f, 0), rr * 0.45f, 0, height * 0.19f, 7, C(0xF4F7FA), solid: false, surface: Surface.Snow);
        }
    }

    /// <summary>A round leafy crown (two cones base to base) on a trunk.</summary>
    /// <param name="leafCards">The cut-out sprays through the crown; a dense forest leaves them out (they cost llvmpipe
    /// about 9 % of a jungle frame, and its crowns stand in front of one another anyway).</param>
    public static void BroadTree(this SceneryBuilder b, Vector3 p, float height, Color leaves, ref Scatter rnd, bool leafCards = true)
    {
        b.Cylinder(p, height * 0.05f, height * 0.035f, height * 0.6f, 6, C(0x8A7660), surface: Surface.Bark);
        // Two six-sided clumps read as a crown from any distance and keep the vertex count down; a crossed
        // pair of cut-out leaf sprays through the crown breaks its outline into leaves.
        var top = p;
        for (var k = 0; k < 2; k++)
        {
            var off = new Vector3(rnd.Range(-1f, 1f), 0, rnd.Range(-1f, 1f)) * height * 0.15f;
            var r = height * rnd.Range(0.26f, 0.34f);
            var y = height * rnd.Range(0.58f, 0.75f);
            Blob(b, p + off + new Vector3(0, y, 0), r, r * 1.3f, leaves.Scaled(rnd.Range(0.8f, 1.1f)), sides: 6);
            if (k == 0) top = p + off + new Vector3(0, y, 0);
        }
        // Turned by where the crown sits, not by another draw, so the layout after the tree is unchanged.
        if (leafCards) LeafCross(b, top, height * 0.75f, leaves.Scaled(1.15f), (top.X * 0.37f + top.Z * 0.61f) % MathF.PI);
    }

    /// <summary>Two cut-out leaf cards crossing at right angles, both sides showing.</summary>
    public static void LeafCross(SceneryBuilder b, Vector3 centre, float size, Color color, float yaw)
    {
        var m = b.Channel(b.SurfaceMaterial(Surface.LeafCard)!, centre, 16);
        for (var k = 0; k < 2; k++)
        {
            var a = yaw + k * MathF.PI * 0.5f;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (size * 0.5f);
            var up = new Vector3(0, size * 0.4f, 0);
            Card(m, centre - side - up, centre + side - up, centre + side + up, centre - side + up, color);
        }
    }

    /// <summary>A flat card seen from both sides (two faces back to back), its picture on the card's own UVs.</summary>
    public static void Card(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        m.AddQuad(a, b, c, d, color);
        m.AddQuad(b, a, d, c, color);
    }

    /// <summary>A rounded lump: a cone up and a cone down, meeting at their wide ends.</summary>
    public static void Blob(SceneryBuilder b, Vector3 centre, float radius, float height, Color color, int sides = 8)
    {
        var m = b.Channel(b.SurfaceMaterial(Surface.Foliage)!, centre, sides * 10);
        m.AddCylinder(centre, radius, 0, height * 0.55f, sides, color);
        // The underside needs no cap: it is never seen from inside.
        m.AddCylinder(centre - new Vector3(0, height * 0.45f, 0), 0.01f, radius, height * 0.45f, sides, color.Scaled(0.75f));
    }

    /// <summary>A palm: a leaning trunk of segments and a crown of drooping fronds.</summary>
    public static void Palm(this SceneryBuilder b, Vector3 p, float height, float leanDegrees, Color fronds, ref Scatter rnd)
    {
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0, MathF.Tau));
        var axis = Vector3.Transform(Vector3.UnitX, lean);
        var top = p;
        const int segments = 5;
        for (var s = 0; s < segments; s++)
        {
            var tilt = Quaternion.CreateFromAxisAngle(axis, leanDegrees * MathF.PI / 180f * (s + 1) / segments);
            var up = Vector3.Transform(Vector3.UnitY, tilt);
            var len = height / segments;
            b.TiltedBox(top + up * len * 0.5f, new Vector3(0.3f, len * 1.05f, 0.3f) * (1f - s * 0.06f), tilt, C(0x9A8660), surface: Surface.Bark);
            top += up * len;
        }
        b.Collider(p + new Vector3(0, height * 0.25f, 0), new Vector3(0.5f, height * 0.5f, 0.5f), 0, Surface.Bark);
        for (var f = 0; f < 7; f++)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * MathF.Tau / 7 + rnd.Range(-0.2f, 0.2f));
            var droop = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rnd.Range(0.25f, 0.55f));
            var q = yaw * droop;
            Frond(b, top, q, 3.4f, 1.5f, fronds.Scaled(rnd.Range(0.85f, 1.15f)));
        }
    }

    /// <summary>A cut-out frond card from <paramref name="root"/> out along the turned +Z, drooping with its turn.</summary>
    public static void Frond(SceneryBuilder b, Vector3 root, Quaternion q, float length, float width, Color color)
    {
        var m = b.Channel(b.SurfaceMaterial(Surface.FrondCard)!, root, 8);
        var along = Vector3.Transform(Vector3.UnitZ, q) * length;
        var side = Vector3.Transform(Vector3.UnitX, q) * (width * 0.5f);
        // The picture's rib runs along v: v = 0 at the root.
        Card(m, root - side, root + side, root + side + along, root - side + along, color);
    }

    /// <summary>A shipping container (6 m or 12 m long), ribbed on its long sides.</summary>
    public static void Container(this SceneryBuilder b, Vector3 p, bool alongZ, Color color, bool longOne = false)
    {
        var len = longOne ? 12.2f : 6.1f;
        var size = alongZ ? new Vector3(2.44f, 2.6f, len) : new Vector3(len, 2.6f, 2.44f);
        b.Block(p, size, color, color.Scaled(1.08f), surface: Surface.Corrugated);
        // Ribs and the door frame read as "container" from far away.
        var ribs = (int)(len / 1.2f);
        for (var i = 1; i < ribs; i++)
        {
            var t = -len * 0.5f + len * i / ribs;
            var offset = alongZ ? new Vector3(0, 1.3f, t) : new Vector3(t, 1.3f, 0);
            var ribSize = alongZ ? new Vector3(2.54f, 2.3f, 0.08f) : new Vector3(0.08f, 2.3f, 2.54f);
            b.Box(p + offset, ribSize, color.Scaled(0.78f), solid: false);
        }
    }

    /// <summary>A tower crane: a lattice mast, a long jib with counterweight and a cab.</summary>
    public static void TowerCrane(this SceneryBuilder b, Vector3 p, float height, float jib, float yawDegrees, Color color)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        // Mast: four corner posts and cross braces every few metres.
        const float w = 1.6f;
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -w / 2 : w / 2, 0, (c & 2) == 0 ? -w / 2 : w / 2);
            b.Box(p + corner + new Vector3(0, height / 2, 0), new Vector3(0.18f, height, 0.18f), color, solid: false);
        }
        for (var y = 2f; y < height; y += 3f)
        {
            b.Box(p + new Vector3(0, y, -w / 2), new Vector3(w, 0.12f, 0.12f), color, solid: false);
            b.Box(p + new Vector3(0, y, w / 2), new Vector3(w, 0.12f, 0.12f), color, solid: false);
            b.Box(p + new Vector3(-w / 2, y, 0), new Vector3(0.12f, 0.12f, w), color, solid: false);
            b.Box(p + new Vector3(w / 2, y, 0), new Vector3(0.12f, 0.12f, w), color, solid: false);
        }
        b.Collider(p + new Vector3(0, height / 2, 0), new Vector3(w, height, w));
        var top = p + new Vector3(0, height, 0);
        b.Box(top + fwd * (jib * 0.5f - 4f) + new Vector3(0, 0.6f, 0), new Vector3(1f, 1.2f, jib), color, yawDegrees: yawDegrees, solid: false);
        b.Box(top - fwd * 6f + new Vector3(0, -0.2f, 0), new Vector3(2.4f, 1.6f, 3f), C(0x5A5A5A), yawDegrees: yawDegrees, solid: false);
        b.Box(top + new Vector3(0, 3f, 0), new Vector3(0.5f, 5f, 0.5f), color, solid: false);
        b.Box(top + fwd * 1.5f + new Vector3(0, -1.2f, 0), new Vector3(1.8f, 1.8f, 1.8f), C(0xD8D8D0), yawDegrees: yawDegrees, solid: false);
        // Hook hanging from the trolley.
        var hook = top + fwd * (jib * 0.6f);
        b.Box(hook - new Vector3(0, height * 0.3f, 0), new Vector3(0.05f, height * 0.6f, 0.05f), C(0x202020), solid: false);
        b.Box(hook - new Vector3(0, height * 0.6f + 0.4f, 0), new Vector3(0.8f, 0.8f, 0.5f), C(0xC8A020), solid: false);
        b.Glow(top + new Vector3(0, 5.6f, 0), new Vector3(0.35f, 0.35f, 0.35f), C(0xFF3020));
    }

    /// <summary>A factory chimney, tapering, with red and white bands near the top.</summary>
    public static void Chimney(this SceneryBuilder b, Vector3 p, float height, float radius)
    {
        b.Cylinder(p, radius, radius * 0.65f, height * 0.82f, 12, C(0xB07A60), surface: Surface.Brick);
        var y = height * 0.82f;
        var r = radius * 0.65f;
        for (var k = 0; k < 4; k++)
        {
            var seg = height * 0.045f;
            b.Cylinder(p + new Vector3(0, y, 0), r, r * 0.98f, seg, 12, k % 2 == 0 ? C(0xC23A2E) : C(0xE8E4DA), solid: false);
            y += seg; r *= 0.98f;
        }
        b.Glow(p + new Vector3(0, y + 0.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), C(0xFF3020));
    }

    /// <summary>A shallow dish (radar or antenna) facing along <paramref name="facing"/>.</summary>
    public static void Dish(this SceneryBuilder b, Vector3 centre, float radius, float depth, Vector3 facing, Color color)
    {
        var f = Vector3.Normalize(facing);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(f.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, f));
        var up = Vector3.Cross(f, side);
        var m = b.Lit(centre, 200);
        const int rings = 3, sectors = 14;
        Vector3 P(int ring, int sector)
        {
            var rr = radius * ring / rings;
            var a = sector * MathF.Tau / sectors;
            var bowl = depth * (rr / radius) * (rr / radius);
            return centre + side * (MathF.Cos(a) * rr) + up * (MathF.Sin(a) * rr) + f * bowl;
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < sectors; s++)
        {
            var inside = centre - f * radius; // behind the dish: front faces look out along facing
            SceneryBuilder.Facing(m, P(r, s), P(r + 1, s), P(r + 1, s + 1), P(r, s + 1), inside + f * 0.001f, color);
            SceneryBuilder.Facing(m, P(r, s), P(r, s + 1), P(r + 1, s + 1), P(r + 1, s), centre + f * (radius * 3), color.Scaled(0.7f));
        }
    }

    /// <summary>A dome from stacked rings (radar domes, tanks).</summary>
    public static void Dome(this SceneryBuilder b, Vector3 basePoint, float radius, Color color, int rings = 5)
    {
        var y = 0f;
        for (var k = 0; k < rings; k++)
        {
            var a0 = k * MathF.PI / 2 / rings; var a1 = (k + 1) * MathF.PI / 2 / rings;
            var r0 = radius * MathF.Cos(a0); var r1 = radius * MathF.Cos(a1);
            var h = radius * (MathF.Sin(a1) - MathF.Sin(a0));
            b.Cylinder(basePoint + new Vector3(0, y, 0), r0, k == rings - 1 ? 0 : r1, k == rings - 1 ? h * 1.2f : h, 14, color.Scaled(1f - 0.04f * (rings - k)), solid: false);
            y += h;
        }
        b.Collider(basePoint + new Vector3(0, radius * 0.5f, 0), new Vector3(radius * 1.5f, radius, radius * 1.5f));
    }

    /// <summary>A rough boulder of two turned boxes.</summary>
    public static void Rock(this SceneryBuilder b, Vector3 p, float size, Color color, ref Scatter rnd, bool solid = true)
    {
        // A lumpy boulder: three rings of seven jittered points closed by a top point, faces shaded by
        // height so the foot sits dark in the ground.
        const int sides = 7;
        var m = b.Channel(b.SurfaceMaterial(Surface.Rock)!, p, sides * 16);
        // Six draws from the layout's sequence, as rocks have always taken, so everything placed after a
        // rock stays where it was; the rock's own shape comes from a sequence of its own.
        uint seed = 17;
        for (var i = 0; i < 6; i++) seed = seed * 31 + (uint)(rnd.Next() * 65536);
        var own = new Scatter(seed);
        ReadOnlySpan<(float Y, float R)> rings = [(-0.1f, 0.5f), (0.3f, 0.55f), (0.62f, 0.38f)];
        var pts = new Vector3[rings.Length, sides];
        var turn = own.Range(0, MathF.Tau);
        var stretch = own.Range(0.75f, 1.1f);
        for (var r = 0; r < rings.Length; r++)
        for (var s = 0; s < sides; s++)
        {
            var a = turn + s * MathF.Tau / sides + own.Range(-0.2f, 0.2f);
            var rad = rings[r].R * size * own.Range(0.8f, 1.15f);
            pts[r, s] = p + new Vector3(MathF.Cos(a) * rad, rings[r].Y * size * own.Range(0.9f, 1.1f), MathF.Sin(a) * rad * stretch);
        }
        var apex = p + new Vector3(own.Range(-0.1f, 0.1f) * size, 0.78f * size, own.Range(-0.1f, 0.1f) * size);
        var inside = p + new Vector3(0, size * 0.3f, 0);
        for (var r = 0; r < rings.Length - 1; r++)
        for (var s = 0; s < sides; s++)
        {
            var n = (s + 1) % sides;
            var shade = color.Scaled(r == 0 ? 0.78f : 1f);
            SceneryBuilder.Facing(m, pts[r, s], pts[r, n], pts[r + 1, n], pts[r + 1, s], inside, shade);
        }
        for (var s = 0; s < sides; s++)
            SceneryBuilder.FacingTri(m, pts[rings.Length - 1, s], pts[rings.Length - 1, (s + 1) % sides], apex, inside, color.Scaled(1.08f));
        if (solid) b.Collider(p + new Vector3(0, size * 0.35f, 0), new Vector3(size * 0.9f, size * 0.7f, size * 0.9f), 0, Surface.Rock);
    }

    /// <summary>
    /// A car: a body with wheel arches, a glass cabin with pillars, four wheels with hubs, lights at both
    /// ends. <paramref name="alongZ"/> points its nose along +Z (else +X).
    /// </summary>
    /// <param name="cover">Bottom and top of the solid part: the body only, so shots pass over the bonnet and through the glass.</param>
    public static void Car(this SceneryBuilder b, Vector3 p, bool alongZ, Color paint, Vector2 cover, bool solid = true, float length = 4.2f, float width = 1.8f)
    {
        var yaw = alongZ ? 0f : 90f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Vector3 L(float x, float y, float z) => p + Vector3.Transform(new Vector3(x, y, z), q);
        var hl = length * 0.5f; var hw = width * 0.5f;
        // Sill and body, bonnet lower than the cabin roof.
        b.Box(L(0, 0.55f, 0), new Vector3(width, 0.5f, length), paint, yawDegrees: yaw, solid: false);
        b.Box(L(0, 0.28f, 0), new Vector3(width * 0.92f, 0.16f, length * 0.8f), C(0x1A1A1A), yawDegrees: yaw, solid: false);
        var m = b.Lit(p, 60);
        var glass = C(0x2A3A48);
        // Cabin: a trapezoid with glass sides, a painted roof.
        var y0 = 0.8f; var y1 = 1.38f;
        Vector3 b0 = L(-hw * 0.92f, y0, -length * 0.22f), b1 = L(hw * 0.92f, y0, -length * 0.22f), b2 = L(hw * 0.92f, y0, length * 0.2f), b3 = L(-hw * 0.92f, y0, length * 0.2f);
        Vector3 t0 = L(-hw * 0.8f, y1, -length * 0.12f), t1 = L(hw * 0.8f, y1, -length * 0.12f), t2 = L(hw * 0.8f, y1, length * 0.08f), t3 = L(-hw * 0.8f, y1, length * 0.08f);
        var mid = L(0, 0.9f, 0);
        SceneryBuilder.Facing(m, t0, t1, t2, t3, mid, paint);
        SceneryBuilder.Facing(m, b3, b2, t2, t3, mid, glass.Scaled(1.2f)); // windscreen
        SceneryBuilder.Facing(m, b0, b1, t1, t0, mid, glass);              // rear window
        SceneryBuilder.Facing(m, b1, b2, t2, t1, mid, glass);
        SceneryBuilder.Facing(m, b0, b3, t3, t0, mid, glass);
        // Door pillars on each side.
        foreach (var sx in new[] { -1f, 1f })
            b.Box(L(sx * hw * 0.87f, 1.09f, -0.02f * length), new Vector3(0.06f, 0.58f, 0.1f), paint.Scaled(0.8f), yawDegrees: yaw, solid: false);
        foreach (var sz in new[] { -1f, 1f })
        foreach (var sx in new[] { -1f, 1f })
        {
            Wheel(b, L(sx * (hw - 0.1f), 0.34f, sz * hl * 0.62f), Vector3.Transform(Vector3.UnitX, q), 0.34f, 0.24f);
            var lamp = L(sx * hw * 0.7f, 0.62f, sz * (hl + 0.01f));
            var lampSize = alongZ ? new Vector3(0.34f, 0.14f, 0.04f) : new Vector3(0.04f, 0.14f, 0.34f);
            if (sz > 0) b.Box(lamp, lampSize, C(0xE8E6D8), solid: false);
            else b.Box(lamp, lampSize, C(0x8A1A14), solid: false);
        }
        b.GroundShade(p, new Vector3(width * 0.9f, 0, length * 0.9f), q, 0.6f, 0.5f);
        if (solid) b.Collider(L(0, (cover.X + cover.Y) * 0.5f, 0), new Vector3(width, cover.Y - cover.X, length), yaw, Surface.Metal);
    }

    /// <summary>A wheel: an eight-sided tyre turning about <paramref name="axis"/>, with a pale hub on its outer face.</summary>
    public static void Wheel(SceneryBuilder b, Vector3 centre, Vector3 axis, float radius, float width)
    {
        const int sides = 8;
        var m = b.Lit(centre, sides * 8 + 8);
        axis = Vector3.Normalize(axis);
        var u = Vector3.UnitY; var w = Vector3.Cross(axis, u);
        var tyre = C(0x1C1C1C);
        Vector3 R(int s, float off, float r) { var a = s * MathF.Tau / sides; return centre + axis * off + (u * MathF.Cos(a) + w * MathF.Sin(a)) * r; }
        for (var s = 0; s < sides; s++)
        {
            var n = (s + 1) % sides;
            SceneryBuilder.Facing(m, R(s, -width / 2, radius), R(n, -width / 2, radius), R(n, width / 2, radius), R(s, width / 2, radius), centre, tyre);
            foreach (var side in new[] { -1f, 1f })
                SceneryBuilder.FacingTri(m, centre + axis * (side * width / 2), R(s, side * width / 2, radius), R(n, side * width / 2, radius), centre - axis * side, tyre.Scaled(1.3f));
        }
    }

    /// <summary>A low wall of sandbags or stones, solid.</summary>
    public static void LowWall(this SceneryBuilder b, Vector3 from, Vector3 to, float height, Color color, Surface surface = Surface.Stone)
    {
        var d = to - from;
        var len = d.Length();
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var mid = (from + to) * 0.5f;
        b.Block(mid, new Vector3(0.8f, height, len), color, color.Scaled(1.1f), yawDegrees: yaw, surface: surface);
        // A coping along the top, a little proud of both faces.
        b.Box(mid + new Vector3(0, height + 0.06f, 0), new Vector3(0.96f, 0.12f, len + 0.1f), color.Scaled(1.12f), yawDegrees: yaw, solid: false, surface: Surface.Stone);
    }
}

/// <summary>The ground of an environment: flat over the play area, rising into hills or dunes beyond it.</summary>
public static class SceneryGround
{
    public static void Terrain(this SceneryBuilder b, float extent, float cell, float hill, uint seed,
        Func<float, float, float, Color> color, float roughness = 1f, Surface surface = Surface.Grass)
    {
        var flat = b.HalfExtent + 3f;
        float Height(float x, float z)
        {
            var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - flat;
            if (edge <= 0) return 0;
            var t = Math.Clamp(edge / 45f, 0, 1);
            t = t * t * (3 - 2 * t);
            var n = Scatter.Noise(x / 38f, z / 38f, seed) * 0.7f + Scatter.Noise(x / 13f, z / 13f, seed + 7) * 0.3f * roughness;
            return hill * t * (0.35f + n);
        }
        var cells = (int)(extent * 2 / cell);
        b.HeightField(new Vector2(-extent, -extent), new Vector2(extent * 2, extent * 2), cells, cells, Height, color, surface);
    }
}
