using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Ads;

/// <summary>The cross-promotion pictures, painted once: a sky raider, a tank and a salvage submarine.</summary>
public static class PromoArt
{
    private const int W = 360, H = 100;

    private static readonly Lazy<IReadOnlyList<Picture>> _all = new(() => [Sky(), Tank(), Deep()]);

    public static IReadOnlyList<Picture> All => _all.Value;

    private static PictureBuilder Back(Color top, Color bottom)
    {
        var p = new PictureBuilder(W, H);
        p.VerticalGradient(top, bottom);
        return p;
    }

    private static Picture Sky()
    {
        var p = Back(Color.Hex(0x3B7BC8), Color.Hex(0xA8D4F5));
        p.Circle(new Vector2(60, 70), 26, new Color(1, 1, 1, 0.7f));
        p.Circle(new Vector2(90, 74), 20, new Color(1, 1, 1, 0.6f));
        var body = Color.Hex(0x2A384A);
        p.Polygon([new(170, 50), new(300, 44), new(318, 50), new(300, 56)], body);
        p.Polygon([new(230, 50), new(200, 16), new(216, 16), new(262, 50)], body);
        p.Polygon([new(230, 50), new(200, 84), new(216, 84), new(262, 50)], body);
        p.Polygon([new(176, 50), new(164, 32), new(174, 32), new(192, 50)], body);
        return p.Build("promo-skyraiders");
    }

    private static Picture Tank()
    {
        var p = Back(Color.Hex(0xC98A3E), Color.Hex(0x6B4A22));
        var hull = Color.Hex(0x3F4A2A);
        p.RoundedRect(new Vector2(120, 58), new Vector2(280, 84), 12, Color.Hex(0x22271A));
        p.RoundedRect(new Vector2(130, 44), new Vector2(270, 64), 6, hull);
        p.RoundedRect(new Vector2(170, 28), new Vector2(236, 48), 8, hull);
        p.Line(new Vector2(230, 36), new Vector2(320, 30), 6, hull);
        for (var i = 0; i < 6; i++) p.Circle(new Vector2(138 + i * 25, 71), 8, Color.Hex(0x59624A));
        return p.Build("promo-tankfront");
    }

    private static Picture Deep()
    {
        var p = Back(Color.Hex(0x0E4D6B), Color.Hex(0x04192A));
        for (var i = 0; i < 5; i++) p.Circle(new Vector2(40 + i * 18, 80 - i * 13), 3 + i % 2, new Color(1, 1, 1, 0.4f));
        var hull = Color.Hex(0xF2A43A);
        p.RoundedRect(new Vector2(150, 40), new Vector2(310, 72), 16, hull);
        p.RoundedRect(new Vector2(205, 24), new Vector2(245, 44), 6, hull);
        p.Circle(new Vector2(280, 56), 8, Color.Hex(0x9FE0FF));
        p.Polygon([new(150, 56), new(130, 40), new(130, 72)], Color.Hex(0xB86E12));
        return p.Build("promo-deepsalvage");
    }
}
