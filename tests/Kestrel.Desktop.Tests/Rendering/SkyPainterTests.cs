/*
 * Checks the painted sky panorama without a window: Direction and Coordinate must undo each other,
 * and Paint must put the sun and the fog colour where those directions point.
 */
using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine.Rendering;
using EngineColor = Kestrel.Engine.Color;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class SkyPainterTests
{
    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.93f, 0.71f)]
    [InlineData(0.02f, 0.98f)]
    public void The_dome_reads_the_panorama_where_its_direction_was_painted(float u, float v)
    {
        var back = SkyPainter.Coordinate(SkyPainter.Direction(u, v));
        Assert.Equal(u, back.X, 3);
        Assert.Equal(v, back.Y, 3);
    }

    [Fact]
    public void The_sun_shows_where_the_light_comes_from_and_the_horizon_takes_the_fog_colour()
    {
        // No clouds, so they cannot change the pixels compared below.
        var sky = new SkyMaterial { Clouds = 0f, SunSize = 0.05f };
        var sun = Vector3.Normalize(new Vector3(0.5f, 0.4f, -0.3f));
        var fog = EngineColor.Hex(0x41606C);
        const int w = 256, h = 128;
        var px = SkyPainter.Paint(new SkyLook(sky, sun, true, fog, 0.012f), SkyPainter.Noise(64), 64, w, h);
        (byte R, byte G, byte B) At(Vector3 d)
        {
            var c = SkyPainter.Coordinate(d);
            // Four bytes a pixel, row by row: (0.5, 0.25) is column 128 of row 32, byte (32 * 256
            // + 128) * 4 = 33280. The Min keeps a coordinate of exactly 1 inside the picture.
            var i = (Math.Min(h - 1, (int)(c.Y * h)) * w + Math.Min(w - 1, (int)(c.X * w))) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        var disc = At(sun);
        // Same height but the opposite heading, so only the sun's side differs.
        var away = At(Vector3.Normalize(new Vector3(-sun.X, sun.Y, -sun.Z)));
        Assert.True(disc.R + disc.G + disc.B > away.R + away.G + away.B + 150, $"sun {disc} against {away}");
        var horizon = At(new Vector3(0.3f, -0.01f, 0.95f));
        Assert.Equal((fog.R8, fog.G8, fog.B8), horizon);
    }
}
