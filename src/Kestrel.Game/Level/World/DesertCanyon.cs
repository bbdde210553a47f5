/*
 * Builds a desert canyon level on a SceneryBuilder, from ground and stepped rock walls through
 * distant mesas to the outpost, with loose cover last. Small static helpers each assemble one prop
 * at a given point, so Build mainly decides where things go. Random sizes and places come from one
 * Scatter in sequence, so an extra draw alters what follows. Loose rocks and wrecks must pass
 * IsOpen and StartNearby once the fixed pieces are placed, and a rejected spot is dropped, not
 * retried.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A desert canyon: banded red rock walls close in on both sides, flat-topped mesas stand beyond, and
/// a sandbagged outpost with a watchtower, tents and a radio mast holds the canyon floor.
/// </summary>
public sealed class DesertCanyon : WorldEnvironment
{
    public override string Name => "DesertCanyon";

    public override EnvironmentLighting Lighting => new(new(0.35f, 0.7f, -0.45f), new Color(1.0f, 0.88f, 0.7f), new Color(0.62f, 0.5f, 0.44f)) { Grade = new(1f, 1.05f, 1.1f, new Color(1.05f, 1f, 0.9f)) };

    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(0, 0, -54), new(0, 0, 0)),
        (new(-4, 0, 54), new(0, 0, 0)),
        (new(-30, 0, -40), new(0, 0, 0)),
        (new(30, 0, 40), new(0, 0, 0)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    /// <summary>
    /// Indices wrap by the array's length, except that Mesa takes entry 3 directly, so at least
    /// four colours are needed.
    /// </summary>
    private static readonly Color[] Strata = [C(0xA4482C), C(0xB85A34), C(0xC8764A), C(0x9A4028), C(0xD08858), C(0xB05030)];

    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(53);
        b.DefaultSurface = Surface.Rock;
        b.Floor();
        b.BoundaryWalls();
        b.Terrain(260, 10, 10, 19, (x, y, z) =>
        {
            var n = Scatter.Noise(x / 8, z / 8, 4);
            return Color.Lerp(C(0xB08460), C(0xC49A70), n).Scaled(y > 3 ? 0.92f : 1f);
        }, surface: Surface.Sand);
        // Canyon walls: stacked, stepped layers of rock along both long sides.
        foreach (var side in new[] { -1, 1 })
        {
            for (var z = -70f; z < 70f; z += 10f)
            {
                // Dividing z by 20 lets the rock face wander gradually from column to column, and
                // side * 3 samples different noise for each wall.
                var x0 = side * (50f + 4f * Scatter.Noise(z / 20f, side * 3, 8));
                var y = 0f;
                for (var layer = 0; layer < 7; layer++)
                {
                    var h = rnd.Range(3f, 6f);
                    // The inset is drawn afresh for each layer, not added up: layer 3 can sit 5.4
                    // back and layer 4 only 3.2, which gives overhangs as well as ledges. Layer 0
                    // has none.
                    var inset = layer * rnd.Range(0.8f, 1.8f);
                    var depth = 16f;
                    // Half the depth is added outwards, so the face towards the canyon lies at x0
                    // plus the inset: from 50 with no inset, the centre is at 58.
                    var c = new Vector3(x0 + side * (inset + depth * 0.5f), y + h * 0.5f, z + 5f);
                    // Columns are 10 apart but 10.4 long, so neighbours overlap and leave no slit.
                    // The + 10 keeps the index from going negative: z = -70 at layer 0 gives -7 +
                    // 10 = 3.
                    b.Box(c, new Vector3(depth, h, 10.4f), Strata[(layer + (int)(z / 10) + 10) % Strata.Length], Strata[(layer + 2) % Strata.Length].Scaled(1.1f));
                    y += h;
                }
            }
            // Fallen boulders at the foot of the wall.
            for (var k = 0; k < 10; k++)
            {
                var p = new Vector3(side * rnd.Range(40f, 47f), 0, rnd.Range(-55f, 55f));
                if (b.IsOpen(p, 2f) && !StartNearby(p)) b.Rock(p, rnd.Range(1.8f, 3.6f), Strata[rnd.Range(0, Strata.Length)], ref rnd);
            }
        }
        // The canyon's far ends open onto sand, with mesas standing in the distance.
        Vector3[] mesas = [new(-40, 0, 140), new(50, 0, 170), new(-110, 0, 60), new(120, 0, -40), new(0, 0, -160), new(-90, 0, -120), new(100, 0, 100)];
        foreach (var m in mesas) Mesa(b, m, rnd.Range(26f, 40f), rnd.Range(22f, 34f), ref rnd);

        // The outpost.
        var o = new Vector3(0, 0, 4);
        // This run and the next leave an entrance 8 wide between them; the last run stops short at
        // 2, which opens a second way in beside the watchtower.
        Sandbags(b, o + new Vector3(-12, 0, -10), o + new Vector3(-4, 0, -10));
        Sandbags(b, o + new Vector3(4, 0, -10), o + new Vector3(12, 0, -10));
        Sandbags(b, o + new Vector3(-12, 0, 10), o + new Vector3(12, 0, 10));
        Sandbags(b, o + new Vector3(-12, 0, -10), o + new Vector3(-12, 0, 10));
        Sandbags(b, o + new Vector3(12, 0, -10), o + new Vector3(12, 0, 2));
        Watchtower(b, o + new Vector3(9, 0, 7));
        Tent(b, o + new Vector3(-6, 0, 4), C(0x8A8460));
        Tent(b, o + new Vector3(2, 0, 4), C(0x7A7656));
        b.Block(o + new Vector3(-6, 0, -5), new Vector3(6, 3f, 4), C(0xC8B08A), C(0x9A8A6A), surface: Surface.Plaster);
        b.Cylinder(o + new Vector3(-9, 0, 6), 0.12f, 0.05f, 14, 5, C(0x6A6A6A), surface: Surface.Metal);
        b.Glow(o + new Vector3(-9, 14.1f, 6), new Vector3(0.3f, 0.3f, 0.3f), C(0xFF3020));
        // A jeep and a fuel dump.
        Jeep(b, o + new Vector3(6, 0, -4));
        // k % 3 is the column and the whole-number k / 3 the row, so drum 4 stands in column 1 of
        // row 1. Spacing of 0.8 leaves 0.1 between drums 0.7 wide.
        for (var k = 0; k < 6; k++) b.Cylinder(o + new Vector3(-3 + (k % 3) * 0.8f, 0, -14 - (k / 3) * 0.8f), 0.35f, 0.35f, 0.95f, 8, C(0x5A6A3A), surface: Surface.Metal);
        // Scattered rocks and old wrecks on the canyon floor for cover.
        for (var k = 0; k < 30; k++)
        {
            var p = new Vector3(rnd.Range(-40f, 40f), 0, rnd.Range(-56f, 56f));
            // && binds tighter than ||, so the last two comparisons form one test that keeps the
            // outpost clear. Its 4 repeats the z of o and has to change with it.
            if (!b.IsOpen(p, 3f) || StartNearby(p) || MathF.Abs(p.X) < 16 && MathF.Abs(p.Z - 4) < 14) continue;
            if (k % 5 == 0) Jeep(b, p);
            else b.Rock(p, rnd.Range(1.4f, 3f), Strata[rnd.Range(0, Strata.Length)].Scaled(0.9f), ref rnd);
        }
        for (var k = 0; k < 20; k++)
        {
            var p = new Vector3(rnd.Range(-40f, 40f), 0, rnd.Range(-56f, 56f));
            b.Cylinder(p, 0.6f, 0.1f, 0.5f, 5, C(0x9A9A5A), solid: false, surface: Surface.Foliage); // dry scrub
        }
    }

    private bool StartNearby(Vector3 p)
    {
        foreach (var (s, _) in Starts) if (Vector3.Distance(s, p) < 6f) return true;
        return false;
    }

    private static void Mesa(SceneryBuilder b, Vector3 p, float radius, float height, ref Scatter rnd)
    {
        var y = 0f;
        var r = radius;
        for (var layer = 0; layer < 5; layer++)
        {
            var h = height / 5;
            b.Cylinder(p + new Vector3(0, y, 0), r, r * 0.96f, h, 9, Strata[(layer + 1) % Strata.Length], Strata[3], solid: false);
            // Each layer starts 3 to 10 per cent narrower than the one below, so a base radius of
            // 30 is down to between 19.7 and 26.6 at the fifth.
            y += h; r *= rnd.Range(0.9f, 0.97f);
        }
    }

    private static void Sandbags(SceneryBuilder b, Vector3 from, Vector3 to) => b.LowWall(from, to, 1.15f, C(0xB8A070), Surface.Sand);

    private static void Watchtower(SceneryBuilder b, Vector3 p)
    {
        const float h = 6f;
        for (var c = 0; c < 4; c++)
        {
            // Bit 0 of c picks the x side and bit 1 the z side: c = 2 gives (-1.4, 1.4).
            var corner = new Vector3((c & 1) == 0 ? -1.4f : 1.4f, 0, (c & 2) == 0 ? -1.4f : 1.4f);
            b.Block(p + corner, new Vector3(0.25f, h, 0.25f), C(0xA08060), surface: Surface.Wood);
        }
        b.Box(p + new Vector3(0, h, 0), new Vector3(3.6f, 0.3f, 3.6f), C(0xA88058), surface: Surface.Wood);
        b.Box(p + new Vector3(0, h + 0.6f, -1.75f), new Vector3(3.6f, 1f, 0.1f), C(0xB08A60), solid: false, surface: Surface.Wood);
        b.Box(p + new Vector3(0, h + 0.6f, 1.75f), new Vector3(3.6f, 1f, 0.1f), C(0xB08A60), solid: false, surface: Surface.Wood);
        b.Box(p + new Vector3(-1.75f, h + 0.6f, 0), new Vector3(0.1f, 1f, 3.6f), C(0xB08A60), solid: false, surface: Surface.Wood);
        b.Box(p + new Vector3(1.75f, h + 0.6f, 0), new Vector3(0.1f, 1f, 3.6f), C(0xB08A60), solid: false, surface: Surface.Wood);
        b.GableRoof(p + new Vector3(0, h + 2.4f, 0), new Vector3(3.6f, 0, 3.6f), 1.2f, C(0x9A8A60), surface: Surface.Corrugated);
        for (var c = 0; c < 4; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -1.7f : 1.7f, 0, (c & 2) == 0 ? -1.7f : 1.7f);
            // Centred 1.3 above the platform and 2.2 high, the posts end at h + 2.4, where the
            // roof begins.
            b.Box(p + corner + new Vector3(0, h + 1.3f, 0), new Vector3(0.12f, 2.2f, 0.12f), C(0xA08060), solid: false, surface: Surface.Wood);
        }
    }

    private static void Tent(SceneryBuilder b, Vector3 p, Color canvas)
    {
        b.GableRoof(p, new Vector3(4, 0, 5), 2.6f, canvas, alongZ: true, surface: Surface.Plain);
        // The collider is an upright box over the whole footprint, 2 high under a 2.6 ridge, so
        // the sloping sides block like walls.
        b.Collider(p + new Vector3(0, 1f, 0), new Vector3(4, 2f, 5));
    }

    private static void Jeep(SceneryBuilder b, Vector3 p)
    {
        b.Car(p, alongZ: true, C(0x6A6A44), new Vector2(0.45f, 1.25f), length: 3.8f);
    }
}
