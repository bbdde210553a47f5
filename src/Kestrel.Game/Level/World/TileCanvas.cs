using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A square RGBA canvas for seamless surface tiles: everything painted on it wraps at the edges, and the
/// noise it offers repeats with the tile, so the picture tiles without a seam. Coordinates u, v run 0..1
/// with v = 0 at the bottom (the world's up on walls).
/// </summary>
public sealed class TileCanvas
{
    private readonly float[] _px;

    public TileCanvas(int size)
    {
        Size = size;
        _px = new float[size * size * 4];
        for (var i = 3; i < _px.Length; i += 4) _px[i] = 1;
    }

    public int Size { get; }

    /// <summary>Sets every pixel from a function of its centre (u, v).</summary>
    public void Fill(Func<float, float, Vector4> paint)
    {
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var c = paint((x + 0.5f) / Size, (y + 0.5f) / Size);
            var i = (y * Size + x) * 4;
            _px[i] = c.X; _px[i + 1] = c.Y; _px[i + 2] = c.Z; _px[i + 3] = c.W;
        }
    }

    /// <summary>Blends a colour over pixel (x, y), wrapping round the edges.</summary>
    public void Blend(int x, int y, Vector3 rgb, float alpha, float coverAlpha = 0)
    {
        if (alpha <= 0) return;
        x = Wrap(x); y = Wrap(y);
        var i = (y * Size + x) * 4;
        alpha = MathF.Min(alpha, 1);
        _px[i] += (rgb.X - _px[i]) * alpha;
        _px[i + 1] += (rgb.Y - _px[i + 1]) * alpha;
        _px[i + 2] += (rgb.Z - _px[i + 2]) * alpha;
        if (coverAlpha > 0) _px[i + 3] = MathF.Max(_px[i + 3], MathF.Min(1, coverAlpha * alpha));
    }

    /// <summary>A soft-edged disc (u, v in tile units, radius in tile units), wrapping.</summary>
    public void Spot(float u, float v, float radius, Vector3 rgb, float alpha, float coverAlpha = 0)
    {
        var r = radius * Size;
        var cx = u * Size; var cy = v * Size;
        for (var y = (int)MathF.Floor(cy - r - 1); y <= (int)MathF.Ceiling(cy + r + 1); y++)
        for (var x = (int)MathF.Floor(cx - r - 1); x <= (int)MathF.Ceiling(cx + r + 1); x++)
        {
            var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            var k = Math.Clamp(r + 0.5f - d, 0, 1);
            Blend(x, y, rgb, alpha * k, coverAlpha);
        }
    }

    /// <summary>An ellipse turned by <paramref name="angle"/> (a leaf, a pebble).</summary>
    public void Ellipse(float u, float v, float rx, float ry, float angle, Vector3 rgb, float alpha, float coverAlpha = 0, float shade = 0)
    {
        var cx = u * Size; var cy = v * Size;
        var ax = rx * Size; var ay = ry * Size;
        var reach = MathF.Max(ax, ay) + 1;
        var (sn, cs) = MathF.SinCos(angle);
        for (var y = (int)MathF.Floor(cy - reach); y <= (int)MathF.Ceiling(cy + reach); y++)
        for (var x = (int)MathF.Floor(cx - reach); x <= (int)MathF.Ceiling(cx + reach); x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float lx = dx * cs + dy * sn, ly = -dx * sn + dy * cs;
            var q = MathF.Sqrt(lx * lx / (ax * ax) + ly * ly / (ay * ay));
            var edge = (1 - q) * MathF.Min(ax, ay);
            var k = Math.Clamp(edge + 0.5f, 0, 1);
            if (k <= 0) continue;
            // A little darker along one side, so overlapping shapes read as separate.
            var tone = 1 - shade * Math.Clamp(ly / ay * 0.5f + 0.5f, 0, 1);
            Blend(x, y, rgb * tone, alpha * k, coverAlpha);
        }
    }

    /// <summary>A line of <paramref name="width"/> pixels from (u0, v0) to (u1, v1), wrapping.</summary>
    public void Line(float u0, float v0, float u1, float v1, float width, Vector3 rgb, float alpha, float coverAlpha = 0)
    {
        float x0 = u0 * Size, y0 = v0 * Size, x1 = u1 * Size, y1 = v1 * Size;
        var len = MathF.Max(1e-4f, MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        var h = width * 0.5f + 1;
        for (var y = (int)MathF.Floor(MathF.Min(y0, y1) - h); y <= (int)MathF.Ceiling(MathF.Max(y0, y1) + h); y++)
        for (var x = (int)MathF.Floor(MathF.Min(x0, x1) - h); x <= (int)MathF.Ceiling(MathF.Max(x0, x1) + h); x++)
        {
            float px = x + 0.5f - x0, py = y + 0.5f - y0;
            var t = Math.Clamp((px * (x1 - x0) + py * (y1 - y0)) / (len * len), 0, 1);
            float ex = px - (x1 - x0) * t, ey = py - (y1 - y0) * t;
            var d = MathF.Sqrt(ex * ex + ey * ey);
            Blend(x, y, rgb, alpha * Math.Clamp(width * 0.5f + 0.5f - d, 0, 1), coverAlpha);
        }
    }

    /// <summary>Makes every pixel see-through (cards: leaves are painted on with <c>coverAlpha</c>).</summary>
    public void Clear(Vector3 rgb)
    {
        for (var i = 0; i < _px.Length; i += 4) { _px[i] = rgb.X; _px[i + 1] = rgb.Y; _px[i + 2] = rgb.Z; _px[i + 3] = 0; }
    }

    /// <summary>Mean colour of the covered pixels (alpha at least one half).</summary>
    public Vector3 Mean()
    {
        var sum = Vector3.Zero; var n = 0;
        for (var i = 0; i < _px.Length; i += 4)
        {
            if (_px[i + 3] < 0.5f) continue;
            sum += new Vector3(_px[i], _px[i + 1], _px[i + 2]); n++;
        }
        return n == 0 ? Vector3.One : sum / n;
    }

    /// <summary>The picture; its row 0 holds v = 0, where the world-space grid starts.</summary>
    public Picture Build(string name)
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255), 0, 255);
        return new Picture(name, Size, Size, bytes);
    }

    private int Wrap(int v) => ((v % Size) + Size) % Size;

    // ---- noise that repeats with the tile ---------------------------------------------------------

    /// <summary>Value noise over the tile with <paramref name="cells"/> cells across; seamless.</summary>
    public static float Noise(float u, float v, int cells, uint seed) => Noise(u, v, cells, cells, seed);

    /// <summary>Value noise stretched along one axis (streaks, fissures, grain): different cell counts across u and v.</summary>
    public static float Noise(float u, float v, int cellsU, int cellsV, uint seed)
    {
        float x = u * cellsU, y = v * cellsV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int ix, int iy) => Hash(((ix % cellsU) + cellsU) % cellsU, ((iy % cellsV) + cellsV) % cellsV, seed);
        var a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        var b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Octaves of <see cref="Noise"/>, 0..1, starting at <paramref name="cells"/> cells.</summary>
    public static float Fbm(float u, float v, int cells, uint seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, total = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, cells << o, seed + (uint)o * 101);
            total += amp;
            amp *= 0.5f;
        }
        return sum / total;
    }

    public static float Hash(int x, int y, uint seed)
    {
        var h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 1442695041u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
