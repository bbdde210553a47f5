using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// Seamless surface tiles painted by code. The renderer lays them on the world-space grid, one tile every
/// 4 m, so a brick is the same size on every wall; cards (leaves, fronds, ferns) carry a whole picture on
/// their own UVs instead. Each is painted once per process.
/// </summary>
public static class SurfacePictures
{
    private const int Tile = 256;

    private static Vector3 C(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    private static Vector4 A(Vector3 c) => new(c, 1);
    private static float H(int x, int y, uint seed) => TileCanvas.Hash(x, y, seed);

    /// <summary>Fired bricks in running bond, each its own shade, in pale mortar.</summary>
    public static TileCanvas Brick()
    {
        var t = new TileCanvas(Tile);
        const int rows = 40, cols = 16;
        t.Fill((u, v) =>
        {
            var row = (int)(v * rows);
            var fu = u * cols + (row % 2) * 0.5f;
            var col = (int)MathF.Floor(fu);
            float bx = fu - col, by = v * rows - row;
            var mortar = bx < 0.06f || by < 0.14f;
            var grit = TileCanvas.Noise(u, v, 64, 3) * 0.12f + TileCanvas.Fbm(u, v, 8, 4) * 0.15f;
            if (mortar) return A(C(0xB8B0A4) * (0.92f + grit * 0.5f));
            var shade = 0.78f + 0.3f * H(col % cols, row, 7);
            var brick = Vector3.Lerp(C(0xA0523A), C(0x7A3E30), H(col % cols, row, 9)) * shade;
            return A(brick * (0.9f + grit));
        });
        return t;
    }

    /// <summary>Rendered plaster: broad mottling, fine grit and a few hairline cracks.</summary>
    public static TileCanvas Plaster()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var m = TileCanvas.Fbm(u, v, 4, 11);
            var g = TileCanvas.Noise(u, v, 128, 12);
            return A(new Vector3(0.86f + 0.14f * m + 0.05f * g));
        });
        Cracks(t, 5, 13, 0.55f, C(0x5A5650), 0.35f);
        return t;
    }

    /// <summary>Cast concrete: grey with pores, formwork joints every metre and tie holes.</summary>
    public static TileCanvas Concrete()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var m = TileCanvas.Fbm(u, v, 4, 21);
            var pore = TileCanvas.Noise(u, v, 128, 22) > 0.86f ? 0.82f : 1f;
            float ju = u * 4 % 1, jv = v * 2 % 1;
            var joint = ju < 0.008f || jv < 0.008f ? 0.8f : 1f;
            return A(new Vector3(0.82f + 0.18f * m) * pore * joint);
        });
        for (var i = 0; i < 4; i++)
        for (var j = 0; j < 2; j++)
        for (var k = 0; k < 2; k++)
            t.Spot(i * 0.25f + 0.06f + k * 0.13f, j * 0.5f + 0.25f, 0.006f, C(0x505050), 0.7f);
        return t;
    }

    /// <summary>Asphalt: dark grit with lighter stones, patched areas, tar-filled cracks.</summary>
    public static TileCanvas Asphalt()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var grit = TileCanvas.Noise(u, v, 128, 31);
            var stone = grit > 0.8f ? 1.25f : 1f;
            var patch = TileCanvas.Fbm(u, v, 3, 32) > 0.62f ? 0.85f : 1f;
            return A(new Vector3(0.78f + 0.22f * TileCanvas.Noise(u, v, 64, 33)) * stone * patch);
        });
        // Few and faint: a crack repeats with the tile every 4 m, and a bold one makes the repeat show.
        Cracks(t, 3, 34, 0.6f, C(0x202020), 0.45f);
        return t;
    }

    /// <summary>Cobbles: rounded setts in rows, each a little off square, dark joints.</summary>
    public static TileCanvas Cobbles()
    {
        var t = new TileCanvas(Tile);
        const int n = 20;
        t.Fill((u, v) =>
        {
            var row = (int)(v * n);
            var fu = u * n + (row % 2) * 0.5f;
            var col = (int)MathF.Floor(fu);
            float bx = fu - col - 0.5f, by = v * n - row - 0.5f;
            var r = MathF.Max(MathF.Abs(bx), MathF.Abs(by)) * 0.6f + MathF.Sqrt(bx * bx + by * by) * 0.4f;
            var shade = 0.8f + 0.3f * H(col % n, row, 41);
            var dome = 1.05f - r * 0.5f;
            if (r > 0.44f) return A(C(0x4A4640) * 0.7f);
            return A(Vector3.Lerp(C(0x8A847A), C(0x6E6A64), H(col % n, row, 42)) * shade * dome * (0.92f + 0.1f * TileCanvas.Noise(u, v, 64, 43)));
        });
        return t;
    }

    /// <summary>Corrugated sheet: ribs across u, rust blooms and streaks running down from the ribs.</summary>
    public static TileCanvas Corrugated()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var rib = MathF.Sin(u * 32 * MathF.Tau);
            var light = 0.82f + 0.16f * rib;
            var rust = TileCanvas.Fbm(u, v, 4, 51);
            var streak = TileCanvas.Noise(u, v, 64, 8, 52);
            var rusty = Math.Clamp((rust - 0.58f) * 5f, 0, 1) + Math.Clamp((streak - 0.7f) * 3f, 0, 0.6f);
            var metal = new Vector3(light) * (0.95f + 0.05f * TileCanvas.Noise(u, v, 64, 53));
            return A(Vector3.Lerp(metal, C(0x8A4A26) * light, Math.Clamp(rusty, 0, 0.85f)));
        });
        return t;
    }

    /// <summary>Planks along u with grain, knots and dark gaps between them.</summary>
    public static TileCanvas Wood()
    {
        var t = new TileCanvas(Tile);
        const int planks = 20;
        t.Fill((u, v) =>
        {
            var p = (int)(v * planks);
            var fv = v * planks - p;
            if (fv < 0.07f) return A(C(0x2A2018));
            var shift = H(p, 0, 61);
            var grain = MathF.Sin((fv * 6 + TileCanvas.Noise(u + shift, v, 16, 62) * 4) * MathF.Tau) * 0.5f + 0.5f;
            var tone = 0.82f + 0.25f * H(p, 1, 63);
            return A(Vector3.Lerp(C(0xA07A50), C(0x7A5636), grain * 0.6f) * tone);
        });
        for (var k = 0; k < 8; k++) t.Ellipse(H(k, 2, 64), H(k, 3, 65), 0.012f, 0.006f, 0, C(0x4A3220), 0.8f);
        return t;
    }

    /// <summary>Clay roof tiles in overlapping rows along u (the ridge); <paramref name="alongV"/> turns the rows.</summary>
    public static TileCanvas RoofTiles(bool alongV = false)
    {
        var t = new TileCanvas(Tile);
        const int rows = 16, cols = 20;
        t.Fill((a, b) =>
        {
            var (u, v) = alongV ? (b, a) : (a, b);
            var row = (int)(v * rows);
            var fv = v * rows - row;
            var fu = u * cols + (row % 2) * 0.5f;
            var col = (int)MathF.Floor(fu);
            var bx = fu - col;
            // Each tile is a half-round: bright on its crown, dark where the next row overlaps it.
            var round = 0.7f + 0.35f * MathF.Sin(bx * MathF.PI);
            var lap = fv < 0.18f ? 0.55f + fv * 2f : 1f;
            var tone = 0.85f + 0.25f * H(col % cols, row, 71);
            return A(Vector3.Lerp(C(0xA84A30), C(0x8A3A28), H(col % cols, row, 72)) * round * lap * tone);
        });
        return t;
    }

    /// <summary>Thatch: straw strokes running down the roof.</summary>
    public static TileCanvas Thatch()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var s = TileCanvas.Noise(u, v, 128, 8, 81);
            var layer = (v * 8 % 1) < 0.1f ? 0.7f : 1f;
            return A(Vector3.Lerp(C(0xC8A860), C(0x8A6A38), s) * layer);
        });
        return t;
    }

    /// <summary>Sand: wind ripples wandering across it, grains and darker drifts.</summary>
    public static TileCanvas Sand()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var warp = TileCanvas.Fbm(u, v, 3, 91) * 2.5f;
            var ripple = MathF.Sin((v * 28 + warp * 3 + u * 2) * MathF.Tau);
            var crest = MathF.Pow(ripple * 0.5f + 0.5f, 3);
            var grain = TileCanvas.Noise(u, v, 128, 92);
            var drift = TileCanvas.Fbm(u, v, 2, 93);
            return A(new Vector3(0.86f + 0.12f * crest + 0.06f * grain) * (0.92f + 0.12f * drift) * new Vector3(1, 0.98f, 0.94f));
        });
        return t;
    }

    /// <summary>Snow: soft drifts with blue hollows and a few glints.</summary>
    public static TileCanvas Snow()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var d = TileCanvas.Fbm(u, v, 3, 101);
            var fine = TileCanvas.Noise(u, v, 128, 102);
            var c = Vector3.Lerp(C(0xC8D4E4), C(0xFFFFFF), Math.Clamp(d * 1.4f - 0.1f, 0, 1));
            return A(c * (0.96f + 0.05f * fine));
        });
        for (var k = 0; k < 90; k++) t.Spot(H(k, 0, 103), H(k, 1, 104), 0.0025f, C(0xFFFFFF), 1f);
        return t;
    }

    /// <summary>Grass: blades in clumps of two greens, bare soil showing between some.</summary>
    public static TileCanvas Grass()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var clump = TileCanvas.Fbm(u, v, 6, 111);
            var soil = TileCanvas.Fbm(u, v, 3, 112) > 0.66f;
            var c = Vector3.Lerp(C(0x5A7A30), C(0x3E5A24), clump);
            return A(soil ? Vector3.Lerp(c, C(0x6A5A3A), 0.55f) : c);
        });
        for (var k = 0; k < 2600; k++)
        {
            float u = H(k, 0, 113), v = H(k, 1, 114), a = (H(k, 2, 115) - 0.5f) * 1.2f;
            var len = 0.012f + 0.012f * H(k, 3, 116);
            var c = Vector3.Lerp(C(0x7A9A40), C(0x2E4A1C), H(k, 4, 117));
            t.Line(u, v, u + MathF.Sin(a) * len, v + MathF.Cos(a) * len, 1.1f, c, 0.8f);
        }
        return t;
    }

    /// <summary>Bare soil: brown, lumpy, with pebbles.</summary>
    public static TileCanvas Soil()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var m = TileCanvas.Fbm(u, v, 5, 121);
            return A(Vector3.Lerp(C(0x7A6044), C(0x4E3C2A), m) * (0.92f + 0.1f * TileCanvas.Noise(u, v, 128, 122)));
        });
        for (var k = 0; k < 160; k++)
            t.Ellipse(H(k, 0, 123), H(k, 1, 124), 0.004f + 0.006f * H(k, 2, 125), 0.003f + 0.004f * H(k, 3, 126), H(k, 4, 127) * 3, C(0x9A8E7E) * (0.7f + 0.4f * H(k, 5, 128)), 0.9f, shade: 0.4f);
        return t;
    }

    /// <summary>Rock: layered strata, cracks and lichen.</summary>
    public static TileCanvas Rock()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var strata = MathF.Sin((v * 9 + TileCanvas.Fbm(u, v, 3, 131) * 2) * MathF.Tau) * 0.5f + 0.5f;
            var m = TileCanvas.Fbm(u, v, 6, 132);
            var lichen = TileCanvas.Fbm(u, v, 8, 133) > 0.7f;
            var c = new Vector3(0.72f + 0.16f * strata + 0.2f * m);
            return A(lichen ? c * new Vector3(0.9f, 0.95f, 0.75f) : c);
        });
        Cracks(t, 8, 134, 0.5f, C(0x2E2C2A), 0.7f);
        return t;
    }

    /// <summary>Bark: deep vertical fissures between ridges.</summary>
    public static TileCanvas Bark()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var ridge = TileCanvas.Noise(u, v, 48, 6, 141);
            var warp = TileCanvas.Fbm(u, v, 8, 142);
            var f = MathF.Abs(MathF.Sin((u * 24 + warp * 1.5f) * MathF.PI));
            var fissure = f < 0.25f ? 0.5f + f * 2 : 1f;
            return A(new Vector3(0.75f + 0.3f * ridge) * fissure * new Vector3(1, 0.95f, 0.88f));
        });
        return t;
    }

    /// <summary>Dense foliage for tree crowns: overlapping leaves, dark gaps between them.</summary>
    public static TileCanvas Foliage()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) => A(C(0x1E3216)));
        for (var k = 0; k < 900; k++)
        {
            var c = Vector3.Lerp(C(0x6A9A3E), C(0x2E5222), H(k, 0, 151));
            t.Ellipse(H(k, 1, 152), H(k, 2, 153), 0.02f, 0.009f, H(k, 3, 154) * MathF.PI, c, 1f, shade: 0.45f);
        }
        return t;
    }

    /// <summary>A leafy spray for a cut-out card: leaves on twigs, clear between them.</summary>
    public static TileCanvas LeafSpray()
    {
        var t = new TileCanvas(128);
        t.Clear(C(0x2E4A1E));
        for (var k = 0; k < 170; k++)
        {
            // Leaves fill a round spray, thinning towards its edge, so the card never shows its square.
            var a = H(k, 0, 161) * MathF.Tau;
            var r = MathF.Sqrt(H(k, 1, 162)) * 0.42f;
            var c = Vector3.Lerp(C(0x7AAA48), C(0x2E5A22), H(k, 2, 163));
            t.Ellipse(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r, 0.045f, 0.02f, a + (H(k, 3, 164) - 0.5f), c, 1f, coverAlpha: 1, shade: 0.4f);
        }
        return t;
    }

    /// <summary>A palm or fern frond along v: a rib with leaflets angled out to both sides.</summary>
    public static TileCanvas Frond()
    {
        var t = new TileCanvas(128);
        t.Clear(C(0x3E6A2A));
        t.Line(0.5f, 0.02f, 0.5f, 0.98f, 2.2f, C(0x5A6A2E), 1, coverAlpha: 1);
        for (var k = 0; k < 22; k++)
        {
            var v = 0.05f + k * 0.042f;
            var len = 0.42f * MathF.Sin(MathF.PI * (0.15f + 0.85f * v));
            foreach (var s in new[] { -1f, 1f })
            {
                var c = Vector3.Lerp(C(0x6A9A3A), C(0x3A6226), H(k, s > 0 ? 1 : 2, 171));
                t.Line(0.5f, v, 0.5f + s * len, v + len * 0.55f, 3.2f, c, 1, coverAlpha: 1);
            }
        }
        return t;
    }

    /// <summary>Dressed stone blocks in courses of two heights.</summary>
    public static TileCanvas Stone()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var course = (int)(v * 8);
            var fu = u * 6 + H(course, 0, 181) * 0.9f;
            var block = (int)MathF.Floor(fu);
            float bx = fu - block, by = v * 8 - course;
            if (bx < 0.025f || by < 0.04f) return A(C(0x6A6660));
            var tone = 0.85f + 0.2f * H(block % 6, course, 182);
            return A(new Vector3(tone * (0.9f + 0.14f * TileCanvas.Fbm(u, v, 8, 183))));
        });
        return t;
    }

    /// <summary>Painted steel plate: seams with rivets, scratches through the paint, rust blooming at the seams.</summary>
    public static TileCanvas Metal()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            float su = u * 4 % 1, sv = v * 2 % 1;
            var seam = MathF.Min(MathF.Min(su, 1 - su) * 4, MathF.Min(sv, 1 - sv) * 2);
            var paint = new Vector3(0.9f + 0.1f * TileCanvas.Fbm(u, v, 4, 211));
            if (seam < 0.012f) return A(paint * 0.62f);
            if (seam < 0.02f) return A(paint * 1.08f);
            var rust = Math.Clamp((TileCanvas.Fbm(u, v, 8, 212) - 0.6f) * 4f, 0, 1) * Math.Clamp(1.2f - seam * 8f, 0, 1);
            return A(Vector3.Lerp(paint, C(0x8A5030), rust * 0.8f));
        });
        for (var i = 0; i < 4; i++)
        for (var k = 0; k < 16; k++)
        {
            t.Spot(i * 0.25f + 0.03f, k / 16f + 0.03f, 0.0035f, C(0x505050), 0.8f);
            t.Spot(k / 16f + 0.03f, i % 2 * 0.5f + 0.03f, 0.0035f, C(0x505050), 0.8f);
        }
        for (var k = 0; k < 30; k++)
        {
            float u = H(k, 0, 213), v = H(k, 1, 214), a = H(k, 2, 215) * MathF.Tau, len = 0.02f + 0.05f * H(k, 3, 216);
            t.Line(u, v, u + MathF.Cos(a) * len, v + MathF.Sin(a) * len, 0.9f, C(0xE8E8E0), 0.5f);
        }
        return t;
    }

    /// <summary>Worn road paint for markings: solid with scuffs where wheels run.</summary>
    public static TileCanvas Paint()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var wear = TileCanvas.Fbm(u, v, 8, 191);
            return A(new Vector3(wear > 0.62f ? 0.62f : 0.95f + 0.05f * TileCanvas.Noise(u, v, 128, 192)));
        });
        return t;
    }

    /// <summary>One storey and one bay of an office tower: a pale frame round glazing with a sky reflection.</summary>
    public static TileCanvas OfficeWindow()
    {
        var t = new TileCanvas(Tile);
        t.Fill((u, v) =>
        {
            var frame = u < 0.08f || u > 0.92f || v < 0.18f || v > 0.86f;
            if (frame) return A(C(0xE8E4DC) * (0.92f + 0.08f * TileCanvas.Noise(u, v, 64, 201)));
            var mullion = MathF.Abs(u - 0.5f) < 0.012f || MathF.Abs(v - 0.62f) < 0.01f;
            if (mullion) return A(C(0xB8B6B0));
            var sky = Vector3.Lerp(C(0x2E4A66), C(0x8AB0D0), Math.Clamp((v - 0.18f) / 0.68f, 0, 1) * 0.8f + TileCanvas.Fbm(u, v, 4, 202) * 0.3f);
            return A(sky);
        });
        return t;
    }

    /// <summary>Cracks wandering across the tile.</summary>
    private static void Cracks(TileCanvas t, int count, uint seed, float length, Vector3 rgb, float alpha)
    {
        for (var k = 0; k < count; k++)
        {
            float u = H(k, 0, seed), v = H(k, 1, seed), a = H(k, 2, seed) * MathF.Tau;
            var steps = (int)(length * 40);
            for (var s = 0; s < steps; s++)
            {
                a += (H(k, s + 3, seed) - 0.5f) * 1.2f;
                var nu = u + MathF.Cos(a) * 0.012f; var nv = v + MathF.Sin(a) * 0.012f;
                t.Line(u, v, nu, nv, 1.1f, rgb, alpha * (1 - s / (float)steps * 0.6f));
                u = nu; v = nv;
            }
        }
    }
}
