/*
 * Checks FontAtlas.Embolden on tiny hand-made greyscale glyphs whose expected pixels can be worked
 * out by hand. Glyph builds the input in native memory, Embolden changes it through a ref
 * parameter, and Pixels copies the result into a managed array for comparison. Image sizes must be
 * read after the call, because the bitmap grows.
 */
using Kestrel.Desktop.Typography;
using Raylib_cs;

namespace Kestrel.Desktop.Tests.Typography;

/// <summary>The bold face thickens the fallback's glyphs, which have no bold font of their own.</summary>
public sealed class EmboldenTests
{
    /// <summary>
    /// Builds a w by h glyph with one byte of coverage per pixel, stored row by row. Pixels not
    /// listed in lit are zero, which the exact comparisons rely on.
    /// </summary>
    private static unsafe GlyphInfo Glyph(int w, int h, params (int X, int Y, byte V)[] lit)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(w * h));
        new Span<byte>(data, w * h).Clear();
        foreach (var (x, y, v) in lit) data[y * w + x] = v;
        return new GlyphInfo { Value = '金', AdvanceX = 10, Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } };
    }

    private static unsafe byte[,] Pixels(GlyphInfo g)
    {
        var p = new byte[g.Image.Height, g.Image.Width];
        for (var y = 0; y < g.Image.Height; y++)
            for (var x = 0; x < g.Image.Width; x++) p[y, x] = ((byte*)g.Image.Data)[y * g.Image.Width + x];
        return p;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ADotGrowsIntoASquareAndTheAdvanceWidens(int pixels)
    {
        // Two dots of different coverage: each spreads right and down by the width, the brighter one wins where they meet.
        var g = Glyph(4, 3, (1, 1, 200), (2, 1, 90));
        FontAtlas.Embolden(ref g, pixels);
        Assert.Equal((4 + pixels, 3 + pixels), (g.Image.Width, g.Image.Height));
        Assert.Equal(10 + pixels, g.AdvanceX);
        var p = Pixels(g);
        for (var y = 0; y < g.Image.Height; y++)
            for (var x = 0; x < g.Image.Width; x++)
            {
                // With pixels = 1 the bright dot covers x 1 to 2 and the dim one x 2 to 3, both on
                // rows 1 to 2. At x = 2 they overlap and 200 wins; x = 3 keeps 90.
                var fromBright = x >= 1 && x <= 1 + pixels && y >= 1 && y <= 1 + pixels;
                var fromDim = x >= 2 && x <= 2 + pixels && y >= 1 && y <= 1 + pixels;
                Assert.True((fromBright ? 200 : fromDim ? 90 : 0) == p[y, x], $"pixel {x},{y} is {p[y, x]}");
            }
        Raylib.UnloadImage(g.Image);
    }

    [Fact]
    public void WideGlyphRowsTakeTheVectorPathAlike()
    {
        // Rows longer than a vector register: the vector and the tail loops must agree.
        var g = Glyph(70, 2, (0, 0, 10), (33, 0, 255), (69, 1, 7));
        FontAtlas.Embolden(ref g, 2);
        var p = Pixels(g);
        // The result is 72 by 4. Dots on row 0 reach down to row 2, and the dot on row 1 reaches
        // row 3 but never row 0, so the last column of row 0 stays empty.
        Assert.Equal(new byte[] { 10, 10, 10, 0 }, Enumerable.Range(0, 4).Select(x => p[2, x]));
        Assert.Equal(new byte[] { 0, 255, 255, 255, 0 }, Enumerable.Range(32, 5).Select(x => p[2, x]));
        Assert.Equal(new byte[] { 0, 7, 7, 7 }, Enumerable.Range(68, 4).Select(x => p[3, x]));
        Assert.Equal(0, p[0, 71]);
        Raylib.UnloadImage(g.Image);
    }

    [Fact]
    public void AnEmptyGlyphIsLeftAlone()
    {
        // The default Image has no data and zero size; the advance must stay 48, since widening it
        // would change the spacing of blanks.
        var g = new GlyphInfo { Value = 0x3000, AdvanceX = 48 };
        FontAtlas.Embolden(ref g, 2);
        Assert.Equal(48, g.AdvanceX);
        Assert.Equal(0, g.Image.Width);
    }
}
