/*
 * Draws the front end's small icons from circles, rectangles, lines, polygons and distance
 * functions, and hands each out as a shared Picture. Reading a property takes the value of its
 * Lazy, which runs the matching Paint method; that method makes its own Pen, adds shapes from back
 * to front and ends with Done, which builds the picture. Later shapes cover earlier ones, so the
 * order of calls is part of each drawing. All wraps the same properties in delegates, which
 * MenuArt.Prewarm runs in parallel; an icon missing from All would be painted by its first reader
 * instead.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Ui;

/// <summary>
/// The menu's icons, painted once per process on first use (pictures are immutable, so every screen
/// shares them). Shapes are laid out on a 96-unit grid and scaled to the picture size. Currency and
/// item icons carry their own colours; action icons are white so they sit on any button face.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Serves as both the side of the drawing grid and the picture size that the Paint methods pass
    /// to Pen, so their scale is 1. The coordinates below are written for 96: doubling this
    /// constant would leave the scale at 1 and the shapes in the top left quarter of the picture.
    /// For a larger picture, give Pen another size.
    /// </summary>
    public const int Size = 96;

    private static readonly Color Ink = Color.White;
    /// <summary>
    /// Black at 28% opacity, painted first and a few units down and right of the shape so that it
    /// shows as a drop shadow.
    /// </summary>
    private static readonly Color Shade = new(0, 0, 0, 0.28f);

    /// <summary>
    /// ExecutionAndPublication lets one thread paint while others asking for the same icon wait for
    /// its result, which matters because the prewarm worker and a screen may ask together. An
    /// exception thrown while painting is kept and thrown again on later reads.
    /// </summary>
    private static Lazy<Picture> L(Func<Picture> f) => new(f, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// These fields hold only delegates until their values are read, so touching the class paints
    /// nothing.
    /// </summary>
    private static readonly Lazy<Picture> _cash = L(PaintCash);
    private static readonly Lazy<Picture> _gold = L(PaintGold);
    private static readonly Lazy<Picture> _energy = L(PaintEnergy);
    private static readonly Lazy<Picture> _grenade = L(PaintGrenade);
    private static readonly Lazy<Picture> _healthKit = L(PaintHealthKit);
    private static readonly Lazy<Picture> _play = L(PaintPlay);
    private static readonly Lazy<Picture> _gun = L(PaintGun);
    private static readonly Lazy<Picture> _gift = L(PaintGift);
    private static readonly Lazy<Picture> _wheel = L(PaintWheel);
    private static readonly Lazy<Picture> _gear = L(PaintGear);
    private static readonly Lazy<Picture> _star = L(PaintStar);
    private static readonly Lazy<Picture> _lock = L(PaintLock);
    private static readonly Lazy<Picture> _more = L(PaintController);
    private static readonly Lazy<Picture> _rate = L(PaintThumbsUp);
    private static readonly Lazy<Picture> _share = L(PaintShare);
    private static readonly Lazy<Picture> _quit = L(PaintPower);
    private static readonly Lazy<Picture> _close = L(PaintClose);
    private static readonly Lazy<Picture> _plus = L(PaintPlus);
    /// <summary>
    /// The two speaker states are separate cached pictures from one painter, so switching sound
    /// swaps pictures and repaints nothing.
    /// </summary>
    private static readonly Lazy<Picture> _soundOn = L(() => PaintSpeaker(true));
    private static readonly Lazy<Picture> _soundOff = L(() => PaintSpeaker(false));
    private static readonly Lazy<Picture> _music = L(PaintMusic);
    private static readonly Lazy<Picture> _video = L(PaintVideo);
    private static readonly Lazy<Picture> _shield = L(PaintShield);
    private static readonly Lazy<Picture> _back = L(PaintBack);

    /// <summary>
    /// The first read may paint on the calling thread, or block while another thread finishes the
    /// same icon.
    /// </summary>
    public static Picture Cash => _cash.Value;
    public static Picture Gold => _gold.Value;
    public static Picture Energy => _energy.Value;
    public static Picture Grenade => _grenade.Value;
    public static Picture HealthKit => _healthKit.Value;
    public static Picture Play => _play.Value;
    public static Picture Gun => _gun.Value;
    public static Picture Gift => _gift.Value;
    public static Picture Wheel => _wheel.Value;
    public static Picture Gear => _gear.Value;
    public static Picture Star => _star.Value;
    public static Picture Lock => _lock.Value;
    public static Picture More => _more.Value;
    public static Picture Rate => _rate.Value;
    public static Picture Share => _share.Value;
    public static Picture Quit => _quit.Value;
    public static Picture Close => _close.Value;
    public static Picture Plus => _plus.Value;
    public static Picture SoundOn => _soundOn.Value;
    public static Picture SoundOff => _soundOff.Value;
    public static Picture Music => _music.Value;
    public static Picture Video => _video.Value;
    public static Picture Shield => _shield.Value;
    public static Picture Back => _back.Value;

    /// <summary>Every icon, for warming the cache off the main thread.</summary>
    public static IEnumerable<Func<Picture>> All =>
    [
        () => Cash, () => Gold, () => Energy, () => Grenade, () => HealthKit, () => Play, () => Gun, () => Gift,
        () => Wheel, () => Gear, () => Star, () => Lock, () => More, () => Rate, () => Share, () => Quit,
        () => Close, () => Plus, () => SoundOn, () => SoundOff, () => Music, () => Video, () => Shield, () => Back,
    ];

    private static Pt V(float x, float y) => new(x, y);

    /// <summary>A painter on the 96-unit grid: every coordinate and length is scaled to the picture.</summary>
    private sealed class Pen(int size)
    {
        public readonly PictureBuilder B = new(size, size);
        /// <summary>
        /// The cast keeps the division in floating point: a 48-pixel picture gets 0.5, where
        /// integer division would give 0 and collapse every shape.
        /// </summary>
        private readonly float _k = size / (float)Size;
        private Vector2 P(Pt v) => new(v.X * _k, v.Y * _k);
        public void Circle(Pt c, float r, Color col) => B.Circle(P(c), r * _k, col);
        public void Ring(Pt c, float r, float w, Color col) => B.Ring(P(c), r * _k, w * _k, col);
        public void Rect(Pt a, Pt b, float r, Color col) => B.RoundedRect(P(a), P(b), r * _k, col);
        public void Line(Pt a, Pt b, float w, Color col) => B.Line(P(a), P(b), w * _k, col);
        public void Poly(Color col, params Pt[] pts)
        {
            var list = new Vector2[pts.Length];
            for (var i = 0; i < pts.Length; i++) list[i] = P(pts[i]);
            B.Polygon(list, col);
        }
        /// <summary>Any shape given as a signed distance on the 96-unit grid.</summary>
        public void Sdf(Func<Vector2, float> d, Color col) => B.FillSdf(p => d(p / _k) * _k, col);
        public Picture Done(string name) => B.Build("icon-" + name);
    }

    /// <summary>
    /// A type of its own for grid points, so that an unscaled one cannot be passed to
    /// PictureBuilder, which takes Vector2, without going through Pen.
    /// </summary>
    private readonly record struct Pt(float X, float Y);

    private static Picture PaintCash()
    {
        var p = new Pen(Size);
        // The note's own rectangle moved by (4, 6); move both together.
        p.Rect(V(8, 26), V(92, 78), 8, Shade);
        p.Rect(V(4, 20), V(88, 72), 8, Color.Hex(0x3F9E4E));
        p.Rect(V(10, 26), V(82, 66), 5, Color.Hex(0x6FD67A));
        p.Circle(V(46, 46), 14, Color.Hex(0x3F9E4E));
        p.Line(V(46, 36), V(46, 56), 3.5f, Color.Hex(0xD9F7DC));
        p.Line(V(40, 41), V(52, 41), 3.5f, Color.Hex(0xD9F7DC));
        p.Line(V(40, 51), V(52, 51), 3.5f, Color.Hex(0xD9F7DC));
        p.Circle(V(20, 46), 4, Color.Hex(0x3F9E4E));
        p.Circle(V(72, 46), 4, Color.Hex(0x3F9E4E));
        return p.Done("cash");
    }

    private static Picture PaintGold()
    {
        var p = new Pen(Size);
        p.Circle(V(50, 52), 40, Shade);
        p.Circle(V(48, 48), 40, Color.Hex(0xC8901A));
        // The face is smaller than the disc below it and sits 2 units higher, so the dark rim is 2
        // units thick at the top and 6 at the bottom, which gives the coin its depth.
        p.Circle(V(48, 46), 36, Color.Hex(0xFFCF3F));
        p.Ring(V(48, 46), 27, 4, Color.Hex(0xE0A726));
        StarShape(p, V(48, 46), 17, 7.5f, Color.Hex(0xFFF1B8));
        p.Circle(V(34, 30), 6, new Color(1, 1, 1, 0.45f));
        return p.Done("gold");
    }

    private static Picture PaintEnergy()
    {
        var p = new Pen(Size);
        // The same seven points as the bolt below, each moved by (2, 4); a change to one list
        // needs the same change in the other.
        p.Poly(Shade, V(58, 8), V(22, 56), V(46, 56), V(38, 92), V(78, 40), V(54, 40), V(66, 8));
        p.Poly(Color.Hex(0x4FC8FF), V(56, 4), V(20, 52), V(44, 52), V(36, 88), V(76, 36), V(52, 36), V(64, 4));
        p.Poly(Color.Hex(0xC9F0FF), V(54, 12), V(30, 46), V(42, 46), V(52, 20));
        return p.Done("energy");
    }

    private static Picture PaintGrenade()
    {
        var p = new Pen(Size);
        p.Circle(V(50, 60), 30, Shade);
        p.Circle(V(47, 58), 30, Color.Hex(0x4E6B3A));
        p.Line(V(24, 50), V(70, 50), 3, Color.Hex(0x36502A));
        p.Line(V(24, 66), V(70, 66), 3, Color.Hex(0x36502A));
        p.Line(V(47, 30), V(47, 88), 3, Color.Hex(0x36502A));
        p.Rect(V(36, 18), V(58, 32), 3, Color.Hex(0x8E9AA6));
        p.Poly(Color.Hex(0xB8C2CC), V(56, 20), V(80, 30), V(78, 36), V(56, 28));
        p.Ring(V(30, 18), 8, 3, Color.Hex(0xB8C2CC));
        p.Circle(V(36, 46), 6, new Color(1, 1, 1, 0.25f));
        return p.Done("grenade");
    }

    private static Picture PaintHealthKit()
    {
        var p = new Pen(Size);
        p.Rect(V(10, 26), V(90, 88), 10, Shade);
        p.Rect(V(34, 14), V(62, 30), 5, Color.Hex(0xB8C2CC));
        // The handle's opening is painted dark, not cut out. The case drawn next starts at y 24
        // and hides the lower part of the handle and opening.
        p.Rect(V(40, 19), V(56, 30), 2, Color.Hex(0x18212B));
        p.Rect(V(6, 24), V(88, 84), 10, Color.Hex(0xE8ECEF));
        p.Rect(V(40, 36), V(54, 74), 3, Color.Hex(0xD9453B));
        p.Rect(V(28, 48), V(66, 62), 3, Color.Hex(0xD9453B));
        return p.Done("healthkit");
    }

    private static Picture PaintPlay()
    {
        var p = new Pen(Size);
        p.Poly(Shade, V(30, 16), V(84, 52), V(30, 88));
        p.Poly(Ink, V(26, 12), V(80, 48), V(26, 84));
        return p.Done("play");
    }

    private static Picture PaintGun()
    {
        var p = new Pen(Size);
        // A rifle in profile: stock, receiver, magazine, barrel, scope.
        var c = Ink;
        p.Poly(c, V(4, 44), V(24, 40), V(28, 52), V(8, 62));
        // Neighbouring parts overlap so that no seam shows: the stock runs to x 28 under a
        // receiver that starts at 22, and the barrel starts at 64, inside the receiver's end at
        // 66.
        p.Rect(V(22, 38), V(66, 52), 3, c);
        p.Rect(V(64, 42), V(92, 47), 1.5f, c);
        p.Poly(c, V(40, 50), V(50, 50), V(46, 72), V(36, 70));
        p.Poly(c, V(28, 50), V(34, 50), V(32, 62), V(26, 62));
        p.Rect(V(30, 28), V(58, 36), 3, c);
        // Two mounts bridge the gap between the scope's bottom at y 36 and the receiver's top at
        // 38.
        p.Rect(V(36, 34), V(40, 40), 1, c);
        p.Rect(V(50, 34), V(54, 40), 1, c);
        return p.Done("gun");
    }

    private static Picture PaintGift()
    {
        var p = new Pen(Size);
        var box = Color.Hex(0xD9453B); var lid = Color.Hex(0xEF5B50); var ribbon = Color.Hex(0xFFCF3F);
        p.Rect(V(14, 44), V(82, 90), 5, box);
        p.Rect(V(8, 32), V(88, 48), 5, lid);
        p.Rect(V(42, 32), V(54, 90), 1, ribbon);
        p.Ring(V(36, 24), 9, 5, ribbon);
        p.Ring(V(60, 24), 9, 5, ribbon);
        p.Circle(V(48, 31), 6, ribbon);
        return p.Done("gift");
    }

    private static Picture PaintWheel()
    {
        var p = new Pen(Size);
        var center = new Vector2(48, 50);
        Color[] seg = [Color.Hex(0xF2A43A), Color.Hex(0x4FC8FF), Color.Hex(0x49B85C), Color.Hex(0xD9453B)];
        // This disc has radius 40 and the slices only 35, so a pale rim 5 units wide stays
        // visible.
        p.Circle(V(48, 50), 40, Color.Hex(0xE8ECEF));
        for (var i = 0; i < 8; i++)
        {
            // A for loop shares one variable between its iterations, so each lambda captures its
            // own copy and keeps its slice number whenever it is called.
            var k = i;
            var col = seg[i % 4];
            p.Sdf(q =>
            {
                var d = q - center;
                var a = MathF.Atan2(d.Y, d.X);
                // Atan2 gives negative angles for the upper half, since y grows downwards; adding
                // a full turn makes them count on clockwise from the right. Straight up is -90
                // degrees, becomes 270 and falls in sector 6, which takes colour 6 % 4 = 2, the
                // green.
                if (a < 0) a += 2 * MathF.PI;
                var sector = (int)(a / (MathF.PI / 4));
                var inside = Vector2.Distance(q, center) - 35f;
                // Points in other sectors get at least 1, which counts as outside, so each pass
                // fills just its own slice.
                return sector == k ? inside : MathF.Max(inside, 1f);
            }, col);
        }
        p.Circle(V(48, 50), 8, Color.Hex(0xE8ECEF));
        p.Poly(Ink, V(40, 2), V(56, 2), V(48, 18));
        return p.Done("wheel");
    }

    private static Picture PaintGear()
    {
        var p = new Pen(Size);
        var center = new Vector2(48, 48);
        p.Sdf(q =>
        {
            var d = q - center;
            var r = d.Length();
            var a = MathF.Atan2(d.Y, d.X);
            // Eight square-ish teeth: the outer radius steps between 32 and 42.
            var tooth = MathF.Cos(a * 8) > 0.15f ? 42f : 32f;
            // The cosine of eight times the angle peaks eight times per turn: at 0 degrees it is 1
            // and the radius 42, at 22.5 degrees it is -1 and the radius 32.
            var outer = r - tooth;
            var hole = 13f - r;
            // The larger distance keeps what lies inside the outline and outside the hole. At
            // radius 10 the hole term is 3, so the point stays empty; at radius 36 a tooth gives
            // -6 and is filled, while a gap gives 4 and is not.
            return MathF.Max(outer, hole);
        }, Ink);
        return p.Done("gear");
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, 36 degrees apart, that alternate between the
    /// outer and inner radius.
    /// </summary>
    private static void StarShape(Pen p, Pt c, float outer, float inner, Color col)
    {
        var pts = new Pt[10];
        for (var i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first tip straight up. For the gold coin's star,
            // centred at (48, 46) with radii 17 and 7.5, corner 0 is (48, 29) and corner 5, an
            // inner one, is (48, 53.5).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = V(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        p.Poly(col, pts);
    }

    private static Picture PaintStar()
    {
        var p = new Pen(Size);
        StarShape(p, V(50, 52), 44, 19, Shade);
        StarShape(p, V(48, 50), 44, 19, Color.Hex(0xFFCF3F));
        StarShape(p, V(44, 44), 16, 7, new Color(1, 1, 1, 0.35f));
        return p.Done("star");
    }

    private static Picture PaintLock()
    {
        var p = new Pen(Size);
        // A whole ring is drawn, but the body covers it from y 40 down, so only the upper arc
        // remains as the shackle.
        p.Ring(V(48, 38), 20, 9, Ink);
        p.Rect(V(18, 40), V(78, 88), 8, Ink);
        // The keyhole is a fixed dark colour, not a transparent hole, so it looks the same on any
        // button face.
        p.Circle(V(48, 60), 7, Color.Hex(0x18212B));
        p.Rect(V(45, 60), V(51, 76), 2, Color.Hex(0x18212B));
        return p.Done("lock");
    }

    private static Picture PaintController()
    {
        var p = new Pen(Size);
        var hole = Color.Hex(0x18212B);
        p.Rect(V(10, 30), V(86, 66), 18, Ink);
        p.Circle(V(24, 62), 16, Ink);
        p.Circle(V(72, 62), 16, Ink);
        // Two bars crossing at (28, 47) form the direction pad; the four buttons below sit 8 units
        // from (66, 50).
        p.Rect(V(20, 44), V(36, 50), 1.5f, hole);
        p.Rect(V(25, 39), V(31, 55), 1.5f, hole);
        p.Circle(V(66, 42), 4, hole);
        p.Circle(V(74, 50), 4, hole);
        p.Circle(V(58, 50), 4, hole);
        p.Circle(V(66, 58), 4, hole);
        return p.Done("more");
    }

    private static Picture PaintThumbsUp()
    {
        var p = new Pen(Size);
        // The cuff ends at x 26 and the hand starts at 32; the empty strip between them is what
        // separates two shapes of the same white.
        p.Rect(V(8, 44), V(26, 88), 4, Ink);
        p.Poly(Ink, V(32, 46), V(48, 26), V(52, 8), V(62, 10), V(64, 26), V(58, 40), V(84, 40), V(90, 48),
            V(84, 86), V(32, 88));
        return p.Done("rate");
    }

    private static Picture PaintShare()
    {
        var p = new Pen(Size);
        p.Line(V(26, 48), V(70, 22), 7, Ink);
        p.Line(V(26, 48), V(70, 74), 7, Ink);
        p.Circle(V(24, 48), 13, Ink);
        p.Circle(V(72, 20), 13, Ink);
        p.Circle(V(72, 76), 13, Ink);
        return p.Done("share");
    }

    private static Picture PaintPower()
    {
        var p = new Pen(Size);
        var center = new Vector2(48, 52);
        p.Sdf(q =>
        {
            var d = q - center;
            // Distance to a circle of radius 32 less 5.5 gives a stroke from radius 26.5 to 37.5.
            var ring = MathF.Abs(d.Length() - 32f) - 5.5f;
            // Open at the top: cut a wedge around straight up.
            var a = MathF.Atan2(d.X, -d.Y);
            // Passing x first and negated y second makes the angle zero straight up, so one
            // absolute value tests both sides, about 31 degrees each. The stroke's lowest distance
            // is -5.5, so adding 20 leaves at least 14.5 and nothing in the wedge is painted.
            var gap = MathF.Abs(a) < 0.55f ? 20f : 0f;
            return ring + gap;
        }, Ink);
        p.Line(V(48, 10), V(48, 48), 11, Ink);
        return p.Done("quit");
    }

    private static Picture PaintClose()
    {
        var p = new Pen(Size);
        p.Line(V(22, 22), V(74, 74), 13, Ink);
        p.Line(V(74, 22), V(22, 74), 13, Ink);
        return p.Done("close");
    }

    private static Picture PaintPlus()
    {
        var p = new Pen(Size);
        p.Rect(V(40, 14), V(56, 82), 4, Ink);
        p.Rect(V(14, 40), V(82, 56), 4, Ink);
        return p.Done("plus");
    }

    private static Picture PaintSpeaker(bool on)
    {
        var p = new Pen(Size);
        p.Rect(V(10, 36), V(30, 60), 3, Ink);
        p.Poly(Ink, V(26, 36), V(50, 16), V(50, 80), V(26, 60));
        if (on)
        {
            var c = new Vector2(50, 48);
            // Each pass of a foreach has its own variable, so the lambda can capture the radius
            // directly.
            foreach (var r in new[] { 16f, 30f })
                p.Sdf(q =>
                {
                    var d = q - c;
                    var arc = MathF.Abs(d.Length() - r) - 3.5f;
                    // Keeps only the part of each circle facing right, within about 50 degrees of
                    // level; elsewhere the distance is raised to at least 2, outside. For radius
                    // 16, (66, 48) gives -3.5 and is painted, while (50, 32) has a zero x offset
                    // and stays empty.
                    return d.X < 4 || MathF.Abs(d.Y) > d.X * 1.2f ? MathF.Max(arc, 2f) : arc;
                }, Ink);
        }
        else
        {
            p.Line(V(60, 34), V(86, 62), 8, Ink);
            p.Line(V(86, 34), V(60, 62), 8, Ink);
        }
        return p.Done(on ? "sound-on" : "sound-off");
    }

    private static Picture PaintMusic()
    {
        var p = new Pen(Size);
        p.Circle(V(28, 74), 13, Ink);
        p.Circle(V(70, 64), 13, Ink);
        // Each stem ends at the height of its note head's centre and overlaps the head's right
        // edge, so they join; the slanted beam drawn last covers both stem tops.
        p.Rect(V(35, 18), V(42, 74), 2, Ink);
        p.Rect(V(77, 10), V(84, 64), 2, Ink);
        p.Poly(Ink, V(35, 18), V(84, 8), V(84, 24), V(35, 34));
        return p.Done("music");
    }

    private static Picture PaintVideo()
    {
        var p = new Pen(Size);
        p.Rect(V(6, 24), V(66, 74), 9, Ink);
        p.Poly(Ink, V(62, 42), V(90, 26), V(90, 72), V(62, 56));
        p.Poly(Color.Hex(0x18212B), V(28, 36), V(46, 49), V(28, 62));
        return p.Done("video");
    }

    private static Picture PaintShield()
    {
        var p = new Pen(Size);
        p.Poly(Ink, V(48, 6), V(84, 18), V(80, 54), V(48, 90), V(16, 54), V(12, 18));
        // A smaller dark shield over the white one leaves a white border.
        p.Poly(Color.Hex(0x18212B), V(48, 18), V(72, 26), V(69, 52), V(48, 76));
        return p.Done("shield");
    }

    private static Picture PaintBack()
    {
        var p = new Pen(Size);
        // Both strokes end at (28, 48), which forms the arrow's point; move that point in both.
        p.Line(V(60, 16), V(28, 48), 13, Ink);
        p.Line(V(28, 48), V(60, 80), 13, Ink);
        return p.Done("back");
    }
}
