using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.LevelSelection;

/// <summary>
/// The level's HUD pictures: scope reticles, crosshair, hit marker, stars and small icons. Painted once
/// per process and shared, so reloading the level scene costs nothing.
/// </summary>
public static class LevelPictures
{
    /// <summary>Scope pictures are square; the black surround fills everything outside the lens.</summary>
    public const int ScopeSize = 384;
    /// <summary>The lens's radius as a share of a scope picture's side.</summary>
    public const float ScopeLens = 0.47f;

    private static readonly Lazy<Picture[]> ScopeSet = new(() =>
    {
        var set = new Picture[5];
        for (var i = 0; i < 5; i++) set[i] = PaintScope(i);
        return set;
    });

    private static readonly Lazy<Picture> StarPic = new(() => PaintStar(Color.White));
    private static readonly Lazy<Picture> CheckPic = new(PaintCheck);
    private static readonly Lazy<Picture> CrossPic = new(PaintCross);
    private static readonly Lazy<Picture> PausePic = new(PaintPause);
    private static readonly Lazy<Picture> MedkitPic = new(PaintMedkit);
    private static readonly Lazy<Picture> GrenadePic = new(PaintGrenade);
    private static readonly Lazy<Picture> VideoPic = new(PaintVideo);
    private static readonly Lazy<Picture> SkullPic = new(PaintSkull);
    private static readonly Lazy<Picture> VignettePic = new(PaintVignette);

