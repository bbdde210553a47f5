using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Screens;

/// <summary>
/// The large pictures of the front end: the dusk backdrop, the soldier beside the menu and the splash
/// emblem. Painted once per process; <see cref="Prewarm"/> paints them (and the icons) on a worker
/// thread while the splash shows, so the main menu builds without a stall.
/// </summary>
public static class MenuArt
{
    /// <summary>Backdrop picture size; the menu shows it 2048 × 1024 canvas units, anchored bottom centre.</summary>
    public const int BackdropWidth = 1536, BackdropHeight = 768;

    private static readonly Lazy<Picture> _backdrop = new(PaintBackdrop, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Picture> _soldier = new(PaintSoldier, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Picture> _emblem = new(PaintEmblem, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Task? _prewarm;

    public static Picture Backdrop => _backdrop.Value;
    public static Picture Soldier => _soldier.Value;
    public static Picture Emblem => _emblem.Value;

    /// <summary>The sky colour at the top of the backdrop, for filling above it on very tall screens.</summary>
    public static readonly Color SkyTop = Color.Hex(0x0B1024);

    public static void Prewarm()
    {
        if (_prewarm is not null) return;
        _prewarm = Task.Run(() =>
        {
            _ = Backdrop;
            _ = Soldier;
            foreach (var icon in Icons.All) _ = icon();
        });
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
        var body = Color.Hex(0x141A22);
        var cloth = Color.Hex(0x1F2934);
        var rim = Color.Hex(0xF2A43A).WithAlpha(0.85f);
        static Vector2 P(float x, float y) => new(x, y);

        // Rim light first, offset to the right, so the figure's right edge glows against the dusk.
        void Figure(Vector2 off, Color c, Color vest)
        {
            b.Polygon([P(70, 250) + off, P(96, 250) + off, P(94, 392) + off, P(66, 392) + off], c); // left leg
            b.Polygon([P(104, 250) + off, P(130, 250) + off, P(138, 392) + off, P(110, 392) + off], c); // right leg
            b.RoundedRect(P(60, 384) + off, P(98, 398) + off, 4, c);
            b.RoundedRect(P(106, 384) + off, P(146, 398) + off, 4, c);
            b.Polygon([P(58, 110) + off, P(142, 110) + off, P(136, 262) + off, P(64, 262) + off], c); // torso
            b.RoundedRect(P(64, 130) + off, P(136, 220) + off, 10, vest); // vest
            b.Circle(P(100, 78) + off, 27, c); // head
            b.Polygon([P(70, 72) + off, P(72, 50) + off, P(100, 40) + off, P(128, 50) + off, P(132, 74) + off], c); // helmet
            b.RoundedRect(P(66, 66) + off, P(134, 76) + off, 4, c); // helmet brim
            b.RoundedRect(P(88, 98) + off, P(112, 112) + off, 4, c); // neck
            b.Polygon([P(58, 112) + off, P(74, 112) + off, P(70, 190) + off, P(84, 214) + off, P(72, 222) + off, P(52, 192) + off], c); // left arm
            b.Polygon([P(126, 112) + off, P(144, 116) + off, P(150, 170) + off, P(118, 196) + off, P(110, 184) + off, P(132, 162) + off], c); // right arm
            // Rifle held across the chest.
            b.Line(P(36, 236) + off, P(170, 142) + off, 12, c);
            b.Line(P(150, 156) + off, P(192, 126) + off, 5, c);
            b.RoundedRect(P(96, 182) + off, P(110, 214) + off, 3, c);
        }
        Figure(new Vector2(3, -1), rim, rim);
        Figure(Vector2.Zero, body, cloth);
        // Goggles catch the light.
        b.RoundedRect(P(80, 74), P(122, 84), 4, Color.Hex(0xF2A43A).WithAlpha(0.9f));
        b.Line(P(90, 76), P(96, 76), 2, Color.Hex(0xFFE2A0));
        return b.Build("menu-soldier");
    }

    /// <summary>The splash emblem: a kestrel stooping through a crosshair.</summary>
    private static Picture PaintEmblem()
    {
        const int s = 192;
        var b = new PictureBuilder(s, s);
        var amber = Color.Hex(0xF2A43A);
        var c = new Vector2(s / 2f, s / 2f);
        b.Circle(c, 88, new Color(0.95f, 0.64f, 0.23f, 0.10f));
        b.Ring(c, 80, 6, amber);
        b.Ring(c, 52, 2.5f, amber.WithAlpha(0.6f));
        b.Line(new Vector2(c.X, 4), new Vector2(c.X, 36), 5, amber);
        b.Line(new Vector2(c.X, s - 36), new Vector2(c.X, s - 4), 5, amber);
        b.Line(new Vector2(4, c.Y), new Vector2(36, c.Y), 5, amber);
        b.Line(new Vector2(s - 36, c.Y), new Vector2(s - 4, c.Y), 5, amber);
        // The bird: swept wings, a wedge tail and a hooked head, in white over the ring.
        static Vector2 P(float x, float y) => new(x * 1.92f, y * 1.92f);
        var white = Color.Hex(0xF3F5F7);
        b.Polygon([P(50, 40), P(20, 30), P(6, 34), P(30, 44), P(44, 52)], white);   // left wing
        b.Polygon([P(50, 40), P(80, 30), P(94, 34), P(70, 44), P(56, 52)], white);  // right wing
        b.Polygon([P(44, 38), P(56, 38), P(58, 58), P(50, 74), P(42, 58)], white);  // body
        b.Polygon([P(44, 68), P(56, 68), P(60, 84), P(50, 80), P(40, 84)], white);  // tail
        b.Circle(P(50, 36), 6.5f * 1.92f, white);                                   // head
        b.Polygon([P(47, 40), P(53, 40), P(50, 46)], amber);                        // beak
        b.Circle(c, 5, Color.Hex(0xD9453B));
        return b.Build("emblem");
    }
}
