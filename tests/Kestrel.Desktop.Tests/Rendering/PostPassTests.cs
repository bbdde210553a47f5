/*
 * Checks that the three rows and the offset from WorldRenderer.GradeMap, applied in one matrix
 * step, give the same colour as saturation, contrast and tint worked out one after the other.
 */
using System.Numerics;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class GradeMapTests
{
    /// <summary>
    /// Saturation, contrast, tint, then the colour's r, g, b. The first row is neutral; saturation
    /// 0 in the last turns the colour grey.
    /// </summary>
    public static TheoryData<float, float, uint, float, float, float> Cases => new()
    {
        { 1f, 1f, 0xFFFFFF, 0.3f, 0.5f, 0.7f },
        { 0.8f, 1.15f, 0xFFE8C8, 0.9f, 0.2f, 0.1f },
        { 1.2f, 0.9f, 0xD8E4FF, 0.05f, 0.6f, 0.95f },
        { 0f, 1.3f, 0xFFFFFF, 0.8f, 0.1f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folded_map_grades_a_colour_as_saturation_then_contrast_then_tint(float saturation, float contrast, uint tint, float r, float g, float b)
    {
        var grade = new ColorGrade(1f, saturation, contrast, Color.Hex(tint));
        var c = new Vector3(r, g, b);
        var (rr, gg, bb, offset) = WorldRenderer.GradeMap(grade);
        var folded = Vector3.Max(new Vector3(Vector3.Dot(rr, c), Vector3.Dot(gg, c), Vector3.Dot(bb, c)) + offset, Vector3.Zero);

        var l = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
        var saturated = new Vector3(l) + (c - new Vector3(l)) * saturation;
        // Clamped before the tint here but after it in the folded form; the two agree because no
        // tint channel is negative.
        var contrasted = Vector3.Max((saturated - new Vector3(0.5f)) * contrast + new Vector3(0.5f), Vector3.Zero);
        var expected = contrasted * new Vector3(grade.Tint.R, grade.Tint.G, grade.Tint.B);

        Assert.Equal(expected.X, folded.X, 4);
        Assert.Equal(expected.Y, folded.Y, 4);
        Assert.Equal(expected.Z, folded.Z, 4);
    }
}
