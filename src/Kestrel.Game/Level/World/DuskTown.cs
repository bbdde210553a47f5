using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A small town at dusk: two crossing cobbled streets lined with steep-roofed houses whose windows are
/// lit, street lamps glowing along both streets, a church with a tall tower on the square.
/// </summary>
public sealed class DuskTown : WorldEnvironment
{
    public override string Name => "DuskTown";

    // Low, warm sun and a cool ambient: long orange light across the street, blue in the shade.
    public override EnvironmentLighting Lighting => new(new(-0.7f, 0.22f, 0.5f), new Color(1.0f, 0.55f, 0.3f), new Color(0.26f, 0.26f, 0.36f)) { Grade = new(1.05f, 1.05f, 1.05f, new Color(1.04f, 0.98f, 0.92f)) };

    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(0, 0, -54), new(0, 0, 0)),
        (new(-54, 0, 1), new(0, 0, 0)),
        (new(54, 0, -1), new(0, 0, 0)),
        (new(1, 0, 54), new(0, 0, 0)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(11);
        b.Floor();
        b.BoundaryWalls();
        b.Terrain(260, 10, 14, 3, (x, y, z) =>
        {
            var street = MathF.Abs(x) < 5 || MathF.Abs(z) < 5;
            var n = Scatter.Noise(x / 9, z / 9, 5);
            return street && y < 0.1f ? C(0x4A4440).Scaled(0.9f + 0.2f * n) : Color.Lerp(C(0x3E4A2E), C(0x5A5236), n).Scaled(y > 1 ? 0.85f : 1f);
        }, surface: Surface.Grass);
        // Cobbled streets and the square over the grass, lying on the ground as patches.
        b.Patch(new Vector2(-4.5f, -65), new Vector2(4.5f, -11), 0, C(0x6E6860), Surface.Cobbles);
        b.Patch(new Vector2(-4.5f, 11), new Vector2(4.5f, 65), 0, C(0x6E6860), Surface.Cobbles);
        b.Patch(new Vector2(-65, -4.5f), new Vector2(-11, 4.5f), 0, C(0x6E6860), Surface.Cobbles);
        b.Patch(new Vector2(11, -4.5f), new Vector2(65, 4.5f), 0, C(0x6E6860), Surface.Cobbles);
        b.Patch(new Vector2(-11, -11), new Vector2(11, 11), 0, C(0x7A7268), Surface.Cobbles);

        Color[] walls = [C(0xC9B79A), C(0xB88E6A), C(0xD8CDB8), C(0x9C7B5E), C(0xBFA27E), C(0xA8A090)];
        Color[] roofs = [C(0x6A3226), C(0x4E2A22), C(0x3E3A3A), C(0x7A4030)];
        // Houses along both streets, with alleys between them to slip through.
        foreach (var sx in new[] { -1, 1 })
        foreach (var sz in new[] { -1, 1 })
        {
            for (var along = 16f; along < 56f; along += rnd.Range(11f, 14f))
            {
                if (sx > 0 && sz > 0 && along < 30) continue; // the church square
                var w = rnd.Range(7f, 9f); var d = rnd.Range(7f, 9f); var h = rnd.Range(5f, 8.5f);
                var wall = walls[rnd.Range(0, walls.Length)]; var roof = roofs[rnd.Range(0, roofs.Length)];
                // One house facing the street along Z, one facing the street along X.
                b.House(new Vector3(sx * (7 + d * 0.5f), 0, sz * along), new Vector3(d, h, w), wall, roof, ref rnd, 0.55f, 2.6f, ridgeAlongZ: true);
                if (along > 20)
                {
                    w = rnd.Range(7f, 9f); d = rnd.Range(7f, 9f); h = rnd.Range(5f, 8.5f);
                    b.House(new Vector3(sx * along, 0, sz * (7 + d * 0.5f)), new Vector3(w, h, d), walls[rnd.Range(0, walls.Length)], roofs[rnd.Range(0, roofs.Length)], ref rnd, 0.55f, 2.6f);
                }
            }
            // A back-yard house, with a garden wall as cover.
            var bx = sx * 38f; var bz = sz * 40f;
            if (!(sx > 0 && sz > 0))
            {
                b.House(new Vector3(bx, 0, bz), new Vector3(9, 6, 8), walls[rnd.Range(0, walls.Length)], roofs[rnd.Range(0, roofs.Length)], ref rnd, 0.5f);
                b.LowWall(new Vector3(bx - 8, 0, sz * 28f), new Vector3(bx + 8, 0, sz * 28f), 1.1f, C(0x9A8A7A), Surface.Brick);
            }
            // Town-edge houses beyond the play area keep the place from ending at a wall.
            for (var k = -3; k <= 3; k++)
            {
                b.House(new Vector3(sx * 72f, 0, k * 18f + sz * 3), new Vector3(10, rnd.Range(6f, 10f), 12), walls[rnd.Range(0, walls.Length)], roofs[rnd.Range(0, roofs.Length)], ref rnd, 0.4f, 3f, ridgeAlongZ: true, far: true);
                b.House(new Vector3(k * 18f + sx * 3, 0, sz * 72f), new Vector3(12, rnd.Range(6f, 10f), 10), walls[rnd.Range(0, walls.Length)], roofs[rnd.Range(0, roofs.Length)], ref rnd, 0.4f, 3f, far: true);
            }
        }

        Church(b, new Vector3(30, 0, 24), ref rnd);

        // Street lamps both sides of both streets.
        var lamp = C(0xFFD58A);
        for (var t = -52f; t <= 52f; t += 13f)
        {
            if (MathF.Abs(t) < 6) continue;
            b.StreetLamp(new Vector3(-5.6f, 0, t), 90, lamp);
            b.StreetLamp(new Vector3(5.6f, 0, t + 6.5f), -90, lamp);
            b.StreetLamp(new Vector3(t, 0, -5.6f), 0, lamp);
            b.StreetLamp(new Vector3(t + 6.5f, 0, 5.6f), 180, lamp);
        }
        // A fountain on the crossing, carts and crates for cover.
        b.Cylinder(new Vector3(0, 0, 0), 3.2f, 3.2f, 0.8f, 12, C(0xA8A294), surface: Surface.Stone);
        b.Cylinder(new Vector3(0, 0.8f, 0), 0.5f, 0.4f, 2.2f, 8, C(0xB0AA9E), surface: Surface.Stone);
        b.Cylinder(new Vector3(0, 3f, 0), 1.2f, 0.2f, 0.4f, 10, C(0xB0AA9E), solid: false, surface: Surface.Stone);
        b.Water(new Vector2(-2.7f, -2.7f), new Vector2(2.7f, 2.7f), 0.7f, C(0x3A5A6A));
        for (var k = 0; k < 14; k++)
        {
            var along = rnd.Range(-48f, 48f);
            var p = k % 2 == 0 ? new Vector3(rnd.Range(-3f, 3f), 0, along) : new Vector3(along, 0, rnd.Range(-3f, 3f));
            if (p.Length() < 8 || MathF.Abs(along) > 44 && MathF.Abs(along) < 58) continue;
            if (rnd.Next() < 0.5f) b.Block(p, new Vector3(1.2f, 1.2f, 1.2f), C(0xA88058), yawDegrees: 0, surface: Surface.Wood);
            else Cart(b, p, k % 2 == 0);
        }
    }

    private static void Cart(SceneryBuilder b, Vector3 p, bool alongZ)
    {
        var size = alongZ ? new Vector3(1.6f, 0.9f, 3f) : new Vector3(3f, 0.9f, 1.6f);
        b.Block(p + new Vector3(0, 0.5f, 0), size, C(0xA07A50), surface: Surface.Wood);
        var wheelAxis = alongZ ? new Vector3(0.9f, 0, 0) : new Vector3(0, 0, 0.9f);
        b.Box(p + new Vector3(0, 0.45f, 0) + wheelAxis, new Vector3(alongZ ? 0.12f : 0.9f, 0.9f, alongZ ? 0.9f : 0.12f), C(0x3A2A1C), solid: false);
        b.Box(p + new Vector3(0, 0.45f, 0) - wheelAxis, new Vector3(alongZ ? 0.12f : 0.9f, 0.9f, alongZ ? 0.9f : 0.12f), C(0x3A2A1C), solid: false);
    }

    private static void Church(SceneryBuilder b, Vector3 p, ref Scatter rnd)
    {
        var stone = C(0xA8A294);
        // Nave along Z with a steep roof, tower at its street end.
        b.Block(p + new Vector3(4, 0, 6), new Vector3(10, 9, 18), stone, surface: Surface.Stone);
        b.GableRoof(p + new Vector3(4, 9, 6), new Vector3(10, 0, 18), 5f, C(0x5A5656), alongZ: true);
        for (var z = -1f; z <= 13f; z += 4.5f)
        {
            b.Glow(p + new Vector3(-1.07f, 4.5f, z), new Vector3(0.1f, 3.2f, 1.2f), C(0xFFB050));
            b.Glow(p + new Vector3(9.07f, 4.5f, z), new Vector3(0.1f, 3.2f, 1.2f), C(0xFFB050));
        }
        b.Block(p + new Vector3(4, 0, -5), new Vector3(5.5f, 24, 5.5f), stone.Scaled(0.95f), surface: Surface.Stone);
        b.Block(p + new Vector3(4, 24, -5), new Vector3(6.2f, 0.6f, 6.2f), stone.Scaled(0.8f), solid: false, surface: Surface.Stone);
        b.Cylinder(p + new Vector3(4, 24.6f, -5), 3.4f, 0, 11f, 4, C(0x3A4440), solid: false);
        b.Box(p + new Vector3(4, 37f, -5), new Vector3(0.2f, 2.4f, 0.2f), C(0xC0A060), solid: false);
        b.Box(p + new Vector3(4, 37.4f, -5), new Vector3(1.2f, 0.2f, 0.2f), C(0xC0A060), solid: false);
        // Clock faces lit on all four sides, and the belfry openings.
        foreach (var (dx, dz) in new[] { (0f, -2.8f), (0f, 2.8f), (-2.8f, 0f), (2.8f, 0f) })
        {
            var c = p + new Vector3(4 + dx, 18.5f, -5 + dz);
            var s = dx == 0 ? new Vector3(1.9f, 1.9f, 0.1f) : new Vector3(0.1f, 1.9f, 1.9f);
            b.Glow(c, s, C(0xFFE8B0));
            b.Box(c + new Vector3(0, 3.2f, 0), s * new Vector3(dx == 0 ? 0.6f : 1, 1.2f, dx == 0 ? 1 : 0.6f), C(0x1A1612), solid: false);
        }
        b.Glow(p + new Vector3(4, 2.2f, -7.8f), new Vector3(1.6f, 3.2f, 0.1f), C(0xFFC060));
        _ = rnd;
    }
}
