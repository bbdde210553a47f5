using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level;

/// <summary>
/// The play display's own marks: crosshair arms and dot, the damage-direction wedge and the marker over the
/// last enemies. Each light mark carries a dark rim so it reads on snow and fog as well as on night streets.
/// </summary>
public static class HudPictures
{
    private static readonly Color Rim = new(0, 0, 0, 0.85f);

    private static readonly Lazy<Picture> ArmPic = new(() =>
    {
        // Vertical bar: white inside a dark rim a quarter of its width, so it holds on white snow as on a night street.
        var p = new PictureBuilder(12, 32);
        p.RoundedRect(new(0.5f, 0.5f), new(11.5f, 31.5f), 3f, Rim);
        p.RoundedRect(new(3.5f, 3.5f), new(8.5f, 28.5f), 1.2f, Color.White);
        return p.Build("crosshair-arm");
    });

    private static readonly Lazy<Picture> DotPic = new(() =>
    {
        var p = new PictureBuilder(16, 16);
        p.Circle(new(8, 8), 7.2f, Rim);
        p.Circle(new(8, 8), 3.4f, Color.White);
        return p.Build("crosshair-dot");
    });

    private static readonly Lazy<Picture> RedDotPic = new(() =>
    {
        // A small hot core in a faint glow, no rim: it is light in the glass, not a mark on the screen.
        var p = new PictureBuilder(24, 24);
        p.Circle(new(12, 12), 11f, new Color(1f, 0.1f, 0.06f, 0.18f));
        p.Circle(new(12, 12), 6.5f, new Color(1f, 0.12f, 0.08f, 0.45f));
        p.Circle(new(12, 12), 4f, new Color(1f, 0.16f, 0.1f, 1f));
        p.Circle(new(12, 12), 1.8f, new Color(1f, 0.75f, 0.68f, 1f));
        return p.Build("red-dot");
    });

    private static readonly Lazy<Picture> HitPic = new(() =>
    {
        // Four short strokes round the centre, white (the HUD tints it per hit) over a dark rim.
        var p = new PictureBuilder(64, 64);
        (Vector2, Vector2)[] strokes = [(new(14, 14), new(25, 25)), (new(50, 14), new(39, 25)), (new(14, 50), new(25, 39)), (new(50, 50), new(39, 39))];
        foreach (var (a, b) in strokes) p.Line(a, b, 7f, Rim);
        foreach (var (a, b) in strokes) p.Line(a, b, 3.5f, Color.White);
        return p.Build("hit-marker-rimmed");
    });

    private static readonly Lazy<Picture> WedgePic = new(PaintWedge);
    private static readonly Lazy<Picture> MarkerPic = new(PaintMarker);

    /// <summary>Paints the marks on a worker thread ahead of the level scene (from the start-up screen). Safe to call more than once.</summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try { _ = CrosshairArm; _ = CrosshairDot; _ = RedDot; _ = HitMarker; _ = DamageWedge; _ = EnemyMarker; }
        catch (Exception)
        {
            // A failed painting is kept by its Lazy and reported when the level scene asks for it.
        }
    });

    public static Picture CrosshairArm => ArmPic.Value;
    public static Picture CrosshairDot => DotPic.Value;

    /// <summary>The dot of a red-dot sight, shown on the aim point while aiming through one.</summary>
    public static Picture RedDot => RedDotPic.Value;

    /// <summary>The mark that flashes round the crosshair when a shot lands.</summary>
    public static Picture HitMarker => HitPic.Value;

    /// <summary>An arc of a ring, its middle at the top of the picture: rotated about the crosshair it points at a shooter.</summary>
    public static Picture DamageWedge => WedgePic.Value;

    /// <summary>A downward chevron drawn over an enemy the player has lost.</summary>
    public static Picture EnemyMarker => MarkerPic.Value;

    private static Picture PaintWedge()
    {
        const int w = 128, h = 40;
        var p = new PictureBuilder(w, h);
        // Ring centred well below the picture, so the band is a gentle arc 30° wide.
        var centre = new Vector2(w / 2f, 150f);
        const float outer = 146f, inner = 128f, half = 0.26f;
        List<Vector2> Arc(float grow)
        {
            var pts = new List<Vector2>();
            for (var i = 0; i <= 12; i++)
            {
                var a = -half - grow * 0.02f + (2 * half + grow * 0.04f) * i / 12f;
                pts.Add(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (outer + grow));
            }
            for (var i = 12; i >= 0; i--)
            {
                var a = -half - grow * 0.02f + (2 * half + grow * 0.04f) * i / 12f;
                pts.Add(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (inner - grow));
            }
            return pts;
        }
        p.Polygon(Arc(2f), Rim);
        p.Polygon(Arc(0f), new Color(0.95f, 0.16f, 0.1f, 0.95f));
        // A point at the arc's middle says which way.
        p.Polygon([new(w / 2f - 9, 8), new(w / 2f, 0.5f), new(w / 2f + 9, 8)], new Color(1f, 0.45f, 0.35f, 1f));
        return p.Build("damage-wedge");
    }

    private static Picture PaintMarker()
    {
        var p = new PictureBuilder(40, 40);
        p.Polygon([new(3, 5), new(37, 5), new(20, 36)], Rim);
        p.Polygon([new(8, 8.5f), new(32, 8.5f), new(20, 30)], new Color(1f, 0.3f, 0.2f, 1f));
        return p.Build("enemy-marker");
    }
}
