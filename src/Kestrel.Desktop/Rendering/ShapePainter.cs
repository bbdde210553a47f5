using System.Numerics;
using Kestrel.Engine.Ui;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Color;
using Kestrel.Game.Level.World;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// How a shape is filled: a vertical gradient, optionally through a texture whose
/// normalised source rectangle is spread over the shape's bounds.
/// </summary>
internal struct Paint
{
    public EngineColor Top;
    public EngineColor Bottom;
    public uint Texture;
    public Rectangle Uv;

    public static Paint Solid(EngineColor top, EngineColor bottom) =>
        new() { Top = top, Bottom = bottom, Uv = new Rectangle(0, 0, 1, 1) };
}

/// <summary>
/// Fills convex outlines (rounded rectangles, radial fills) as fans of triangles through rlgl, with a colour
/// and texture coordinate per vertex. Outline points live in one reused buffer.
/// </summary>
internal sealed class ShapePainter
{
    private readonly Vector2[] _outer = new Vector2[128];
    private readonly Vector2[] _inner = new Vector2[128];

    /// <summary>A rounded rectangle (radius in pixels, clamped to half the short side).</summary>
    public void FillRounded(RectF r, float radius, in Paint paint)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        // Large areas go out as a few big quads and only the corners as fans: the rasteriser bins every
        // triangle to the tiles its bounds touch, so long thin fan triangles over a panel cost far more.
        Begin(paint, 3 + (radius >= 0.5f ? 4 * CornerSegments : 0));
        if (radius < 0.5f)
        {
            Quad(r, r, paint);
        }
        else
        {
            Quad(r, new RectF(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), paint);
            Quad(r, new RectF(r.X, r.Y + radius, radius, r.Height - 2 * radius), paint);
            Quad(r, new RectF(r.Max.X - radius, r.Y + radius, radius, r.Height - 2 * radius), paint);
            var n = Perimeter(r, radius, _outer);
            var perCorner = n / 4;
            for (var k = 0; k < 4; k++)
            {
                var centre = CornerCentre(r, radius, k);
                for (var s = 0; s < perCorner - 1; s++)
                {
                    var a = _outer[k * perCorner + s];
                    var b = _outer[k * perCorner + s + 1];
                    Point(r, centre, paint); Point(r, a, paint); Point(r, b, paint); Point(r, b, paint);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private const int CornerSegments = 8;

    private static Vector2 CornerCentre(RectF r, float radius, int k) => k switch
    {
        0 => new(r.X + radius, r.Y + radius),
        1 => new(r.X + radius, r.Max.Y - radius),
        2 => new(r.Max.X - radius, r.Max.Y - radius),
        _ => new(r.Max.X - radius, r.Y + radius),
    };

    /// <summary>An axis-aligned quad <paramref name="q"/> painted as part of the shape <paramref name="bounds"/>.</summary>
    private static void Quad(RectF bounds, RectF q, in Paint paint)
    {
        if (q.Width <= 0 || q.Height <= 0) return;
        Point(bounds, q.Min, paint);
        Point(bounds, new Vector2(q.X, q.Max.Y), paint);
        Point(bounds, q.Max, paint);
        Point(bounds, new Vector2(q.Max.X, q.Y), paint);
    }

    /// <summary>A band of <paramref name="width"/> pixels just inside the rounded rectangle's edge.</summary>
    public void Outline(RectF r, float radius, float width, EngineColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0 || color.A <= 0) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) * 0.5f);
        var n = Perimeter(r, radius, _outer);
        var inset = new RectF(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        var m = Perimeter(inset, MathF.Max(0, radius - width), _inner);
        if (m != n) return; // both outlines use the same segment count by construction
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(_outer[i]); Vertex(_outer[j]); Vertex(_inner[j]); Vertex(_inner[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The part of a rectangle swept clockwise from twelve o'clock through <paramref name="amount"/> of a turn
    /// (the radial fill of a cooldown or progress dial).
    /// </summary>
    public void FillRadial(RectF r, float amount, in Paint paint)
    {
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        if (amount >= 1) { FillRounded(r, 0, paint); return; }
        var c = r.Center;
        // The boundary walked clockwise (screen y down) from top centre through the corners.
        Span<Vector2> corners =
        [
            new(c.X, r.Y), new(r.Max.X, r.Y), new(r.Max.X, r.Max.Y), new(r.X, r.Max.Y), new(r.X, r.Y), new(c.X, r.Y),
        ];
        var target = amount * MathF.Tau;
        var n = 0;
        _outer[n++] = corners[0];
        for (var i = 1; i < corners.Length; i++)
        {
            var a = Angle(corners[i] - c, i == corners.Length - 1);
            if (a <= target) { _outer[n++] = corners[i]; continue; }
            // The sweep ends on this edge: intersect the ray at the target angle with it.
            var dir = new Vector2(MathF.Sin(target), -MathF.Cos(target));
            var p0 = corners[i - 1];
            var e = corners[i] - p0;
            var denom = dir.X * e.Y - dir.Y * e.X;
            var t = MathF.Abs(denom) < 1e-6f ? 1f : ((p0.X - c.X) * e.Y - (p0.Y - c.Y) * e.X) / denom;
            _outer[n++] = c + dir * t;
            break;
        }
        // Fan from the centre, walking the sweep backwards so the winding matches the other shapes.
        Array.Reverse(_outer, 0, n);
        FanOpen(r, c, _outer, n, paint);
    }

    /// <summary>Clockwise angle from twelve o'clock in [0, τ); <paramref name="full"/> maps the closing point to τ.</summary>
    private static float Angle(Vector2 d, bool full)
    {
        if (full) return MathF.Tau;
        var a = MathF.Atan2(d.X, -d.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Rounded-rectangle outline, counter-clockwise on screen, starting at the top-left corner.</summary>
    private static int Perimeter(RectF r, float radius, Vector2[] into)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        const int seg = CornerSegments;
        var n = 0;
        // Corner centres in counter-clockwise order on screen (y down): top-left, bottom-left, bottom-right, top-right.
        for (var k = 0; k < 4; k++)
        {
            var centre = CornerCentre(r, radius, k);
            // Start angles: top-left corner sweeps from up (−90°) to left (−180°), and so on.
            var start = -MathF.PI / 2 - k * MathF.PI / 2;
            for (var s = 0; s <= seg; s++)
            {
                var a = start - s * (MathF.PI / 2) / seg;
                into[n++] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private static void FanOpen(RectF bounds, Vector2 centre, Vector2[] pts, int n, in Paint paint)
    {
        Begin(paint, n);
        for (var i = 0; i + 1 < n; i++)
        {
            Point(bounds, centre, paint); Point(bounds, pts[i], paint); Point(bounds, pts[i + 1], paint); Point(bounds, pts[i + 1], paint);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Triangles go out as quads with the last corner doubled: rlgl keeps a texture bound only across
    // draws of one mode, and its own textured drawing uses quads.
    private static void Begin(in Paint paint, int triangles)
    {
        Rlgl.CheckRenderBatchLimit(triangles * 4);
        Rlgl.SetTexture(paint.Texture != 0 ? paint.Texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void Point(RectF bounds, Vector2 p, in Paint paint)
    {
        var ty = bounds.Height > 0 ? (p.Y - bounds.Y) / bounds.Height : 0;
        var c = EngineColor.Lerp(paint.Top, paint.Bottom, ty);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        if (paint.Texture != 0)
        {
            var tx = bounds.Width > 0 ? (p.X - bounds.X) / bounds.Width : 0;
            Rlgl.TexCoord2f(paint.Uv.X + tx * paint.Uv.Width, paint.Uv.Y + ty * paint.Uv.Height);
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);
}
