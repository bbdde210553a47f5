using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Level.World;
using EngineColor = Kestrel.Engine.Color;
using EngineMesh = Kestrel.Engine.Rendering.Mesh;

namespace Kestrel.Desktop.Rendering;

/// <summary>What a painted sky depends on; a new look repaints it.</summary>
internal readonly record struct SkyLook(SkyMaterial Sky, Vector3 SunDirection, bool Fog, EngineColor FogColor, float FogDensity);

/// <summary>
/// Paints a sky once into a panorama (longitude across, from the zenith down): gradient, clouds, sun disc and glow,
/// and the fog band at the horizon in the fog's own colour. The dome then only reads it.
/// </summary>
internal static class SkyPainter
{
    public const int Width = 1024, Height = 512;

    /// <summary>The direction a panorama coordinate stands for (u across 0..1 from -X round, v 0 at the zenith).</summary>
    public static Vector3 Direction(float u, float v)
    {
        var phi = (u - 0.5f) * MathF.Tau;
        var theta = v * MathF.PI;
        var s = MathF.Sin(theta);
        return new Vector3(s * MathF.Cos(phi), MathF.Cos(theta), s * MathF.Sin(phi));
    }

    /// <summary>The panorama coordinate of a direction; the inverse of <see cref="Direction"/>.</summary>
    public static Vector2 Coordinate(Vector3 d)
    {
        d = Vector3.Normalize(d);
        return new Vector2(MathF.Atan2(d.Z, d.X) / MathF.Tau + 0.5f, MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
    }

    /// <summary>RGBA pixels of the panorama, rows from the zenith down.</summary>
    public static byte[] Paint(in SkyLook look, byte[] noise, int noiseSize, int width = Width, int height = Height)
    {
        var px = new byte[width * height * 4];
        var l = look;
        var sky = l.Sky;
        Vector3 zenith = Rgb(sky.Zenith), horizon = Rgb(sky.Horizon), ground = Rgb(sky.Ground), sunColor = Rgb(sky.SunColor), fog = Rgb(l.FogColor);
        var sunDir = l.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(l.SunDirection) : Vector3.Normalize(sky.SunDirection);
        var sunSize = MathF.Max(0.001f, sky.SunSize);
        var clouds = Math.Clamp(sky.Clouds, 0f, 1f);
        var band = Math.Clamp(l.FogDensity * 28f, 0.12f, 0.9f);
        var veil = Math.Clamp(l.FogDensity * 12f, 0f, 0.35f);
        var colours = new Look(zenith, horizon, ground, sunColor, fog, sunDir, sunSize, clouds, band, veil, l.Fog);
        Parallel.For(0, height, y => PaintRow(px, y, width, height, colours, noise, noiseSize));
        return px;
    }

    private readonly record struct Look(Vector3 Zenith, Vector3 Horizon, Vector3 Ground, Vector3 SunColor, Vector3 Fog,
        Vector3 SunDir, float SunSize, float Clouds, float Band, float Veil, bool Fogged);

    // Compiled by the JIT rather than ahead of time: its ahead-of-time code, unable to inline the vector maths it
    // calls, paints the panorama many times slower, and it is painted on a level's first frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(byte[] px, int y, int width, int height, in Look look, byte[] noise, int noiseSize)
    {
        var (zenith, horizon, ground, sunColor, fog, sunDir, sunSize, clouds, band, veil) =
            (look.Zenith, look.Horizon, look.Ground, look.SunColor, look.Fog, look.SunDir, look.SunSize, look.Clouds, look.Band, look.Veil);
        for (var x = 0; x < width; x++)
        {
            var d = Direction((x + 0.5f) / width, (y + 0.5f) / height);
            var h = d.Y;
            var c = h > 0f ? Vector3.Lerp(horizon, zenith, MathF.Pow(h, 0.55f)) : Vector3.Lerp(horizon, ground, MathF.Sqrt(MathF.Min(-h * 4f, 1f)));
            var s = MathF.Max(Vector3.Dot(d, sunDir), 0f);
            var cover = 0f;
            if (h > 0f)
            {
                var uv = new Vector2(d.X, d.Z) / (h + 0.12f) * 0.18f;
                var n = Sample(noise, noiseSize, uv);
                cover = SmoothStep(1f - clouds, 1f - clouds + 0.35f, n) * SmoothStep(0f, 0.12f, h);
                var lit = Vector3.Lerp(horizon, Vector3.One, 0.55f) * (0.82f + 0.25f * MathF.Pow(s, 4f));
                var shade = Vector3.Lerp(horizon, zenith, 0.3f) * 0.78f;
                c = Vector3.Lerp(c, Vector3.Lerp(shade, lit, n), cover * 0.9f);
            }
            var disc = SmoothStep(MathF.Cos(sunSize), MathF.Cos(sunSize * 0.8f), s);
            c += sunColor * (disc * (1f - cover) * 1.5f + MathF.Pow(s, 24f) * 0.35f + MathF.Pow(s, 4f) * 0.12f);
            if (look.Fogged)
            {
                // The same fog colour as on the ground, so the horizon meets the far ground seamlessly.
                c = Vector3.Lerp(c, fog, 1f - SmoothStep(-0.02f, band, h));
                c = Vector3.Lerp(c, fog, veil);
            }
            var i = (y * width + x) * 4;
            px[i] = Byte(c.X); px[i + 1] = Byte(c.Y); px[i + 2] = Byte(c.Z); px[i + 3] = 255;
        }
    }

    /// <summary>A unit sphere whose UVs follow <see cref="Coordinate"/>, seam and poles included.</summary>
    public static EngineMesh Dome(int columns = 48, int rows = 24)
    {
        var count = (columns + 1) * (rows + 1);
        var pos = new Vector3[count];
        var uvs = new Vector2[count];
        for (var r = 0; r <= rows; r++)
        for (var c = 0; c <= columns; c++)
        {
            var uv = new Vector2(c / (float)columns, r / (float)rows);
            pos[r * (columns + 1) + c] = Direction(uv.X, uv.Y);
            uvs[r * (columns + 1) + c] = uv;
        }
        var idx = new ushort[columns * rows * 6];
        var k = 0;
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns; c++)
        {
            var a = (ushort)(r * (columns + 1) + c);
            var b = (ushort)(a + columns + 1);
            idx[k++] = a; idx[k++] = b; idx[k++] = (ushort)(a + 1);
            idx[k++] = (ushort)(a + 1); idx[k++] = b; idx[k++] = (ushort)(b + 1);
        }
        var normals = new Vector3[count];
        for (var i = 0; i < count; i++) normals[i] = -pos[i];
        return new EngineMesh { Name = "sky-dome", Positions = pos, Normals = normals, Uvs = uvs, Indices = idx };
    }

    /// <summary>Tileable value noise, one byte a pixel (clouds, and a faint grain on untextured surfaces).</summary>
    public static byte[] Noise(int size)
    {
        var px = new byte[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            px[y * size + x] = (byte)Math.Clamp((int)(TileCanvas.Fbm(x / (float)size, y / (float)size, 4, 7u, 5) * 255f), 0, 255);
        return px;
    }

    private static float Sample(byte[] noise, int size, Vector2 uv)
    {
        var fx = uv.X * size - 0.5f; var fy = uv.Y * size - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float P(int x, int y) => noise[(((y % size) + size) % size) * size + (((x % size) + size) % size)] / 255f;
        var a = P(x0, y0) + (P(x0 + 1, y0) - P(x0, y0)) * tx;
        var b = P(x0, y0 + 1) + (P(x0 + 1, y0 + 1) - P(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
}
