/*
 * Paints three fixed 360 by 100 pictures with a PictureBuilder and keeps them for the life of the
 * process. Each scene method starts from Back, which lays the gradient, adds shapes from the
 * farthest to the nearest, and ends in Finish, which shades the left side and builds the picture.
 * Later shapes cover earlier ones, so the order of the calls is part of the drawing. The
 * coordinates are pixels with y running down.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Ads;

/// <summary>
/// The cross-promotion pictures, painted once: a sky raider, a tank and a salvage submarine, each a small
/// scene with its subject on the right and a darker left side where the banner writes the game's name.
/// </summary>
public static class PromoArt
{
    /// <summary>
    /// The scenes use literal coordinates up to 360 and 100, so changing either size means
    /// redrawing them.
    /// </summary>
    private const int W = 360, H = 100;

    /// <summary>
    /// Painted on the first read of All, and only once even if several threads ask together. The
    /// order matches CrossPromoBanner.Games, where one index selects both the picture and the store
    /// page.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Picture>> _all = new(() => [Sky(), Tank(), Deep()]);

    public static IReadOnlyList<Picture> All => _all.Value;

    private static PictureBuilder Back(Color top, Color bottom)
    {
        var p = new PictureBuilder(W, H);
        p.VerticalGradient(top, bottom);
        return p;
    }

    /// <summary>Darkens the left side, fading out towards the middle, so a name written there reads on any scene.</summary>
    private static Picture Finish(PictureBuilder p, string name)
    {
        const int band = 200, step = 4;
        // Fifty strips, each 4 wide, meet edge to edge without overlapping, so no seam is darkened
        // twice.
        for (var x = 0; x < band; x += step)
        {
            // The cast keeps the division fractional; in integers it would be 0 throughout and the
            // fade would vanish. With the 0.35 below, the alpha is 0.175 at x 0, 0.0875 at x 100
            // and 0.0035 in the last strip.
            var a = 0.5f * (1 - x / (float)band);
            p.RoundedRect(new Vector2(x, 0), new Vector2(x + step, H), 0, new Color(0.02f, 0.03f, 0.06f, a * 0.35f));
        }
        // Building comes last, so the shading lies over the whole scene, including any part of the
        // subject left of x 200.
        return p.Build(name);
    }

    private static Picture Sky()
    {
        var p = Back(Color.Hex(0x2B5FA8), Color.Hex(0xF2B97A));
        p.Circle(new Vector2(318, 24), 13, Color.Hex(0xFFF1C4));
        // The translucent halo, radius 20, goes over the disc of radius 13 and so tints it as
        // well.
        p.Circle(new Vector2(318, 24), 20, new Color(1, 0.95f, 0.75f, 0.25f));
        // Far ridges, then drifting clouds.
        p.Polygon([new(0, 100), new(0, 80), new(60, 66), new(120, 82), new(190, 62), new(260, 80), new(320, 68), new(360, 78), new(360, 100)],
            new Color(0.16f, 0.22f, 0.36f, 0.8f));
        p.Polygon([new(0, 100), new(0, 90), new(90, 80), new(170, 92), new(250, 84), new(360, 94), new(360, 100)], Color.Hex(0x1A2438));
        foreach (var (c, r) in new[] { (new Vector2(236, 70), 12f), (new Vector2(252, 64), 15f), (new Vector2(270, 70), 11f), (new Vector2(150, 40), 8f), (new Vector2(162, 36), 10f) })
            p.Circle(c, r, new Color(1, 1, 1, 0.55f));
        // The raider, nose to the right, with speed streaks behind it.
        var body = Color.Hex(0x27313F);
        // The streaks start at x 150, 156 and 162, all end at 206, and fade downwards with alphas
        // 0.45, 0.35 and 0.25.
        for (var i = 0; i < 3; i++)
            p.Line(new Vector2(150 + i * 6, 40 + i * 9), new Vector2(206, 40 + i * 9), 2, new Color(1, 1, 1, 0.45f - i * 0.1f));
        p.Polygon([new(200, 48), new(322, 42), new(340, 48), new(322, 54)], body);
        // This wing and the next mirror each other about the body's axis at y 48 (16 above, 80
        // below), so move them together.
        p.Polygon([new(262, 48), new(236, 16), new(250, 16), new(292, 48)], body);
        p.Polygon([new(262, 48), new(236, 80), new(250, 80), new(292, 48)], body);
        p.Polygon([new(206, 48), new(194, 30), new(204, 30), new(222, 48)], body);
        p.Polygon([new(310, 44), new(326, 45), new(318, 47)], Color.Hex(0x9FE0FF));
        p.Circle(new Vector2(198, 48), 4, Color.Hex(0xFFB347));
        return Finish(p, "promo-skyraiders");
    }

    private static Picture Tank()
    {
        var p = Back(Color.Hex(0x5B2A3A), Color.Hex(0xF0A04B));
        // The sun reaches down to y 84, while the ridge painted next tops out near 74 at that x
        // and hides its lower edge.
        p.Circle(new Vector2(120, 62), 22, new Color(1, 0.86f, 0.55f, 0.7f));
        p.Polygon([new(0, 100), new(0, 76), new(80, 70), new(170, 80), new(250, 68), new(360, 74), new(360, 100)], Color.Hex(0x8A5A2B));
        p.Polygon([new(0, 100), new(0, 88), new(120, 84), new(240, 92), new(360, 86), new(360, 100)], Color.Hex(0x5E3B1C));
        // Smoke from the muzzle drifting back over the turret.
        foreach (var (c, r, a) in new[] { (new Vector2(336, 30), 9f, 0.5f), (new Vector2(322, 22), 7f, 0.4f), (new Vector2(308, 16), 5f, 0.3f) })
            p.Circle(c, r, new Color(0.9f, 0.88f, 0.82f, a));
        var hull = Color.Hex(0x3F4A2A);
        // Tracks, hull and turret overlap by a few pixels (62 to 68, then 48 to 52), so no
        // background shows between them.
        p.RoundedRect(new Vector2(176, 62), new Vector2(320, 88), 12, Color.Hex(0x22271A));
        p.RoundedRect(new Vector2(184, 48), new Vector2(312, 68), 6, hull);
        p.RoundedRect(new Vector2(218, 32), new Vector2(276, 52), 8, hull);
        p.Line(new Vector2(270, 40), new Vector2(340, 34), 6, hull);
        // The flash, radius 6 around x 346, just touches the barrel's end at x 340.
        p.Circle(new Vector2(346, 33), 6, Color.Hex(0xFFD36B));
        p.RoundedRect(new Vector2(226, 36), new Vector2(244, 40), 2, Color.Hex(0x5C6B3C));
        // Wheel centres run from x 192 to 307, which keeps them within the track's 176 to 320.
        for (var i = 0; i < 6; i++) p.Circle(new Vector2(192 + i * 23, 75), 7, Color.Hex(0x59624A));
        return Finish(p, "promo-tankfront");
    }

    private static Picture Deep()
    {
        var p = Back(Color.Hex(0x137099), Color.Hex(0x031525));
        // Light falling from the surface.
        p.Polygon([new(150, 0), new(180, 0), new(230, 100), new(190, 100)], new Color(1, 1, 1, 0.06f));
        p.Polygon([new(230, 0), new(250, 0), new(310, 100), new(280, 100)], new Color(1, 1, 1, 0.05f));
        p.Polygon([new(0, 100), new(0, 90), new(100, 84), new(200, 92), new(280, 86), new(360, 92), new(360, 100)], Color.Hex(0x0A2A2E));
        // A chest on the seabed, the salvage.
        p.RoundedRect(new Vector2(208, 80), new Vector2(232, 94), 2, Color.Hex(0x7A4A1E));
        p.RoundedRect(new Vector2(208, 84), new Vector2(232, 86), 0, Color.Hex(0xFFC94A));
        // Bubbles climb from (170, 60) to (206, 16), their radius alternating between 2 and 3.
        for (var i = 0; i < 5; i++) p.Circle(new Vector2(170 + i * 9, 60 - i * 11), 2 + i % 2, new Color(1, 1, 1, 0.45f));
        var hull = Color.Hex(0xF2A43A);
        // The corner radius is half the height of 30, which makes the ends full half circles;
        // portholes and tail fin are centred on the same axis, y 49.
        p.RoundedRect(new Vector2(200, 34), new Vector2(330, 64), 15, hull);
        p.RoundedRect(new Vector2(250, 20), new Vector2(284, 38), 6, hull);
        p.Line(new Vector2(270, 20), new Vector2(270, 10), 3, Color.Hex(0xB86E12));
        foreach (var x in new[] { 236f, 262f, 288f }) p.Circle(new Vector2(x, 49), 6, Color.Hex(0x9FE0FF));
        p.Polygon([new(200, 49), new(182, 34), new(182, 64)], Color.Hex(0xB86E12));
        // The searchlight's beam ahead of the hull.
        p.Polygon([new(330, 46), new(360, 34), new(360, 66), new(330, 52)], new Color(1, 0.97f, 0.8f, 0.22f));
        return Finish(p, "promo-deepsalvage");
    }
}