    /// <summary>
    /// Paints the level's pictures on a worker thread ahead of the level scene (the mission screen's loading
    /// wait is long enough), so opening the level does not wait for them. Safe to call more than once.
    /// </summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try
        {
            _ = Scopes; _ = Star; _ = Check; _ = Cross; _ = Pause;
            _ = Medkit; _ = Grenade; _ = Video; _ = Skull; _ = Vignette;
        }
        catch (Exception)
        {
            // A failed painting is kept by its Lazy and reported when the level scene asks for it.
        }
    });

    /// <summary>Reticles for weapons 6 to 10, in weapon order.</summary>
    public static Picture[] Scopes => ScopeSet.Value;
    /// <summary>White, to be tinted: gold when earned, dark when not.</summary>
    public static Picture Star => StarPic.Value;
    public static Picture Check => CheckPic.Value;
    public static Picture Cross => CrossPic.Value;
    public static Picture Pause => PausePic.Value;
    public static Picture Medkit => MedkitPic.Value;
    public static Picture Grenade => GrenadePic.Value;
    public static Picture Video => VideoPic.Value;
    public static Picture Skull => SkullPic.Value;
    /// <summary>White at the edges fading to clear in the middle, to be tinted.</summary>
    public static Picture Vignette => VignettePic.Value;

    // Each sniper has its own glass: from the plain duplex of the AS50 to the MSR's ranging reticle.
    private static Picture PaintScope(int index)
    {
        var s = ScopeSize;
        var c = new Vector2(s / 2f);
        var lens = s * ScopeLens;
        var p = new PictureBuilder(s, s);
        var black = Color.Black;
        var line = new Color(0.02f, 0.02f, 0.02f, 0.95f);
        var red = new Color(0.95f, 0.15f, 0.1f, 0.95f);
        // Surround: opaque outside the lens, a soft vignette towards its rim.
        p.FillSdf(q => lens - Vector2.Distance(q, c), black);
        p.Ring(c, lens - 3f, 10f, new Color(0, 0, 0, 0.55f));
        p.Ring(c, lens - 12f, 10f, new Color(0, 0, 0, 0.25f));

        var thin = 1.6f;
        var thick = 7f;
        var gap = s * (index == 4 ? 0.02f : 0.05f);
        switch (index)
        {
            case 0: // duplex: thick posts, thin centre
                p.Line(new(c.X - lens, c.Y), new(c.X - lens * 0.35f, c.Y), thick, line);
                p.Line(new(c.X + lens * 0.35f, c.Y), new(c.X + lens, c.Y), thick, line);
                p.Line(new(c.X, c.Y + lens * 0.35f), new(c.X, c.Y + lens), thick, line);
                p.Line(new(c.X - lens * 0.35f, c.Y), new(c.X + lens * 0.35f, c.Y), thin, line);
                p.Line(new(c.X, c.Y - lens), new(c.X, c.Y + lens * 0.35f), thin, line);
                break;
            case 1: // mil-dot
                p.Line(new(c.X - lens, c.Y), new(c.X + lens, c.Y), thin, line);
                p.Line(new(c.X, c.Y - lens), new(c.X, c.Y + lens), thin, line);
                for (var k = 1; k <= 4; k++)
                {
                    var d = k * lens * 0.18f;
                    p.Circle(new(c.X + d, c.Y), 3.2f, line); p.Circle(new(c.X - d, c.Y), 3.2f, line);
                    p.Circle(new(c.X, c.Y + d), 3.2f, line); p.Circle(new(c.X, c.Y - d), 3.2f, line);
                }
                break;
            case 2: // circle and red dot
                p.Ring(c, lens * 0.22f, 2.2f, line);
                p.Line(new(c.X - lens, c.Y), new(c.X - gap, c.Y), thin, line);
                p.Line(new(c.X + gap, c.Y), new(c.X + lens, c.Y), thin, line);
                p.Line(new(c.X, c.Y + gap), new(c.X, c.Y + lens), thin, line);
                p.Circle(c, 3.5f, red);
                break;
            case 3: // chevron with drop marks (the Dragunov's glass)
                p.Polygon([new(c.X, c.Y), new(c.X - 9, c.Y + 16), new(c.X - 5, c.Y + 16), new(c.X, c.Y + 7), new(c.X + 5, c.Y + 16), new(c.X + 9, c.Y + 16)], line);
                for (var k = 1; k <= 4; k++)
                    p.Line(new(c.X - 14 + k * 2, c.Y + 16 + k * lens * 0.12f), new(c.X + 14 - k * 2, c.Y + 16 + k * lens * 0.12f), 2f, line);
                p.Line(new(c.X - lens, c.Y), new(c.X - 26, c.Y), thin, line);
                p.Line(new(c.X + 26, c.Y), new(c.X + lens, c.Y), thin, line);
                break;
            default: // ranging reticle with hash marks and a red centre
                p.Line(new(c.X - lens, c.Y), new(c.X + lens, c.Y), thin, line);
                p.Line(new(c.X, c.Y - lens), new(c.X, c.Y + lens), thin, line);
                for (var k = -8; k <= 8; k++)
                {
                    if (k == 0) continue;
                    var d = k * lens * 0.1f;
                    var len = k % 2 == 0 ? 9f : 5f;
                    p.Line(new(c.X + d, c.Y - len), new(c.X + d, c.Y + len), 1.4f, line);
                    p.Line(new(c.X - len, c.Y + d), new(c.X + len, c.Y + d), 1.4f, line);
                }
                p.Ring(c, 6f, 1.6f, red);
                break;
        }
        return p.Build("scope-" + (index + 6));
    }

    private static Picture PaintStar(Color c)
    {
        var p = new PictureBuilder(128, 128);
        var pts = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 60f : 25f;
            pts.Add(new Vector2(64 + MathF.Cos(a) * r, 68 + MathF.Sin(a) * r));
        }
        p.Polygon(pts, c);
        return p.Build("star");
    }

    private static Picture PaintCheck()
    {
        var p = new PictureBuilder(64, 64);
        p.Circle(new(32, 32), 30, Color.Hex(0x49B85C));
        p.Line(new(18, 33), new(28, 43), 6f, Color.White);
        p.Line(new(28, 43), new(47, 22), 6f, Color.White);
        return p.Build("check");
    }

    private static Picture PaintCross()
    {
        var p = new PictureBuilder(64, 64);
        p.Circle(new(32, 32), 30, Color.Hex(0x6C7A89));
        p.Line(new(21, 21), new(43, 43), 6f, Color.White);
        p.Line(new(43, 21), new(21, 43), 6f, Color.White);
        return p.Build("cross");
    }

    private static Picture PaintPause()
    {
        var p = new PictureBuilder(64, 64);
        p.RoundedRect(new(16, 12), new(27, 52), 3, Color.White);
        p.RoundedRect(new(37, 12), new(48, 52), 3, Color.White);
        return p.Build("pause");
    }

    private static Picture PaintMedkit()
    {
        var p = new PictureBuilder(64, 64);
        p.RoundedRect(new(6, 14), new(58, 56), 8, Color.White);
        p.RoundedRect(new(22, 8), new(42, 16), 3, Color.Hex(0xD0D0D0));
        p.RoundedRect(new(27, 22), new(37, 48), 2, Color.Hex(0xD9453B));
        p.RoundedRect(new(19, 30), new(45, 40), 2, Color.Hex(0xD9453B));
        return p.Build("medkit");
    }

    private static Picture PaintGrenade()
    {
        var p = new PictureBuilder(64, 64);
        p.Circle(new(32, 38), 20, Color.Hex(0x5E6B3A));
        p.Line(new(20, 32), new(44, 32), 2f, Color.Hex(0x3E4726));
        p.Line(new(20, 42), new(44, 42), 2f, Color.Hex(0x3E4726));
        p.RoundedRect(new(25, 10), new(39, 20), 2, Color.Hex(0x8A8F96));
        p.Ring(new(44, 14), 6, 2.5f, Color.Hex(0xC0C4C8));
        return p.Build("grenade");
    }

    private static Picture PaintVideo()
    {
        var p = new PictureBuilder(64, 64);
        p.RoundedRect(new(6, 14), new(58, 50), 8, Color.White);
        p.Polygon([new(26, 22), new(26, 42), new(42, 32)], Color.Hex(0xB86E12));
        return p.Build("video");
    }

    private static Picture PaintVignette()
    {
        const int w = 128, h = 72;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f) / w * 2f - 1f;
            var dy = (y + 0.5f) / h * 2f - 1f;
            var d = MathF.Sqrt(dx * dx * 0.8f + dy * dy * 0.8f);
            var a = Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
            var i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * a * 255);
        }
        return new Picture("vignette", w, h, rgba);
    }

    private static Picture PaintSkull()
    {
        var p = new PictureBuilder(64, 64);
        p.Circle(new(32, 28), 20, Color.White);
        p.RoundedRect(new(20, 36), new(44, 54), 4, Color.White);
        p.Circle(new(24, 28), 6, Color.Black);
        p.Circle(new(40, 28), 6, Color.Black);
        p.Line(new(28, 48), new(28, 54), 2f, Color.Black);
        p.Line(new(36, 48), new(36, 54), 2f, Color.Black);
        return p.Build("skull");
    }
}
