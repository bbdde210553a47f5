/*
 * Builds the snowfield level: lighting, play-area size and start points come from small overrides,
 * and Build places the scenery through the SceneryBuilder it is given. Ground and walls go down
 * first, then the station and huts at fixed spots, and last the scattered pines and rocks, whose
 * IsOpen tests therefore run with the buildings in place. One seeded Scatter feeds most of the
 * random choices in sequence, so adding, removing or reordering a draw moves whatever is drawn
 * after it.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A snowfield in white fog: wind-shaped dunes, clumps of snow-laden pines, and a radar station on
/// the rise — a lattice mast with a turning dish, a white radome and the huts of its crew.
/// </summary>
public sealed class Snowfield : WorldEnvironment
{
    public override string Name => "Snowfield";

    // Fog here is thick (visibility about 60 m), so the play area is tighter.
    public override float HalfExtent => 52f;

    public override EnvironmentLighting Lighting => new(new(0.3f, 0.5f, -0.5f), new Color(0.8f, 0.82f, 0.88f), new Color(0.62f, 0.66f, 0.74f)) { Grade = new(1f, 0.9f, 1.12f, new Color(0.96f, 0.99f, 1.04f)) };

    /// <summary>
    /// The starts sit 46 out from the centre, one per side, which leaves 6 units to the HalfExtent
    /// of 52. Keep them inside if that extent shrinks.
    /// </summary>
    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(0, 0, -46), new(0, 0, 0)),
        (new(-46, 0, 4), new(0, 0, 0)),
        (new(46, 0, -4), new(0, 0, 0)),
        (new(-4, 0, 46), new(0, 0, 0)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(37);
        b.Floor();
        b.BoundaryWalls();
        b.Terrain(200, 8, 16, 5, (x, y, z) =>
        {
            var n = Scatter.Noise(x / 6, z / 6, 9);
            return Color.Lerp(C(0xDCE2EA), C(0xF6F8FB), n).Scaled(y > 2 ? 1.0f : 0.97f);
        }, roughness: 1.6f, surface: Surface.Snow);
        // Low snow drifts inside the area: decorative mounds you can walk over.
        for (var k = 0; k < 26; k++)
        {
            var p = new Vector3(rnd.Range(-48f, 48f), 0, rnd.Range(-48f, 48f));
            var s = rnd.Range(3f, 7f);
            // The drift is a cone, radius s at the ground and 0 at its 0.5 high tip, added to the
            // snow material's channel with no collider call beside it. The null-forgiving mark
            // relies on Snow having a material.
            var m = b.Channel(b.SurfaceMaterial(Surface.Snow)!, p, 80);
            m.AddCylinder(p, s, 0, 0.5f, 8, C(0xEEF2F6));
        }

        // The radar station.
        var st = new Vector3(6, 0, 2);
        b.Block(st + new Vector3(-10, 0, 0), new Vector3(12, 4.2f, 8), C(0x8C9A8A), C(0xE8ECEE), surface: Surface.Concrete);
        b.Block(st + new Vector3(-10, 4.2f, 0), new Vector3(12.4f, 0.5f, 8.4f), C(0xEEF2F4), solid: false);
        // The windows draw from their own generator, so changing them leaves the huts, pines and
        // rocks where they are.
        var rnd2 = new Scatter(5);
        SceneryProps.Windows(b, st + new Vector3(-10, 0, 0), new Vector3(12, 4.2f, 8), 1, ref rnd2, 0.6f, C(0xFFE4A0), C(0x2A3440));
        // Lattice mast with the dish.
        const float mast = 16f;
        for (var c = 0; c < 4; c++)
        {
            // Bit 0 of c picks the x side and bit 1 the z side: c = 2 gives (-1.4, 0, 1.4), so the
            // four values cover the four corners.
            var corner = new Vector3((c & 1) == 0 ? -1.4f : 1.4f, 0, (c & 2) == 0 ? -1.4f : 1.4f);
            b.Box(st + corner + new Vector3(0, mast / 2, 0), new Vector3(0.22f, mast, 0.22f), C(0xC23A2E), solid: false);
        }
        // Rings of braces sit at 2, 4.5, 7, 9.5, 12 and 14.5; the next, 17, would pass the top of
        // the mast.
        for (var y = 2f; y < mast; y += 2.5f)
        {
            b.Box(st + new Vector3(0, y, -1.4f), new Vector3(2.8f, 0.12f, 0.12f), C(0xE8E4DA), solid: false);
            b.Box(st + new Vector3(0, y, 1.4f), new Vector3(2.8f, 0.12f, 0.12f), C(0xE8E4DA), solid: false);
            b.Box(st + new Vector3(-1.4f, y, 0), new Vector3(0.12f, 0.12f, 2.8f), C(0xE8E4DA), solid: false);
            b.Box(st + new Vector3(1.4f, y, 0), new Vector3(0.12f, 0.12f, 2.8f), C(0xE8E4DA), solid: false);
        }
        // Legs and braces are not solid, so this single box stands in for the whole lattice.
        b.Collider(st + new Vector3(0, mast / 2, 0), new Vector3(3, mast, 3));
        b.Block(st + new Vector3(0, mast, 0), new Vector3(3.6f, 0.4f, 3.6f), C(0x5A5E62), solid: false);
        b.Dish(st + new Vector3(0, mast + 3.6f, 0), 4.2f, 1.4f, new Vector3(0.4f, 0.5f, -1f), C(0xE8ECEE));
        b.Box(st + new Vector3(0, mast + 1.8f, 0), new Vector3(0.4f, 3.6f, 0.4f), C(0x5A5E62), solid: false);
        b.Glow(st + new Vector3(0, mast + 0.5f, 1.9f), new Vector3(0.3f, 0.3f, 0.3f), C(0xFF3020));
        // Radome on its drum, and a second small dish.
        var dome = st + new Vector3(14, 0, 4);
        b.Cylinder(dome, 5.2f, 5.2f, 3f, 14, C(0x9AA4A8));
        b.Dome(dome + new Vector3(0, 3, 0), 5.2f, C(0xF4F6F8), 6);
        b.Dish(st + new Vector3(-4, 2.2f, -9), 2.2f, 0.7f, new Vector3(-0.5f, 0.7f, -0.6f), C(0xDDE2E6));
        b.Block(st + new Vector3(-4, 0, -9), new Vector3(1, 1.4f, 1), C(0x5A5E62));
        // Crew huts, fuel drums and a fence round the station.
        foreach (var (x, z, yaw) in new[] { (-30f, -18f, 0f), (-22f, 30f, 0f), (30f, -24f, 0f), (34f, 30f, 0f) })
        {
            var hut = new Vector3(x, 0, z);
            b.House(hut, new Vector3(6, 3f, 5), C(0xB08060), C(0xF2F4F6), ref rnd, 0.7f, 1.6f, walls: Surface.Wood);
            _ = yaw;
        }
        for (var t = -20f; t <= 34f; t += 3f)
        {
            b.Box(st + new Vector3(t, 0.8f, -14), new Vector3(0.12f, 1.6f, 0.12f), C(0x5A4A3A), solid: false);
            b.Box(st + new Vector3(t, 0.8f, 14), new Vector3(0.12f, 1.6f, 0.12f), C(0x5A4A3A), solid: false);
        }
        // The posts run from -20 to 34, so a rail 54 long centred on 7 ends exactly at the outer
        // ones.
        b.Box(st + new Vector3(7, 1.3f, -14), new Vector3(54, 0.08f, 0.08f), C(0x5A4A3A), solid: false);
        b.Box(st + new Vector3(7, 1.3f, 14), new Vector3(54, 0.08f, 0.08f), C(0x5A4A3A), solid: false);
        for (var k = 0; k < 6; k++) b.Cylinder(st + new Vector3(-18 + k * 0.8f, 0, 8 + (k % 2) * 0.8f), 0.35f, 0.35f, 0.95f, 8, C(0x3A5A3A));

        // Pine clumps inside the area and a dark forest line beyond it.
        for (var k = 0; k < 12; k++)
        {
            var c = new Vector3(rnd.Range(-44f, 44f), 0, rnd.Range(-44f, 44f));
            // The && binds first: a clump is dropped near the station, in the strip leading to the
            // start at z = -46, or on occupied ground. A centre at (8, 0, -30) is 32 from the
            // station but still falls to the strip test. Twelve is thus an upper limit, and a
            // dropped clump also skips its later draws, shifting those that follow.
            if (Vector3.Distance(c, st) < 24 || MathF.Abs(c.X) < 12 && c.Z < 0 || !b.IsOpen(c, 6f)) continue;
            var n = rnd.Range(3, 7);
            for (var t = 0; t < n; t++)
            {
                var p = c + new Vector3(rnd.Range(-5f, 5f), 0, rnd.Range(-5f, 5f));
                if (b.IsOpen(p, 1.5f)) b.Pine(p, rnd.Range(6f, 11f), C(0x2E4A38), snow: true);
            }
        }
        for (var k = 0; k < 120; k++)
        {
            var a = rnd.Range(0, MathF.Tau);
            var r = rnd.Range(58f, 90f);
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            b.Pine(p, rnd.Range(8f, 14f), C(0x2A4434), snow: true);
        }
        // Snow-capped rocks as cover.
        for (var k = 0; k < 14; k++)
        {
            var p = new Vector3(rnd.Range(-46f, 46f), 0, rnd.Range(-46f, 46f));
            if (!b.IsOpen(p, 3f)) continue;
            b.Rock(p, rnd.Range(1.6f, 2.8f), C(0x6A6E74), ref rnd);
        }
    }
}
