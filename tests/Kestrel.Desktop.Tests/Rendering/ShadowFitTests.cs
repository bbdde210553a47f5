using System.Numerics;
using Kestrel.Desktop.Rendering;
using Raylib_cs;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class ShadowFitTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, 0.7f, -0.3f));
    private const int Texels = 1024;
    private const float Half = 30f;

    private static Vector3 MapCoordinate(Vector3 centre, Vector3 point, float half = Half, float bias = 0f)
    {
        var view = ShadowFit.LightView(Sun);
        var projection = ShadowFit.Projection(view, centre, half, 80f, Texels);
        return Raymath.Vector3Transform(point, ShadowFit.Sampling(Raymath.MatrixMultiply(view, projection), bias));
    }

    [Theory]
    [InlineData(0.013f, 0f, 0f)]
    [InlineData(0.4f, 0f, -0.27f)]
    [InlineData(-3.33f, 0.2f, 7.91f)]
    [InlineData(12.5f, -1f, -0.004f)]
    public void A_still_point_keeps_its_place_within_a_texel_while_the_map_follows_the_view(float dx, float dy, float dz)
    {
        // Shadow edges of still things crawl when the map slides by fractions of a texel: the map may only move in
        // whole texels, so a fixed point's position inside its texel must not change.
        var point = new Vector3(5.2f, 0.3f, -7.7f);
        var a = MapCoordinate(new Vector3(1f, 0f, 2f), point) * Texels;
        var b = MapCoordinate(new Vector3(1f + dx, dy, 2f + dz), point) * Texels;
        Assert.Equal(0f, Fraction(b.X - a.X), 2);
        Assert.Equal(0f, Fraction(b.Y - a.Y), 2);
    }

    private static float Fraction(float v) => MathF.Abs(v - MathF.Round(v));

    [Fact]
    public void The_map_covers_its_square_and_the_sun_side_is_nearer()
    {
        var centre = new Vector3(10f, 0f, -4f);
        var c = MapCoordinate(centre, centre);
        Assert.InRange(c.X, 0.49f, 0.51f);
        Assert.InRange(c.Y, 0.49f, 0.51f);
        // A point up towards the sun is nearer the light: smaller depth, so it shades what lies below it.
        Assert.True(MapCoordinate(centre, centre + Sun * 5f).Z < c.Z);
        var edge = MapCoordinate(centre, centre + Vector3.Normalize(Vector3.Cross(Sun, Vector3.UnitY)) * (Half * 0.99f));
        Assert.InRange(MathF.Max(MathF.Abs(edge.X - 0.5f), MathF.Abs(edge.Y - 0.5f)), 0.45f, 0.5f);
    }

    [Fact]
    public void One_map_coordinate_leads_to_the_other_maps_along_the_same_sun()
    {
        // The pixel stage gets the scenery map's coordinate only and derives the moving-things map's from it.
        var view = ShadowFit.LightView(Sun);
        var bigProjection = ShadowFit.Projection(view, new Vector3(3f, 0f, 1f), 110f, 170f, 2048);
        var smallProjection = ShadowFit.Projection(view, new Vector3(-8f, 1f, 14f), 30f, 70f, 1024);
        var (scale, offset) = ShadowFit.Relate(ShadowFit.Sampling(bigProjection, 0.001f), ShadowFit.Sampling(smallProjection, 0.002f));
        var big = ShadowFit.Sampling(Raymath.MatrixMultiply(view, bigProjection), 0.001f);
        var small = ShadowFit.Sampling(Raymath.MatrixMultiply(view, smallProjection), 0.002f);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-20, 3, 9), new Vector3(14, 0.5f, 30), new Vector3(-3, 12, -25) })
        {
            var expected = Raymath.Vector3Transform(p, small);
            var derived = Raymath.Vector3Transform(p, big) * scale + offset;
            Assert.Equal(expected.X, derived.X, 4);
            Assert.Equal(expected.Y, derived.Y, 4);
            Assert.Equal(expected.Z, derived.Z, 4);
        }
    }

    [Theory]
    [InlineData(0.02f, 1f, 0.02f, 1f)]
    [InlineData(0f, 0.02f, 0f, 0.02f)]
    public void A_layer_owns_its_slice_of_the_depth_range(float near, float far, float expectNear, float expectFar)
    {
        // The world and the weapon in hand share one depth buffer without clearing it between them.
        var p = WorldRenderer.DepthRange(Raymath.MatrixPerspective(1f, 16f / 9f, 0.1f, 500f), near, far);
        float Depth(float distance)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), Matrix4x4.Transpose(p));
            return (clip.Z / clip.W + 1f) * 0.5f;
        }
        Assert.Equal(expectNear, Depth(0.1f), 4);
        Assert.Equal(expectFar, Depth(500f), 4);
        Assert.True(Depth(3f) < Depth(30f));
    }
}
