/*
 * Builds a city level on a SceneryBuilder: ground and plaza first, then solid towers and a skyline
 * without colliders, then street furniture and cars. Tower mirrors a footprint into one of four
 * quadrants and hands it to Slab, which the skyline calls directly. One Scatter supplies the
 * random choices in sequence, so adding, dropping or moving a draw changes what comes after it.
 * The builder's default surface is state shared by these steps and is switched between them.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Host;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A city on a clear day: glass-and-stone towers round a paved plaza with a monument and fountain,
/// four avenues with parked cars and street trees, and a skyline running to the horizon.
/// </summary>
public sealed class DayCity : WorldEnvironment
{
    public override string Name => "DayCity";

    public override EnvironmentLighting Lighting => new(new(0.45f, 0.75f, 0.35f), new Color(1.0f, 0.96f, 0.88f), new Color(0.44f, 0.48f, 0.56f)) { Grade = new(1f, 1.05f, 1.08f, Color.White) };

    /// <summary>
    /// Facing is a point to look at, not a direction. The first four starts look at the plaza's
    /// centre; the last stands in the side street between the blocks that end at 28 and begin at
    /// 36, and looks along it.
    /// </summary>
    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(0, 0, -54), new(0, 0, 0)),
        (new(-54, 0, 2), new(0, 0, 0)),
        (new(54, 0, -2), new(0, 0, 0)),
        (new(-2, 0, 54), new(0, 0, 0)),
        (new(-32, 0, -54), new(-32, 0, 0)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    /// <summary>The solid part of a parked car, from 0.3 m to 1.05 m.</summary>
    private static readonly Vector2 CarCover = new(0.3f, 1.05f);

    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(79);
        var glass = b.SurfaceMaterial(Surface.Facade)!;
        b.DefaultSurface = Surface.Concrete;
        b.Floor();
        b.BoundaryWalls();
        // Asphalt everywhere, pavements and the plaza laid over it.
        b.Terrain(300, 12, 0, 1, (x, y, z) => C(0x4A4C50).Scaled(0.92f + 0.12f * Scatter.Noise(x / 5, z / 5, 3)), surface: Surface.Asphalt);
        // Centred at 0.06 and 0.12 high, the slab has its top at 0.12, the height on which the
        // joints, monument and benches below are set.
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(44, 0.12f, 44), C(0xB8B0A4), solid: false, surface: Surface.Stone);
        for (var k = -2; k <= 2; k++)
        {
            b.Patch(new Vector2(k * 8.8f - 0.125f, -22), new Vector2(k * 8.8f + 0.125f, 22), 0.12f, C(0x8A8278));
            b.Patch(new Vector2(-22, k * 8.8f - 0.125f), new Vector2(22, k * 8.8f + 0.125f), 0.12f, C(0x8A8278));
        }
        // Lane markings on the avenues, kerbs along them.
        for (var t = 26f; t < 120f; t += 6f)
        foreach (var s in new[] { -1, 1 })
        {
            // The half length is added after the sign is applied, so the first corner stays the
            // smaller one on both sides: for s = -1 and t = 26 the dash runs from -27.5 to -24.5.
            b.Patch(new Vector2(-0.125f, s * t - 1.5f), new Vector2(0.125f, s * t + 1.5f), 0, C(0xE8E4D0), Surface.Paint);
            b.Patch(new Vector2(s * t - 1.5f, -0.125f), new Vector2(s * t + 1.5f, 0.125f), 0, C(0xE8E4D0), Surface.Paint);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * 7.9f, 0.08f, 64), new Vector3(0.3f, 0.16f, 84), C(0xB0ACA4), solid: false);
            b.Box(new Vector3(s * 7.9f, 0.08f, -64), new Vector3(0.3f, 0.16f, 84), C(0xB0ACA4), solid: false);
            b.Box(new Vector3(64, 0.08f, s * 7.9f), new Vector3(84, 0.16f, 0.3f), C(0xB0ACA4), solid: false);
            b.Box(new Vector3(-64, 0.08f, s * 7.9f), new Vector3(84, 0.16f, 0.3f), C(0xB0ACA4), solid: false);
        }

        // Towers: four blocks per quadrant, edges on the 4 m window grid.
        Color[] tints = [C(0xFFFFFF), C(0xD8E4EE), C(0xEEE2CC), C(0xC8D4D8), C(0xE6E6E6)];
        foreach (var sx in new[] { -1, 1 })
        foreach (var sz in new[] { -1, 1 })
        {
            // The whole-number Range leaves out its upper bound, as the tint index requires, so
            // these inner towers are 48 to 76 high. The other three blocks reach 52 at most and so
            // never get Slab's mast.
            Tower(b, glass, sx, sz, 12, 28, 12, 28, 4 * rnd.Range(12, 20), tints[rnd.Range(0, tints.Length)]);
            Tower(b, glass, sx, sz, 36, 56, 12, 28, 4 * rnd.Range(7, 12), tints[rnd.Range(0, tints.Length)]);
            Tower(b, glass, sx, sz, 12, 28, 36, 56, 4 * rnd.Range(8, 14), tints[rnd.Range(0, tints.Length)]);
            Tower(b, glass, sx, sz, 36, 56, 36, 56, 4 * rnd.Range(4, 7), tints[rnd.Range(0, tints.Length)]);
        }
        // Skyline to the horizon, on the same grid; its roof clutter stays plain (one material less to draw far out).
        b.DefaultSurface = Surface.Plain;
        for (var k = 0; k < 90; k++)
        {
            var gx = rnd.Range(-30, 30) * 8; var gz = rnd.Range(-30, 30) * 8;
            // The test is on the slab's lower corner, from which it grows by up to 24 towards
            // positive x and z. Corners are multiples of 8, so the nearest kept one is at 80; from
            // -80 a slab can reach -56, level with the outer towers' far side.
            if (MathF.Max(MathF.Abs(gx), MathF.Abs(gz)) < 76) continue;
            var w = 4 * rnd.Range(3, 7); var d = 4 * rnd.Range(3, 7);
            var x0 = gx; var z0 = gz;
            var hgt = 4 * rnd.Range(8, 36);
            Slab(b, glass, x0, x0 + w, z0, z0 + d, hgt, tints[rnd.Range(0, tints.Length)], solid: false);
        }

        // Undoes the skyline's setting; otherwise later pieces that name no surface would be
        // Plain.
        b.DefaultSurface = Surface.Concrete;

        // The plaza: a monument on a stepped plinth, a fountain, planters and benches.
        b.Block(new Vector3(0, 0.12f, 0), new Vector3(7, 0.6f, 7), C(0xA8A298));
        // Block takes the height of its base, where Box takes its centre, so each tier starts
        // where the last one ends: 0.12 + 0.6 = 0.72, then 1.32.
        b.Block(new Vector3(0, 0.72f, 0), new Vector3(4.5f, 0.6f, 4.5f), C(0xB0AAA0));
        b.Block(new Vector3(0, 1.32f, 0), new Vector3(1.6f, 12f, 1.6f), C(0xC8C2B6));
        b.Cylinder(new Vector3(0, 13.3f, 0), 1.1f, 0, 3f, 4, C(0xC8B070), solid: false);
        foreach (var (x, z) in new[] { (-13f, -13f), (13f, 13f) })
        {
            b.Cylinder(new Vector3(x, 0.12f, z), 4f, 4f, 0.7f, 14, C(0x9A948A));
            b.Water(new Vector2(x - 3.4f, z - 3.4f), new Vector2(x + 3.4f, z + 3.4f), 0.7f, C(0x4A7A9A));
        }
        foreach (var (x, z) in new[] { (-13f, 13f), (13f, -13f) })
        {
            b.Block(new Vector3(x, 0.12f, z), new Vector3(5, 0.8f, 5), C(0x8A8478));
            b.BroadTree(new Vector3(x, 0.9f, z), 7, C(0x4A7A30), ref rnd);
        }
        for (var k = -1; k <= 1; k += 2)
        {
            b.Block(new Vector3(k * 6, 0.12f, -18), new Vector3(3f, 0.5f, 0.8f), C(0x6A4A30));
            b.Block(new Vector3(k * 6, 0.12f, 18), new Vector3(3f, 0.5f, 0.8f), C(0x6A4A30));
        }

        // Street furniture along the avenues: trees, lamps, parked cars, a bus shelter.
        Color[] paint = [C(0xB02A22), C(0x2A4A8A), C(0xE8E4DC), C(0x2A2A2A), C(0xC8A020), C(0x5A6A6A)];
        foreach (var s in new[] { -1, 1 })
        {
            for (var t = 26f; t < 58f; t += 8f)
            {
                // t runs through 26, 34, 42 and 50, with remainders 10, 2, 10 and 2, so the trees
                // stand at -26, 34, -42 and 50. The exact comparison holds because these floats
                // are whole numbers.
                b.BroadTree(new Vector3(s * 9.5f, 0, t * (t % 16 == 2 ? 1 : -1)), 6, C(0x4A7A30), ref rnd);
                b.BroadTree(new Vector3(t * (t % 16 == 2 ? 1 : -1), 0, s * 9.5f), 6, C(0x4A7A30), ref rnd);
                b.StreetLamp(new Vector3(-s * 9.5f, 0, s * t), s * 90, C(0xFFF6DC));
            }
            for (var k = 0; k < 4; k++)
            {
                var along = rnd.Range(26f, 56f) * (rnd.Next() < 0.5f ? -1 : 1);
                var lane = s * rnd.Range(2.5f, 5.5f);
                b.Car(new Vector3(lane, 0, along), true, paint[rnd.Range(0, paint.Length)], CarCover);
                along = rnd.Range(26f, 56f) * (rnd.Next() < 0.5f ? -1 : 1);
                b.Car(new Vector3(along, 0, lane), false, paint[rnd.Range(0, paint.Length)], CarCover);
            }
        }
        // Cars on the side streets between blocks too.
        for (var k = 0; k < 10; k++)
        {
            var p = new Vector3(rnd.Range(-56f, 56f), 0, rnd.Range(-56f, 56f));
            // A rejected spot is not tried again, so ten cars is the upper limit.
            if (!b.IsOpen(p, 3.2f) || StartNearby(p)) continue;
            b.Car(p, rnd.Next() < 0.5f, paint[rnd.Range(0, paint.Length)], CarCover);
        }
        b.Block(new Vector3(-9.5f, 0, -40), new Vector3(1.4f, 2.5f, 4f), C(0x8AA0B0), C(0x3A3E44));
    }

    /// <summary>
    /// The starts and the p passed in have y = 0, so this is distance along the ground; exactly 6
    /// counts as clear.
    /// </summary>
    private bool StartNearby(Vector3 p)
    {
        foreach (var (s, _) in Starts) if (Vector3.Distance(s, p) < 6f) return true;
        return false;
    }

    private static void Tower(SceneryBuilder b, Material glass, int sx, int sz, float x0, float x1, float z0, float z1, float height, Color tint)
    {
        // Mirror into the quadrant, keeping min below max.
        float ax = sx * x0, bx = sx * x1, az = sz * z0, bz = sz * z1;
        // For sx = -1, 12 to 28 becomes -12 to -28; sorting the pair keeps the size that Slab gets
        // by subtraction positive.
        Slab(b, glass, MathF.Min(ax, bx), MathF.Max(ax, bx), MathF.Min(az, bz), MathF.Max(az, bz), height, tint, solid: true);
    }

    private static void Slab(SceneryBuilder b, Material glass, float x0, float x1, float z0, float z1, float height, Color tint, bool solid)
    {
        var size = new Vector3(x1 - x0, height, z1 - z0);
        var centre = new Vector3((x0 + x1) / 2, height / 2, (z0 + z1) / 2);
        b.Channel(glass, centre, 24).AddBox(centre, size, tint, withBottom: false);
        if (solid) b.Collider(centre, size);
        // A plain roof with a plant room and, on the tall ones, a mast with a warning light.
        b.Box(centre + new Vector3(0, height / 2 + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), C(0x8A8A88), solid: false);
        b.Box(centre + new Vector3(size.X * 0.15f, height / 2 + 2f, 0), new Vector3(size.X * 0.4f, 2.8f, size.Z * 0.4f), C(0x9A9A96), solid: false);
        if (height > 60)
        {
            // The mast runs from 1 to 15 above the roof. Its foot is hidden in the plant room,
            // which fills 0.6 to 3.4 and reaches just past the centre, and the light at 15.2 caps
            // it.
            b.Box(centre + new Vector3(0, height / 2 + 8f, 0), new Vector3(0.3f, 14f, 0.3f), C(0x505050), solid: false);
            b.Glow(centre + new Vector3(0, height / 2 + 15.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), C(0xFF3020));
        }
        // A dark shop-front band at street level.
        if (solid)
        {
            // Subtracting all but 2.2 of the half height puts the band from the ground to 4.4. It
            // stands out 0.05 on each side so that its faces do not coincide with the glass.
            b.Box(centre - new Vector3(0, height / 2 - 2.2f, 0), new Vector3(size.X + 0.1f, 4.4f, size.Z + 0.1f), C(0x3A4450), solid: false, surface: Surface.Plain);
            b.Box(centre - new Vector3(0, height / 2 - 4.6f, 0), new Vector3(size.X + 0.8f, 0.3f, size.Z + 0.8f), C(0xD8D2C8), solid: false);
        }
    }
}
