using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.Ui;

/// <summary>
/// The large pictures of the front end: the dusk backdrop, the soldier beside the menu and the splash
/// emblem. Painted once per process; <see cref="Prewarm"/> paints them (and the icons and weapon pictures) on a worker
/// thread while the splash shows, so the main menu builds without a stall.
/// </summary>
public static class MenuArt
{
    /// <summary>Backdrop picture size; the menu shows it 2048 × 1024 canvas units, anchored bottom centre.</summary>
    public const int BackdropWidth = 1536, BackdropHeight = 768;

    private static readonly Lazy<Picture> _backdrop = new(PaintBackdrop, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Picture> _soldier = new(PaintSoldier, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Picture> _emblem = new(() => PaintEmblem(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static Task? _prewarm;

    public static Picture Backdrop => _backdrop.Value;
    public static Picture Soldier => _soldier.Value;
    public static Picture Emblem => _emblem.Value;

    /// <summary>The sky colour at the top of the backdrop, for filling above it on very tall screens.</summary>
    public static readonly Color SkyTop = Color.Hex(0x0B1024);

    public static void Prewarm()
    {
        if (_prewarm is not null) return;
        // Each picture is independent and painted from fixed formulas, so the order of painting does not matter.
        _prewarm = Task.Run(() => Parallel.Invoke(
            () => _ = Backdrop,
            () => _ = Soldier,
            () => Parallel.ForEach(Icons.All, icon => _ = icon()),
            () => Parallel.For(0, WeaponPictures.Count, i => _ = WeaponPictures.At(i))));
    }

    // Deterministic hash noise, so the same skyline comes out every run.
    private static float Hash(int n)
    {
        var x = (uint)n * 0x27d4eb2du;
        x ^= x >> 15; x *= 0x85ebca6bu; x ^= x >> 13;
        return (x & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Ridge(float x, float seed, float scale)
    {
        var h = 0f;
        var amp = 1f;
        var f = 1f;
        for (var o = 0; o < 4; o++)
        {
            h += amp * MathF.Sin(x * f * scale + seed * (o + 1) * 1.7f) * 0.5f;
            h += amp * MathF.Sin(x * f * scale * 2.3f + seed * 3.1f + o) * 0.25f;
            amp *= 0.5f; f *= 2.1f;
        }
        return h;
    }

    private static Picture PaintBackdrop()
    {
        const int w = BackdropWidth, h = BackdropHeight;
        var px = new float[w * h * 3];
        Color[] sky = [SkyTop, Color.Hex(0x26204A), Color.Hex(0x6B3553), Color.Hex(0xD4674A), Color.Hex(0xF6B25E)];
        float[] stops = [0f, 0.35f, 0.6f, 0.8f, 0.9f];
        var horizon = h * 0.80f;
        var sun = new Vector2(w * 0.5f, horizon - h * 0.02f);

        // Silhouette layers, far to near: ridge tops in pixels and their colours (haze lightens the far ones).
        var layers = new (float[] top, Color color)[4];
        Color[] layerColor = [Color.Hex(0x7A4C66), Color.Hex(0x4A3050), Color.Hex(0x241B33), Color.Hex(0x0C0C16)];
        float[] baseY = [0.74f, 0.79f, 0.84f, 0.91f];
        float[] amp = [0.05f, 0.045f, 0.03f, 0.035f];
        for (var l = 0; l < layers.Length; l++)
        {
            var top = new float[w];
            for (var x = 0; x < w; x++)
                top[x] = h * (baseY[l] - amp[l] * (Ridge(x / (float)w, l * 2.9f + 1f, 9f + l * 3f) + 0.6f));
            layers[l] = (top, layerColor[l]);
        }

        // City skyline on the third layer: blocks of towers around the centre, with a few lit windows.
        var city = layers[2].top;
        var lit = new bool[w * h];
        var bx = (int)(w * 0.22f);
        var block = 0;
        while (bx < w * 0.78f)
        {
            var bw = 14 + (int)(Hash(block * 3 + 1) * 34);
            var centreBias = 1f - MathF.Abs(bx / (float)w - 0.5f) * 2.2f;
            var bh = h * (0.04f + Hash(block * 3 + 2) * 0.11f * MathF.Max(0.25f, centreBias));
            var roof = h * 0.83f - bh;
            for (var x = bx; x < Math.Min(w, bx + bw); x++)
            {
                city[x] = MathF.Min(city[x], roof);
                // Windows on a 6-pixel grid; roughly one in six lit.
                for (var y = (int)roof + 4; y < h * 0.83f; y += 6)
                    if ((x - bx) % 5 is 2 or 3 && Hash(x * 7919 + y * 104729) > 0.83f) lit[y * w + x] = true;
            }
            if (Hash(block * 3 + 5) > 0.75f) // an antenna
                for (var y = (int)(roof - 18); y < roof; y++) if (y >= 0) lit[y * w + bx + bw / 2] = y == (int)(roof - 18);
            bx += bw + (int)(Hash(block * 3 + 3) * 6);
            block++;
        }

        // Rows are independent, so they are painted in parallel; the result does not depend on the order.
        Parallel.For(0, h, y =>
        {
            var t = y / (float)(h - 1);
            var k = 0;
            while (k < stops.Length - 2 && t > stops[k + 1]) k++;
            var f = Math.Clamp((t - stops[k]) / (stops[k + 1] - stops[k]), 0, 1);
            var skyC = Color.Lerp(sky[k], sky[k + 1], f);
            for (var x = 0; x < w; x++)
            {
                var c = skyC;
                // Sun glow low on the horizon.
                var d = Vector2.Distance(new Vector2(x, y * 1.6f), new Vector2(sun.X, sun.Y * 1.6f)) / h;
                var glow = MathF.Exp(-d * 5f) * 0.55f;
                c = new Color(c.R + glow, c.G + glow * 0.7f, c.B + glow * 0.35f);
                if (Vector2.Distance(new Vector2(x, y), sun) < h * 0.055f) c = Color.Hex(0xFFE2A0);
                // Stars in the upper sky.
                if (t < 0.45f && Hash(x * 131 + y * 7177) > 0.9985f)
                {
                    var s = (0.45f - t) / 0.45f * 0.9f;
                    c = Color.Lerp(c, Color.White, s);
                }
                // Silhouettes with haze: each nearer layer overdraws the farther ones.
                for (var l = 0; l < layers.Length; l++)
                {
                    if (y < layers[l].top[x]) continue;
                    var col = layers[l].color;
                    // Haze near each ridge top fades towards the sky colour.
                    var depth = (y - layers[l].top[x]) / (h * 0.25f);
                    var haze = MathF.Max(0, 0.35f - depth) * (l < 3 ? 1f : 0.3f);
                    c = Color.Lerp(col, skyC, haze);
                    if (l == 2 && lit[y * w + x]) c = Color.Hex(0xFFC46B);
                }
                // A band of ground mist over the near hills.
                var mist = MathF.Exp(-MathF.Pow((y - h * 0.86f) / (h * 0.035f), 2)) * 0.18f;
                c = Color.Lerp(c, Color.Hex(0xC98A7A), mist);
                var i = (y * w + x) * 3;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B;
            }
        });
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = ToByte(px[i * 3]);
            rgba[i * 4 + 1] = ToByte(px[i * 3 + 1]);
            rgba[i * 4 + 2] = ToByte(px[i * 3 + 2]);
            rgba[i * 4 + 3] = 255;
        }
        return new Picture("menu-backdrop", w, h, rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A soldier with a rifle at the ready, as a dark figure with an amber rim light.</summary>
    private static Picture PaintSoldier()
    {
        const int w = 200, h = 400;
        var b = new PictureBuilder(w, h);
        var body = Color.Hex(0x121821);
        var detail = Color.Hex(0x223040);
        var rim = Color.Hex(0xF2A43A).WithAlpha(0.9f);
        static Vector2 P(float x, float y) => new(x, y);

        // Limbs are capsules; drawing the whole figure once in amber, nudged right and up, leaves a rim of light.
        void Figure(Vector2 o, Color c)
        {
            // Legs: the left one straight, the right one stepping forward with a bent knee.
            b.Line(P(86, 236) + o, P(76, 316) + o, 30, c);
            b.Line(P(76, 316) + o, P(78, 384) + o, 25, c);
            b.Line(P(114, 236) + o, P(138, 310) + o, 30, c);
            b.Line(P(138, 310) + o, P(146, 382) + o, 25, c);
            b.RoundedRect(P(60, 378) + o, P(96, 396) + o, 6, c);
            b.RoundedRect(P(130, 376) + o, P(172, 394) + o, 6, c);
            // Torso, backpack edge and neck.
            b.Polygon([P(62, 112) + o, P(140, 112) + o, P(134, 176) + o, P(128, 246) + o, P(72, 246) + o, P(66, 176) + o], c);
            b.RoundedRect(P(132, 118) + o, P(150, 210) + o, 6, c);
            b.Line(P(101, 96) + o, P(101, 116) + o, 22, c);
            // Head and helmet.
            b.Circle(P(101, 80) + o, 23, c);
            b.Polygon([P(74, 78) + o, P(78, 56) + o, P(92, 45) + o, P(112, 45) + o, P(126, 56) + o, P(130, 78) + o], c);
            b.RoundedRect(P(70, 72) + o, P(134, 82) + o, 4, c);
            // Arms: the left reaches across to the handguard, the right holds the grip.
            b.Line(P(70, 122) + o, P(68, 190) + o, 22, c);
            b.Line(P(68, 190) + o, P(140, 160) + o, 19, c);
            b.Line(P(134, 122) + o, P(154, 180) + o, 22, c);
            b.Line(P(154, 180) + o, P(118, 200) + o, 19, c);
        }
        // Rifle across the chest, muzzle up and out; drawn over the body in gunmetal so it reads.
        void Rifle(Vector2 o, Color c)
        {
            b.Line(P(46, 236) + o, P(150, 164) + o, 13, c);
            b.Line(P(146, 166) + o, P(194, 132) + o, 6, c);
            b.Polygon([P(38, 230) + o, P(58, 214) + o, P(70, 236) + o, P(50, 252) + o], c);
            b.Polygon([P(102, 196) + o, P(114, 188) + o, P(124, 214) + o, P(112, 222) + o], c);
            b.Line(P(96, 180) + o, P(132, 156) + o, 9, c);
        }
        Figure(new Vector2(3, -2), rim);
        Figure(Vector2.Zero, body);
        Rifle(new Vector2(2, -2), rim);
        Rifle(Vector2.Zero, Color.Hex(0x2E3947));
        // Hands over the rifle.
        b.Line(P(100, 176), P(140, 160), 17, body);
        b.Circle(P(140, 160), 10, body);
        b.Line(P(154, 180), P(118, 200), 17, body);
        b.Circle(P(118, 200), 10, body);

        // Kit on the vest, a belt and the helmet strap, a shade lighter than the figure.
        b.RoundedRect(P(78, 128), P(124, 170), 6, detail);
        b.RoundedRect(P(80, 200), P(94, 226), 3, detail);
        b.RoundedRect(P(98, 204), P(112, 230), 3, detail);
        b.Line(P(74, 240), P(128, 240), 5, detail);
        b.Line(P(80, 84), P(90, 100), 2.5f, detail);
        b.Line(P(82, 62), P(120, 62), 2, detail);
        // Goggles catch the light.
        b.RoundedRect(P(80, 74), P(124, 85), 5, Color.Hex(0xF2A43A).WithAlpha(0.95f));
        b.Line(P(88, 77), P(96, 77), 2, Color.Hex(0xFFE2A0));
        return b.Build("menu-soldier");
    }

    /// <summary>
    /// The splash emblem: a kestrel stooping through a crosshair, painted at any size (the menus use 192 px,
    /// the desktop icons 48 to 512 px).
    /// </summary>
    public static Picture PaintEmblem(int size = 192)
    {
        var s = (float)size;
        var k = s / 192f;
        var b = new PictureBuilder(size, size);
        var amber = Color.Hex(0xF2A43A);
        var c = new Vector2(s / 2f, s / 2f);
        b.Circle(c, 88 * k, new Color(0.95f, 0.64f, 0.23f, 0.10f));
        b.Ring(c, 80 * k, 6 * k, amber);
        b.Ring(c, 52 * k, 2.5f * k, amber.WithAlpha(0.6f));
        b.Line(new Vector2(c.X, 4 * k), new Vector2(c.X, 36 * k), 5 * k, amber);
        b.Line(new Vector2(c.X, s - 36 * k), new Vector2(c.X, s - 4 * k), 5 * k, amber);
        b.Line(new Vector2(4 * k, c.Y), new Vector2(36 * k, c.Y), 5 * k, amber);
        b.Line(new Vector2(s - 36 * k, c.Y), new Vector2(s - 4 * k, c.Y), 5 * k, amber);
        // The bird: long pointed wings swept back, a narrow body and a fanned tail, in white over the ring.
        var unit = s / 100f;
        Vector2 P(float x, float y) => new(x * unit, y * unit);
        var white = Color.Hex(0xF3F5F7);
        b.Polygon([P(50, 38), P(34, 34), P(16, 26), P(4, 24), P(14, 32), P(30, 44), P(46, 52)], white);  // left wing
        b.Polygon([P(50, 38), P(66, 34), P(84, 26), P(96, 24), P(86, 32), P(70, 44), P(54, 52)], white); // right wing
        b.Polygon([P(45, 36), P(55, 36), P(56, 56), P(50, 70), P(44, 56)], white);                       // body
        b.Polygon([P(46, 66), P(54, 66), P(60, 82), P(50, 78), P(40, 82)], white);                        // tail
        b.Circle(P(50, 33), 5f * unit, white);                                                            // head
        b.Polygon([P(46.5f, 36), P(53.5f, 36), P(50, 42)], amber);                                        // beak
        b.Line(P(46, 31), P(44, 36), 2.2f * k, Color.Hex(0x2A384A));                                      // falcon's moustache mark
        b.Line(P(54, 31), P(56, 36), 2.2f * k, Color.Hex(0x2A384A));
        b.Circle(c, 5 * k, Color.Hex(0xD9453B));
        return b.Build("emblem");
    }
}
