/*
 * Reads a saved frame back into memory and compares its pixels with engine colours. Callers have
 * the window save to a TempPath, construct a Screenshot from that path, and dispose it to free the
 * raylib image. Near and Ink both rest on Distance.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Color;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>A saved frame read back for sampling pixel colours.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Raylib_cs.Image _image;

    public Screenshot(string path) { _image = Raylib.LoadImage(path); }

    public static string TempPath(string name) => Path.Combine(Path.GetTempPath(), "kestrel-window-tests", name);

    public int Width => _image.Width;
    public int Height => _image.Height;
    /// <summary>
    /// The casts drop the fraction, so (12.9, 7.2) reads pixel (12, 7).
    /// </summary>
    public Raylib_cs.Color At(Vector2 p) => Raylib.GetImageColor(_image, (int)p.X, (int)p.Y);

    /// <summary>Pixels in a rectangle whose colour is far from <paramref name="background"/> (glyph ink).</summary>
    public int Ink(Vector2 min, Vector2 max, EngineColor background)
    {
        // The max edges are exclusive, so an empty or inverted rectangle counts 0.
        var n = 0;
        for (var y = (int)min.Y; y < (int)max.Y; y++)
        for (var x = (int)min.X; x < (int)max.X; x++)
            if (Distance(Raylib.GetImageColor(_image, x, y), background) > 60) n++;
        return n;
    }

    /// <summary>
    /// Sums the channel differences and ignores alpha, giving 0 to 765: (250, 10, 10) against (240,
    /// 20, 10) is 20.
    /// </summary>
    public static int Distance(Raylib_cs.Color c, EngineColor e) =>
        Math.Abs(c.R - e.R8) + Math.Abs(c.G - e.G8) + Math.Abs(c.B - e.B8);

    public static void Near(EngineColor expected, Raylib_cs.Color actual, int tolerance, string what) =>
        Assert.True(Distance(actual, expected) <= tolerance,
            $"{what}: expected about #{expected.R8:X2}{expected.G8:X2}{expected.B8:X2}, got #{actual.R:X2}{actual.G:X2}{actual.B:X2}");

    public static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;

    public void Dispose() => Raylib.UnloadImage(_image);
}
