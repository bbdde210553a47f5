/*
 * Builds the harbour through calls on the SceneryBuilder it is given, with y 0 as walking height,
 * land towards negative z and open sea towards positive z. Build settles where people can walk
 * first (floors, rails, no-go areas), then adds ground, water, ships and cranes, and scatters
 * cover last, because IsOpen has to see the solids already standing. One Scatter with a fixed seed
 * drives the layout and is passed by ref to CargoShip, so adding or removing a draw shifts
 * everything placed after it. The static helpers keep no state and place their parts relative to
 * p.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A harbour: a concrete quay with warehouses and container stacks, three piers running out into
/// grey-green water, a cargo ship and a trawler moored, two quay cranes, and a red-and-white
/// lighthouse on the breakwater.
/// </summary>
public sealed class Harbour : WorldEnvironment
{
    public override string Name => "Harbour";

    /// <summary>
    /// The sun vector need not be unit length, since ApplyTo normalises it. Ground is left unset,
    /// so the bounced light becomes the ambient colour scaled by 0.55.
    /// </summary>
    public override EnvironmentLighting Lighting => new(new(-0.45f, 0.6f, 0.5f), new Color(0.82f, 0.84f, 0.86f), new Color(0.38f, 0.44f, 0.5f)) { Grade = new(1f, 0.95f, 1.18f, new Color(0.96f, 1f, 1.04f)) };

    /// <summary>
    /// Facing is a point to look at, not a direction: two entries use the origin. Positions must
    /// lie on the quay (z below 14) or on a pier deck, as (0, 0, 48) does on the middle one.
    /// </summary>
    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(-26, 0, -6), new(12, 0, 40)),
        (new(-54, 0, -10), new(0, 0, 0)),
        (new(54, 0, -16), new(0, 0, 0)),
        (new(0, 0, 48), new(0, 0, -10)),
        (new(26, 0, -32), new(0, 0, 20)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    /// <summary>Where the quay ends and the water begins (z).</summary>
    private const float QuayEdge = 14f;
    /// <summary>
    /// Centre x of each pier, kept in ascending order because Build pairs the pier edges into
    /// stretches of open water.
    /// </summary>
    private static readonly float[] Piers = [-36f, 0f, 36f];
    private const float PierHalfWidth = 4f;
    private const float PierEnd = 54f;
    private const float WaterLevel = -1.3f;

    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(67);
        var h = HalfExtent;
        b.Floor(new Vector2(-h - 20, -h - 20), new Vector2(h + 20, QuayEdge));
        // Starts one unit inside the quay floor, so the two overlap and leave no seam to fall
        // through.
        foreach (var px in Piers) b.Floor(new Vector2(px - PierHalfWidth, QuayEdge - 1), new Vector2(px + PierHalfWidth, PierEnd));
        b.BoundaryWalls();
        b.DefaultSurface = Surface.Metal;
        // Invisible rails along every edge above the water, and no spawning on the water.
        var gaps = new List<float> { -h };
        // Collects the ends of the water stretches in order: -h, -40, -32, -4, 4, 32, 40, h. Read
        // in pairs, these are the parts of the quay edge without a pier, so the pier mouths stay
        // free of rails.
        foreach (var px in Piers) { gaps.Add(px - PierHalfWidth); gaps.Add(px + PierHalfWidth); }
        gaps.Add(h);
        for (var i = 0; i < gaps.Count; i += 2)
        {
            float x0 = gaps[i], x1 = gaps[i + 1];
            b.Collider(new Vector3((x0 + x1) / 2, 1.5f, QuayEdge + 0.5f), new Vector3(x1 - x0, 3, 1));
            b.NoGo(new Vector2(x0, QuayEdge), new Vector2(x1, h));
        }
        // The side rails are one unit thick and centred half a unit outside the deck, which keeps
        // its full width walkable. The end rail is two units wider than the deck to close both
        // corners.
        foreach (var px in Piers)
        {
            b.Collider(new Vector3(px - PierHalfWidth - 0.5f, 1.5f, (QuayEdge + PierEnd) / 2), new Vector3(1, 3, PierEnd - QuayEdge));
            b.Collider(new Vector3(px + PierHalfWidth + 0.5f, 1.5f, (QuayEdge + PierEnd) / 2), new Vector3(1, 3, PierEnd - QuayEdge));
            b.Collider(new Vector3(px, 1.5f, PierEnd + 0.5f), new Vector3(PierHalfWidth * 2 + 2, 3, 1));
        }
        // The stretches above leave the pier columns open all the way to h, so this strip closes
        // them beyond the pier heads.
        b.NoGo(new Vector2(-h, PierEnd), new Vector2(h, h));

        // Land rises into a hillside town behind the quay; the sea runs to the horizon.
        b.HeightField(new Vector2(-260, -260), new Vector2(520, 260 + QuayEdge), 52, 27, (x, z) =>
        {
            // Distance behind the quay's back line, z = -h - 4; anything in front stays flat at 0.
            // The slope stops growing after 60 units: 20 back gives 7 and 60 or more gives 21,
            // each times the noise factor.
            var back = -z - h - 4;
            return back <= 0 ? 0 : MathF.Min(back, 60) * 0.35f * (0.6f + Scatter.Noise(x / 30, z / 30, 6));
        }, (x, y, z) => y < 0.2f ? C(0x7A7A74).Scaled(0.9f + 0.15f * Scatter.Noise(x / 6, z / 6, 1)) : Color.Lerp(C(0x4A5A3A), C(0x6A6A50), Scatter.Noise(x / 20, z / 20, 2)), Surface.Concrete);
        b.Water(new Vector2(-300, QuayEdge), new Vector2(300, 320), WaterLevel, C(0x2E4A50));
        // Quay wall down to the water, pier decks on piles.
        b.Box(new Vector3(0, (WaterLevel - 2) / 2, QuayEdge - 0.5f), new Vector3(2 * h + 40, -WaterLevel + 2, 1), C(0x8A8A84), solid: false, surface: Surface.Stone);
        foreach (var px in Piers)
        {
            b.Box(new Vector3(px, -0.2f, (QuayEdge + PierEnd) / 2), new Vector3(PierHalfWidth * 2, 0.4f, PierEnd - QuayEdge), C(0xA08A6A), solid: false, surface: Surface.Wood);
            // Pile pairs stand at z 16, 21 and so on to 51. The bollard 2.5 further on ends at
            // 53.5, still on the deck, which stops at 54.
            for (var z = QuayEdge + 2; z <= PierEnd; z += 5)
            {
                b.Box(new Vector3(px - PierHalfWidth + 0.4f, WaterLevel * 0.5f - 1, z), new Vector3(0.5f, -WaterLevel + 2, 0.5f), C(0x3E3226), solid: false);
                b.Box(new Vector3(px + PierHalfWidth - 0.4f, WaterLevel * 0.5f - 1, z), new Vector3(0.5f, -WaterLevel + 2, 0.5f), C(0x3E3226), solid: false);
                b.Cylinder(new Vector3(px - PierHalfWidth + 0.5f, 0, z + 2.5f), 0.25f, 0.22f, 0.6f, 6, C(0x2A2A2A), solid: false);
            }
            b.StreetLamp(new Vector3(px + PierHalfWidth - 0.6f, 0, PierEnd - 2), -90, C(0xFFE6B0));
        }
        for (var x = -h; x <= h; x += 8) b.Cylinder(new Vector3(x, 0, QuayEdge - 0.8f), 0.3f, 0.26f, 0.7f, 6, C(0x2A2A2A), solid: false);

        // Colouring the deck cargo draws from rnd, so moving this call would rearrange the quay's
        // containers, crates and houses.
        CargoShip(b, new Vector3(18, 0, 36), ref rnd);
        Trawler(b, new Vector3(-18, 0, 34));
        Lighthouse(b, new Vector3(50, 0, 64));

        // Quay cranes straddling the edge, booms out over the water.
        QuayCrane(b, new Vector3(18, 0, 6), C(0xC0402A));
        QuayCrane(b, new Vector3(-20, 0, 6), C(0x2A64A0));
        // Warehouses along the back of the quay; container stacks and crates between.
        var rndHouses = new Scatter(3);
        for (var k = 0; k < 4; k++)
        {
            var p = new Vector3(-42 + k * 28, 0, -50);
            b.Block(p, new Vector3(22, 9, 14), k % 2 == 0 ? C(0xB07A60) : C(0x7E8A8C), C(0x5A5A58), surface: k % 2 == 0 ? Surface.Brick : Surface.Corrugated);
            b.GableRoof(p + new Vector3(0, 9, 0), new Vector3(22, 0, 14), 2.4f, C(0x6A625C), surface: Surface.Corrugated);
            b.LitPanel(p + new Vector3(0, 2.6f, 7.05f), Vector3.UnitZ, 6, 5.2f, C(0x3A3E42));
            SceneryProps.Windows(b, p, new Vector3(22, 9, 14), 2, ref rndHouses, 0.3f, C(0xFFE0A0), C(0x28323A), 4.5f, 1.4f, 1.0f, framed: false);
        }
        Color[] boxes = [C(0xB0402C), C(0x2F5E8C), C(0x3C7A46), C(0xC08A2A), C(0xD0D0C8)];
        for (var k = 0; k < 10; k++)
        {
            var p = new Vector3(rnd.Range(-54f, 54f), 0, rnd.Range(-30f, 0f));
            // A rejected spot is dropped, not retried, so 10 is an upper limit. The test sees the
            // crane legs and warehouses only because they were added earlier; the start points are
            // no solids and need their own check.
            if (!b.IsOpen(p, 4f) || StartNearby(p)) continue;
            var alongZ = rnd.Next() < 0.4f;
            // The upper bound is exclusive, as the indexing by boxes.Length relies on, so a stack
            // is one or two high.
            var tiers = rnd.Range(1, 3);
            for (var t = 0; t < tiers; t++) b.Container(p + new Vector3(0, t * 2.6f, 0), alongZ, boxes[rnd.Range(0, boxes.Length)]);
        }
        for (var k = 0; k < 18; k++)
        {
            var p = new Vector3(rnd.Range(-56f, 56f), 0, rnd.Range(-40f, 10f));
            if (!b.IsOpen(p, 2f) || StartNearby(p)) continue;
            b.Block(p, new Vector3(1.3f, 1.1f, 1.3f), C(0xA88058), surface: Surface.Wood);
        }
        // Houses climbing the hill behind.
        for (var k = 0; k < 24; k++)
        {
            var x = rnd.Range(-120f, 120f);
            var z = rnd.Range(-110f, -70f);
            // Repeats the hill's height formula from the height field above; change both together,
            // or the houses float or sink. Half a unit is taken off to bed them into the slope.
            var y = MathF.Min(-z - h - 4, 60) * 0.35f * (0.6f + Scatter.Noise(x / 30, z / 30, 6));
            b.House(new Vector3(x, y - 0.5f, z), new Vector3(rnd.Range(7f, 10f), rnd.Range(5f, 8f), rnd.Range(6f, 9f)), C(0xD8D0C0), C(0x8A3A2A), ref rndHouses, 0.3f, far: true);
        }
    }

    private bool StartNearby(Vector3 p)
    {
        foreach (var (s, _) in Starts) if (Vector3.Distance(s, p) < 6f) return true;
        return false;
    }

    private static void CargoShip(SceneryBuilder b, Vector3 p, ref Scatter rnd)
    {
        var hull = C(0x26323E);
        const float len = 30f, w = 9f;
        b.Box(p + new Vector3(0, 0.5f, 0), new Vector3(w, 5.4f, len), hull, C(0x7A2A22), solid: false);
        b.Box(p + new Vector3(0, -1.6f, 0), new Vector3(w + 0.05f, 1.2f, len + 0.05f), C(0x8A2A22), solid: false);
        // Bow: a wedge ahead of the hull.
        var bow = p + new Vector3(0, 0, len / 2);
        var m = b.Lit(bow, 20);
        // Top and bottom of the hull box, 0.5 plus and minus 2.7, so the wedge joins it without a
        // step.
        var top = 3.2f; var bottom = -2.2f;
        Vector3 L(float y) => bow + new Vector3(-w / 2, y, 0);
        Vector3 R(float y) => bow + new Vector3(w / 2, y, 0);
        Vector3 T(float y) => bow + new Vector3(0, y, 7);
        SceneryBuilder.Facing(m, L(bottom), T(bottom), T(top), L(top), bow + new Vector3(0, 0.5f, 2), hull);
        SceneryBuilder.Facing(m, R(bottom), T(bottom), T(top), R(top), bow + new Vector3(0, 0.5f, 2), hull.Scaled(0.85f));
        SceneryBuilder.FacingTri(m, L(top), R(top), T(top), bow + new Vector3(0, 0, 2), C(0x6A3A30));
        // Containers on deck, bridge and funnel aft.
        Color[] boxes = [C(0xB0402C), C(0x2F5E8C), C(0x3C7A46), C(0xC08A2A), C(0xD0D0C8)];
        for (var row = 0; row < 3; row++)
        for (var col = -1; col <= 1; col++)
        for (var tier = 0; tier < 2; tier++)
            b.Container(p + new Vector3(col * 2.6f, 3.2f + tier * 2.6f, 2 + row * 6.3f), true, boxes[rnd.Range(0, boxes.Length)]);
        b.Block(p + new Vector3(0, 3.2f, -11), new Vector3(8, 7, 6), C(0xE8E8E2));
        // A separate sequence for the windows, so they take no draws from the shared layout.
        var rw = new Scatter(9);
        SceneryProps.Windows(b, p + new Vector3(0, 3.2f, -11), new Vector3(8, 7, 6), 3, ref rw, 0.5f, C(0xFFE6B0), C(0x202A34), 1.6f, 1.0f, 0.8f);
        b.Cylinder(p + new Vector3(0, 10.2f, -12), 1.2f, 1.1f, 4, 10, C(0xB03A26), solid: false);
        b.Box(p + new Vector3(0, 12.6f, -8.4f), new Vector3(0.15f, 5f, 0.15f), C(0x404040), solid: false);
        b.Glow(p + new Vector3(0, 15.2f, -8.4f), new Vector3(0.3f, 0.3f, 0.3f), C(0xFFFFFF));
    }

    private static void Trawler(SceneryBuilder b, Vector3 p)
    {
        b.Box(p + new Vector3(0, -0.4f, 0), new Vector3(5, 2.6f, 16), C(0x2A5A7A), C(0x8A6A4A), solid: false);
        b.Block(p + new Vector3(0, 0.9f, -3), new Vector3(4, 2.6f, 4), C(0xE6E2D8), solid: false);
        b.GlowPanel(p + new Vector3(0, 2.8f, -0.95f), Vector3.UnitZ, 3f, 0.6f, C(0xFFE0A0));
        b.Box(p + new Vector3(0, 5f, 2), new Vector3(0.2f, 8f, 0.2f), C(0x5A4A3A), solid: false);
        b.TiltedBox(p + new Vector3(0, 4.5f, 5), new Vector3(0.12f, 0.12f, 7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), C(0x5A4A3A));
    }

    /// <summary>
    /// Six sections of 3 units lift the tower from y 2 to 20. Each starts with the radius the last
    /// one ended on, and the gallery, lamp and cap are placed from the final y and r, so they
    /// follow if the section count changes.
    /// </summary>
    private static void Lighthouse(SceneryBuilder b, Vector3 p)
    {
        b.Cylinder(p + new Vector3(0, WaterLevel - 1, 0), 9f, 6f, 3.3f, 10, C(0x5A5A56), solid: false);
        var y = 2f;
        var r = 2.6f;
        for (var k = 0; k < 6; k++)
        {
            b.Cylinder(p + new Vector3(0, y, 0), r, r * 0.94f, 3f, 12, k % 2 == 0 ? C(0xE8E6E0) : C(0xC0302A), solid: false);
            y += 3f; r *= 0.94f;
        }
        b.Cylinder(p + new Vector3(0, y, 0), r + 0.8f, r + 0.8f, 0.4f, 12, C(0x303030), solid: false);
        b.Glow(p + new Vector3(0, y + 1.3f, 0), new Vector3(r * 1.4f, 2f, r * 1.4f), C(0xFFF2B0));
        b.Cylinder(p + new Vector3(0, y + 2.3f, 0), r + 0.3f, 0, 1.8f, 12, C(0xB02A22), solid: false);
    }

    /// <summary>
    /// With p.Z at 6, the legs stand at z 1 and 11, both on the quay, while the boom reaches from
    /// -7 to 35. Only the legs omit solid: false.
    /// </summary>
    private static void QuayCrane(SceneryBuilder b, Vector3 p, Color color)
    {
        const float h = 22f;
        foreach (var (x, z) in new[] { (-6f, -5f), (6f, -5f), (-6f, 5f), (6f, 5f) })
            b.Block(p + new Vector3(x, 0, z), new Vector3(0.9f, h, 0.9f), color);
        b.Box(p + new Vector3(-6, h, 0), new Vector3(1.2f, 1.4f, 11), color, solid: false);
        b.Box(p + new Vector3(6, h, 0), new Vector3(1.2f, 1.4f, 11), color, solid: false);
        b.Box(p + new Vector3(0, h + 1.2f, 12), new Vector3(13.2f, 1.6f, 1.6f), color, solid: false);
        b.Box(p + new Vector3(0, h + 1.2f, 8), new Vector3(3, 1.6f, 42), color.Scaled(0.9f), solid: false);
        b.Box(p + new Vector3(0, h - 1f, 4), new Vector3(3, 2.4f, 3), C(0xE0E0D8), solid: false);
        b.Box(p + new Vector3(0, h * 0.55f, 22), new Vector3(0.08f, h * 0.9f, 0.08f), C(0x202020), solid: false);
        b.Box(p + new Vector3(0, 4f, 0), new Vector3(12.6f, 0.8f, 0.8f), color.Scaled(0.8f), solid: false);
        b.Glow(p + new Vector3(0, h + 2.2f, 28), new Vector3(0.4f, 0.4f, 0.4f), C(0xFF3020));
    }
}
