/*
 * Builds the industrial yard through calls on the SceneryBuilder it is given: floor and ground
 * first, then warehouses, container stacks, tanks and cranes, then the backdrop and fence, and
 * small cover last. That order matters, because the final loop asks IsOpen about the solids
 * already placed. A single Scatter with a fixed seed supplies the random values in sequence, so an
 * extra draw changes everything laid out after it. Warehouse and Fence take no draws and keep no
 * state, so they can be edited without disturbing the scatter.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Host;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A grey industrial yard under overcast: corrugated warehouses round a concrete yard, rows of stacked
/// containers to fight between, two tower cranes and a row of tall striped chimneys behind.
/// </summary>
public sealed class IndustrialYard : WorldEnvironment
{
    public override string Name => "IndustrialYard";

    /// <summary>
    /// Ground is not set, so ApplyTo derives the bounced light from the ambient colour; raising the
    /// ambient brightens both.
    /// </summary>
    public override EnvironmentLighting Lighting => new(new(-0.3f, 0.85f, 0.35f), new Color(0.62f, 0.62f, 0.64f), new Color(0.5f, 0.5f, 0.53f)) { Grade = new(1f, 0.85f, 1.1f, new Color(0.97f, 1f, 1.03f)) };

    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(-4, 0, -52), new(0, 0, 0)),
        (new(-52, 0, 8), new(0, 0, 0)),
        (new(52, 0, -6), new(0, 0, 0)),
        (new(20, 0, 54), new(0, 0, 0)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(23);
        b.DefaultSurface = Surface.Metal;
        b.Floor();
        b.BoundaryWalls();
        b.Terrain(260, 10, 6, 13, (x, y, z) =>
        {
            var n = Scatter.Noise(x / 7, z / 7, 3);
            // Darkens every other 8-unit slab like a chessboard. Floor keeps the slabs even across
            // zero, where a plain cast would merge the two either side of it, and comparing the
            // remainder with 0 also works for negative sums.
            var slab = ((int)MathF.Floor(x / 8) + (int)MathF.Floor(z / 8)) % 2 == 0 ? 1f : 0.94f;
            return C(0x7C7B76).Scaled((0.85f + 0.2f * n) * slab);
        }, surface: Surface.Concrete);
        // Painted lanes and oil stains.
        for (var z = -56f; z <= 56f; z += 8f) b.Patch(new Vector2(-20.15f, z - 2), new Vector2(-19.85f, z + 2), 0, C(0xC8B040), Surface.Paint);
        for (var k = 0; k < 20; k++)
        {
            var at = new Vector2(rnd.Range(-55f, 55f), rnd.Range(-55f, 55f));
            var half = new Vector2(rnd.Range(0.5f, 1.5f), rnd.Range(0.5f, 1.5f));
            // Turned by where it lies rather than by another draw, which would move everything laid out after it.
            b.Patch(at - half, at + half, 0, C(0x4A4A46), Surface.Asphalt, yawDegrees: (at.X * 7.3f + at.Y * 3.1f) % 90f);
        }

        // Warehouses on three sides; their fronts face the yard.
        Warehouse(b, new Vector3(-44, 0, 44), new Vector3(24, 12, 20), C(0x8C96A0));
        Warehouse(b, new Vector3(-8, 0, 48), new Vector3(28, 14, 16), C(0xA89C84));
        Warehouse(b, new Vector3(44, 0, 36), new Vector3(20, 11, 32), C(0x7E8C84));
        Warehouse(b, new Vector3(46, 0, -40), new Vector3(20, 10, 24), C(0x9A9A9A));
        Warehouse(b, new Vector3(-46, 0, -36), new Vector3(20, 12, 28), C(0x96887A));
        // The yard's own cover: container stacks in rows with gaps.
        Color[] boxes = [C(0xB0402C), C(0x2F5E8C), C(0x3C7A46), C(0xC08A2A), C(0x7A7A7A), C(0x8C3A5C), C(0xD0D0C8)];
        for (var row = -2; row <= 2; row++)
        for (var col = -2; col <= 2; col++)
        {
            // Keeps alternate cells, 12 of the 25, and leaves the centre free for the tanks. A
            // negative odd sum has remainder -1, which is still not 0, so the pattern holds on
            // both sides.
            if ((row + col) % 2 != 0 || (row == 0 && col == 0)) continue;
            var p = new Vector3(col * 16 + rnd.Range(-2f, 2f), 0, row * 15 + rnd.Range(-2f, 2f));
            var alongZ = rnd.Next() < 0.5f;
            // One to three high, since the upper bound is exclusive.
            var tiers = rnd.Range(1, 4);
            for (var t = 0; t < tiers; t++)
                b.Container(p + new Vector3(0, t * 2.6f, 0), alongZ, boxes[rnd.Range(0, boxes.Length)], longOne: t == 0 && rnd.Next() < 0.4f);
            // One more container on the ground beside the stack, shifted across its long axis to
            // give a lower step of cover.
            b.Container(p + (alongZ ? new Vector3(2.6f, 0, 0) : new Vector3(0, 0, 2.6f)), alongZ, boxes[rnd.Range(0, boxes.Length)]);
        }
        // Storage tanks and a pipe rack in the middle.
        foreach (var (x, z) in new[] { (-6f, -6f), (6f, 6f) })
        {
            b.Cylinder(new Vector3(x, 0, z), 3.2f, 3.2f, 7f, 14, C(0xC8C8C0), C(0xB0B0A8));
            b.GroundShade(new Vector3(x, 0, z), new Vector3(5.6f, 0, 5.6f), System.Numerics.Quaternion.Identity, 1.2f);
            b.Dome(new Vector3(x, 7f, z), 3.2f, C(0xB8B8B0), 3);
        }
        for (var x = -30f; x <= 30f; x += 6f)
        {
            b.Block(new Vector3(x, 0, -28), new Vector3(0.4f, 5f, 0.4f), C(0x5A5A5A));
        }
        // Spans y 5.0 to 5.4, resting on the 5-unit posts, and the pipes run above it. None of it
        // is solid; only the posts are left to block.
        b.Box(new Vector3(0, 5.2f, -28), new Vector3(62, 0.4f, 1.6f), C(0x5A5A5A), solid: false);
        for (var k = 0; k < 3; k++) b.Box(new Vector3(0, 5.8f + k * 0.6f, -28 + (k - 1) * 0.5f), new Vector3(62, 0.45f, 0.45f), C(0x8A7054).Scaled(1 - k * 0.1f), solid: false);

        b.TowerCrane(new Vector3(22, 0, 14), 34, 42, -120, C(0xE0B020));
        b.TowerCrane(new Vector3(-26, 0, -14), 30, 36, 40, C(0xD0A018));
        // Chimneys and a factory hall behind the back warehouses.
        for (var k = 0; k < 4; k++) b.Chimney(new Vector3(-36 + k * 18, 0, 78 + (k % 2) * 6), 46 + (k % 2) * 10, 2.6f);
        b.Block(new Vector3(0, 0, 96), new Vector3(90, 18, 24), C(0xB07A60), C(0x4A4A48), surface: Surface.Brick);
        // Seven roofs, each 12.8 wide, cover 89.6 of the hall's 90 units and start at its top, y
        // 18.
        for (var k = -3; k <= 3; k++) b.GableRoof(new Vector3(k * 12.8f, 18, 96), new Vector3(12.8f, 0, 24), 4, C(0x5A5854), alongZ: true, surface: Surface.Corrugated);
        // Backdrop sheds around the other sides, and a perimeter fence.
        for (var k = -4; k <= 4; k++)
        {
            b.Block(new Vector3(-82, 0, k * 22), new Vector3(18, rnd.Range(8f, 15f), 18), C(0x787470), surface: Surface.Corrugated);
            b.Block(new Vector3(82, 0, k * 22), new Vector3(18, rnd.Range(8f, 15f), 18), C(0x84807A), surface: Surface.Concrete);
            b.Block(new Vector3(k * 22, 0, -82), new Vector3(18, rnd.Range(8f, 15f), 18), C(0x7C7872), surface: Surface.Corrugated);
        }
        Fence(b, C(0x6A6E70));
        // Floodlight masts.
        foreach (var (x, z) in new[] { (-30f, 30f), (30f, -30f), (30f, 30f), (-30f, -30f) })
        {
            b.Cylinder(new Vector3(x, 0, z), 0.25f, 0.18f, 16, 6, C(0x505458));
            b.Glow(new Vector3(x, 16.2f, z), new Vector3(1.6f, 0.5f, 0.5f), C(0xF4F0DC));
        }
        // Pallets, drums and barriers as low cover.
        for (var k = 0; k < 24; k++)
        {
            var p = new Vector3(rnd.Range(-50f, 50f), 0, rnd.Range(-50f, 50f));
            // A blocked spot is skipped but still uses up its k, so the number and mix of pieces
            // depend on what already stands. The barrier's turn is drawn only when a barrier is
            // placed.
            if (!b.IsOpen(p, 2.5f)) continue;
            if (k % 3 == 0) b.Block(p, new Vector3(1.2f, 1.1f, 1.2f), C(0xB08A5A), surface: Surface.Wood);
            else if (k % 3 == 1) { b.Cylinder(p, 0.35f, 0.35f, 0.9f, 8, C(0x2A4E8A)); b.Cylinder(p + new Vector3(0.8f, 0, 0.1f), 0.35f, 0.35f, 0.9f, 8, C(0xB03020)); }
            else b.Block(p, new Vector3(3f, 0.9f, 0.5f), C(0xC8C4B8), yawDegrees: rnd.Next() < 0.5f ? 0 : 90, surface: Surface.Concrete);
        }
    }

    /// <summary>
    /// Here p is the centre of the base. It must not be the yard's middle: normalising a zero
    /// vector gives NaN, and MathF.Sign throws on that.
    /// </summary>
    private static void Warehouse(SceneryBuilder b, Vector3 p, Vector3 size, Color color)
    {
        // A concrete plinth under the sheet walls, then the cladding and its roof.
        b.Block(p, new Vector3(size.X + 0.2f, 1.2f, size.Z + 0.2f), C(0x9A968E), solid: false, surface: Surface.Concrete);
        b.Block(p, size, color, color.Scaled(0.8f), surface: Surface.Corrugated);
        b.GableRoof(p + new Vector3(0, size.Y, 0), size, 2.4f, color.Scaled(0.7f), alongZ: size.Z > size.X, surface: Surface.Corrugated);
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
            b.Box(p + new Vector3(sx * size.X * 0.5f, size.Y * 0.5f, sz * size.Z * 0.5f), new Vector3(0.35f, size.Y, 0.35f), color.Scaled(0.6f), solid: false);
        // Roller doors facing the yard (towards the middle) and a strip of high windows.
        var towards = -Vector3.Normalize(new Vector3(p.X, 0, p.Z));
        // Snaps the direction to the middle onto one axis, with ties going to z. For p (-46, 0,
        // -36) x wins, so the front faces +x, half is 10, width is 28 and the doors sit 6.16
        // either side of centre.
        var face = MathF.Abs(towards.X) > MathF.Abs(towards.Z) ? new Vector3(MathF.Sign(towards.X), 0, 0) : new Vector3(0, 0, MathF.Sign(towards.Z));
        var half = face.X != 0 ? size.X * 0.5f : size.Z * 0.5f;
        var width = face.X != 0 ? size.Z : size.X;
        for (var k = -1; k <= 1; k += 2)
        {
            var side = face.X != 0 ? new Vector3(0, 0, k * width * 0.22f) : new Vector3(k * width * 0.22f, 0, 0);
            // Set 0.05 in front of the wall so the two surfaces do not flicker, and centred at 2.6
            // so the 5.2-high door reaches the ground.
            b.LitPanel(p + face * (half + 0.05f) + side + new Vector3(0, 2.6f, 0), face, 5f, 5.2f, C(0x4A4E52));
        }
        b.GlowPanel(p + face * (half + 0.05f) + new Vector3(0, size.Y - 1.6f, 0), face, width * 0.8f, 0.9f, C(0xC8D0D0));
    }

    private static void Fence(SceneryBuilder b, Color color)
    {
        // A fixed 60, not HalfExtent, so the fence does not follow a change in the level's size.
        // Its pieces are all non-solid and block nobody.
        const float h = 60f;
        for (var t = -h; t < h; t += 4f)
        {
            foreach (var (x, z) in new[] { (t, -h), (t, h), (-h, t), (h, t) })
            {
                b.Box(new Vector3(x, 1.4f, z), new Vector3(0.12f, 2.8f, 0.12f), color, solid: false);
            }
        }
        foreach (var (c, s) in new[] { (new Vector3(0, 2.5f, -h), new Vector3(2 * h, 0.08f, 0.08f)), (new Vector3(0, 2.5f, h), new Vector3(2 * h, 0.08f, 0.08f)), (new Vector3(-h, 2.5f, 0), new Vector3(0.08f, 0.08f, 2 * h)), (new Vector3(h, 2.5f, 0), new Vector3(0.08f, 0.08f, 2 * h)) })
        {
            b.Box(c, s, color, solid: false);
            // The second rail, 1.2 lower, at y 1.3; the posts reach 2.8.
            b.Box(c - new Vector3(0, 1.2f, 0), s, color, solid: false);
        }
    }
}
