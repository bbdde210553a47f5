/*
 * Checks the surface materials of a level: tiling textures, cut-out cards and the patch variants.
 * Tiles feeds each surface after Plain to the theory, which branches on IsCard: a card is judged
 * by its alpha, a tile by its colour steps at the wrap. Diff supplies the colour distance for
 * those steps. The separate fact covers texture sharing, depth offset and repeated lookup.
 */
using Kestrel.Engine.Rendering;
using Kestrel.Game.Level.World;

namespace Kestrel.Game.Tests.Level.World;

public sealed class SurfaceTests
{
    public static TheoryData<Surface> Tiles()
    {
        var d = new TheoryData<Surface>();
        // Starts one past Plain because Of returns null for Plain, and the theory reads the
        // material without a null test.
        for (var s = Surface.Plain + 1; (int)s < Surfaces.Count; s++) d.Add(s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Tiles))]
    public void Tile_repeats_without_a_seam_and_cards_have_holes(Surface s)
    {
        var m = Surfaces.Of(s)!;
        var p = m.Texture!;
        if (Surfaces.IsCard(s))
        {
            // Cut-out cards: see-through round the edge, solid leaves in the middle.
            Assert.True(m.CutOut && m.MeshUvs);
            var alpha = Enumerable.Range(0, p.Width * p.Height).Select(i => p.Rgba[i * 4 + 3]).ToArray();
            Assert.InRange(alpha.Count(a => a < 128) / (double)alpha.Length, 0.3, 0.9);
            Assert.True(p.Rgba[3] < 128, "corner of a card is see-through");
            return;
        }
        // Across the wrap the step from one pixel to the next is no bigger than across the same place in the
        // pattern inside the picture (bricks, planks and joints repeat a whole number of times per quarter).
        var n = p.Width;
        // Both helpers use the width as the size of either axis, so a tile has to be square.
        double Column(int a, int b) => Enumerable.Range(0, n).Average(y => Diff(p, a, y, b, y));
        double Row(int a, int b) => Enumerable.Range(0, n).Average(x => Diff(p, x, a, x, b));
        // With n = 64 this compares columns 15|16, 31|32 and 47|48, and the largest step becomes
        // the yardstick.
        var insideU = new[] { n / 4, n / 2, 3 * n / 4 }.Max(k => Column(k - 1, k));
        var insideV = new[] { n / 4, n / 2, 3 * n / 4 }.Max(k => Row(k - 1, k));
        var seamU = Column(n - 1, 0);
        var seamV = Row(n - 1, 0);
        // An inside step of 10 allows 19 at the seam; the added 4 keeps a nearly flat tile from
        // failing on tiny differences.
        Assert.True(seamU <= insideU * 1.5 + 4, $"{s}: step across the left/right edge {seamU:0.0}, inside {insideU:0.0}");
        Assert.True(seamV <= insideV * 1.5 + 4, $"{s}: step across the top/bottom edge {seamV:0.0}, inside {insideV:0.0}");
    }

    [Fact]
    public void Patches_share_the_tile_and_sit_forward_in_depth_while_solid_surfaces_do_not()
    {
        var solid = Surfaces.Of(Surface.Cobbles)!;
        var patch = Surfaces.PatchOf(Surface.Cobbles)!;
        Assert.Same(solid.Texture, patch.Texture);
        Assert.Equal(0f, solid.DepthOffset);
        Assert.True(patch.DepthOffset > 0);
        Assert.Null(Surfaces.Of(Surface.Plain));
        Assert.Same(solid, Surfaces.Of(Surface.Cobbles));
    }

    private static double Diff(Picture p, int x0, int y0, int x1, int y1)
    {
        // Pixels lie row by row, four values each: at width 64, pixel (1, 2) starts at (2 * 64 +
        // 1) * 4 = 516. Alpha is left out of the average.
        int i = (y0 * p.Width + x0) * 4, j = (y1 * p.Width + x1) * 4;
        return (Math.Abs(p.Rgba[i] - p.Rgba[j]) + Math.Abs(p.Rgba[i + 1] - p.Rgba[j + 1]) + Math.Abs(p.Rgba[i + 2] - p.Rgba[j + 2])) / 3.0;
    }
}
