/*
 * Lists four invented games and paints their covers from gradients and simple shapes, so no image
 * files are read here. Each entry pairs a text key with a cached painter, and nothing is drawn
 * until PaintCover is first called. BuildMoreGames calls it for every entry while the overlay is
 * built, and PlayVideo later steps through the same list by index and gets the same Picture
 * objects back. Because both places share those objects, a change to one picture would show in
 * both.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Host;

/// <summary>One of the studio's other games, with a cover painted by code.</summary>
public sealed record OtherGame(string Key, Func<Picture> PaintCover)
{
    /// <summary>
    /// The key is joined into a text key, so "skyline" asks for "moreGames.skyline.name"; a new
    /// entry needs matching name and pitch texts.
    /// </summary>
    public Caption Name => Caption.Of("moreGames." + Key + ".name");
    public Caption Pitch => Caption.Of("moreGames." + Key + ".pitch");
}

/// <summary>The studio's other (made-up) games shown on the "more games" page and as sponsored spots.</summary>
public static class MoreGamesCatalog
{
    /// <summary>
    /// The painters use fixed coordinates inside this size, so changing it means redrawing them.
    /// The games page derives its cover height from the ratio: 246 * 132 / 240 = 135.3.
    /// </summary>
    public const int CoverWidth = 240, CoverHeight = 132;

    /// <summary>
    /// The page sets two tiles to a row, 196 units apart from 60 down. A fifth game would start at
    /// 60 + 2 * 196 = 452 on a card 500 high, leaving no room for its 194-high tile.
    /// </summary>
    public static IReadOnlyList<OtherGame> Games { get; } =
    [
        new("skyline", Cached(SkylineCover)),
        new("tidewatch", Cached(TidewatchCover)),
        new("ember", Cached(EmberCover)),
        new("foxes", Cached(FoxCover)),
    ];

    // Painted once per process on first use; pictures are never changed afterwards.
    private static Func<Picture> Cached(Func<Picture> paint)
    {
        // Each call makes its own Lazy, held by the returned delegate. Lazy runs the painter once
        // even with several threads asking, and it also keeps an exception: a painter that throws
        // will throw again on each later call.
        var lazy = new Lazy<Picture>(paint);
        return () => lazy.Value;
    }

    private static PictureBuilder Canvas(Color top, Color bottom)
    {
        var p = new PictureBuilder(CoverWidth, CoverHeight);
        p.VerticalGradient(top, bottom);
        return p;
    }

    private static Picture SkylineCover()
    {
        var p = Canvas(Color.Hex(0x2B1055), Color.Hex(0xD7537B));
        p.Circle(new Vector2(180, 40), 18, Color.Hex(0xFFE7A8));
        // The fixed seed repeats the same skyline on each run; adding or reordering draws from rng
        // changes all that follows.
        var rng = new Random(7);
        for (var x = 0; x < CoverWidth; x += 22)
        {
            var h = 40 + rng.Next(50);
            p.RoundedRect(new Vector2(x, CoverHeight - h), new Vector2(x + 19, CoverHeight), 2, Color.Hex(0x1A0B33));
            // Heights run from 40 to 89, giving three to eight window rows: at 40, wy takes 98,
            // 108 and 118.
            for (var wy = CoverHeight - h + 6; wy < CoverHeight - 6; wy += 10)
                if (rng.Next(3) > 0) p.RoundedRect(new Vector2(x + 4, wy), new Vector2(x + 8, wy + 4), 1, Color.Hex(0x58E1FF));
        }
        p.Polygon([new(60, 52), new(118, 40), new(84, 62)], Color.Hex(0xF2A43A));
        p.Line(new Vector2(88, 58), new Vector2(90, 74), 2, Color.Hex(0xF3F5F7));
        p.RoundedRect(new Vector2(84, 72), new Vector2(96, 82), 2, Color.Hex(0x8B5A2B));
        return p.Build("cover-skyline");
    }

    private static Picture TidewatchCover()
    {
        var p = Canvas(Color.Hex(0x0B1D33), Color.Hex(0x24507A));
        p.Polygon([new(150, 0), new(240, 0), new(240, 70), new(176, 46)], new Color(1f, 0.95f, 0.7f, 0.25f));
        p.Polygon([new(150, 52), new(164, 52), new(170, 112), new(144, 112)], Color.Hex(0xE8E2D0));
        p.RoundedRect(new Vector2(144, 66), new Vector2(170, 74), 1, Color.Hex(0xC0392B));
        p.RoundedRect(new Vector2(146, 40), new Vector2(168, 52), 2, Color.Hex(0xFFE08A));
        p.Polygon([new(120, 112), new(200, 106), new(240, 132), new(100, 132)], Color.Hex(0x1B2430));
        // Lower waves end sooner, at x = 120, 110, 100 and 90, to stay clear of the rock's
        // slanting left edge.
        for (var i = 0; i < 4; i++)
            p.Line(new Vector2(0, 100 + i * 9), new Vector2(120 - i * 10, 104 + i * 9), 3, new Color(0.55f, 0.8f, 1f, 0.6f));
        p.Polygon([new(30, 86), new(70, 86), new(62, 96), new(38, 96)], Color.Hex(0x3B2A1E));
        p.Line(new Vector2(50, 86), new Vector2(50, 64), 2, Color.Hex(0x3B2A1E));
        p.Polygon([new(51, 64), new(66, 80), new(51, 80)], Color.Hex(0xF3F5F7));
        return p.Build("cover-tidewatch");
    }

    private static Picture EmberCover()
    {
        var p = Canvas(Color.Hex(0x3A1C1C), Color.Hex(0x14100E));
        p.Polygon([new(120, 18), new(150, 20), new(230, 110), new(40, 110)], Color.Hex(0x2A1A14));
        p.Polygon([new(122, 18), new(148, 20), new(158, 46), new(112, 46)], Color.Hex(0xFF6A1A));
        p.Circle(new Vector2(135, 12), 10, new Color(1f, 0.45f, 0.1f, 0.5f));
        var rng = new Random(3);
        for (var i = 0; i < 5; i++)
        {
            var x = 26 + i * 46;
            p.Line(new Vector2(x, 132), new Vector2(x, 100), 5, Color.Hex(0x4A2C1A));
            p.Circle(new Vector2(x, 94), 16, Color.Hex(0x2F5D34));
            // Offsets of -8 to 7 across and -8 to 5 down keep each spark inside the crown's radius
            // of 16.
            for (var f = 0; f < 3; f++)
                p.Circle(new Vector2(x - 8 + rng.Next(16), 86 + rng.Next(14)), 3.5f, Color.Hex(0xFFC94A));
        }
        return p.Build("cover-ember");
    }

    private static Picture FoxCover()
    {
        var p = Canvas(Color.Hex(0x102A2A), Color.Hex(0x0A1416));
        for (var x = 10; x < CoverWidth; x += 30)
        {
            p.Line(new Vector2(x, 0), new Vector2(x, CoverHeight), 2, new Color(0.2f, 0.9f, 0.8f, 0.25f));
            // The remainder staggers the dots in a cycle of three: x = 10, 40, 70 gives y = 90,
            // 30, 60.
            p.Circle(new Vector2(x, 20 + (x * 7) % 90), 3, Color.Hex(0x4FF0D8));
        }
        p.Circle(new Vector2(120, 72), 30, Color.Hex(0xB5651D));
        p.Polygon([new(94, 58), new(100, 26), new(116, 48)], Color.Hex(0xB5651D));
        p.Polygon([new(146, 58), new(140, 26), new(124, 48)], Color.Hex(0xB5651D));
        p.Polygon([new(96, 80), new(120, 106), new(144, 80), new(120, 88)], Color.Hex(0xF3E9DC));
        p.Circle(new Vector2(108, 68), 4, Color.Hex(0x4FF0D8));
        p.Circle(new Vector2(132, 68), 4, Color.Hex(0x4FF0D8));
        p.Circle(new Vector2(120, 98), 3, Color.Hex(0x1A1206));
        return p.Build("cover-fox");
    }
}
