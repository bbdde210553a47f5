using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Tests;

public sealed class OcclusionTests
{
    // Two walls meeting at a right angle on the ground: wall A runs along X in front of z = 0, wall B along Z
    // at x = 0, so the inside corner is at the origin and A's front (facing -Z) is open towards +X.
    private static OcclusionField Corner()
    {
        var field = new OcclusionField();
        field.AddBox(new Vector3(0, -1, 0), new Vector3(100, 2, 100), floor: true);
        field.AddBox(new Vector3(4, 1.5f, 0.2f), new Vector3(8, 3, 0.4f));
        field.AddBox(new Vector3(-0.2f, 1.5f, -4), new Vector3(0.4f, 3, 8));
        return field;
    }

    // Wall A's front face, 8 m by 3 m, wound to face -Z.
    private static MeshBuilder FrontOfWallA()
    {
        var m = new MeshBuilder();
        m.AddQuad(new(8, 0, 0), new(0, 0, 0), new(0, 3, 0), new(8, 3, 0), Color.White);
        m.AllowCuts(0);
        return m;
    }

    [Theory]
    // Half a metre up the wall: beside the corner, in the open along the foot, and high up in the open.
    [InlineData(0.1f, 0.5f, 0.4f, 0.75f)]
    [InlineData(6f, 0.5f, 0.82f, 0.97f)]
    [InlineData(6f, 2.9f, 1f, 1f)]
    public void The_wall_darkens_towards_the_corner_and_the_ground_and_not_up_in_the_open(float x, float y, float low, float high) =>
        Assert.InRange(Corner().At(new Vector3(x, y, 0), -Vector3.UnitZ), low - 1e-4f, high + 1e-4f);

    [Fact]
    public void A_baked_wall_is_cut_where_its_shadow_bends_and_keeps_it_darker_by_the_corner()
    {
        var m = FrontOfWallA();
        m.Bake(Corner());
        var mesh = m.Build("wall");

        // Rows low on the wall and a column near the corner, so the shadow fades there instead of over the face.
        Assert.Contains(mesh.Positions, p => p.Y > 0.05f && p.Y < 1.2f);
        Assert.Contains(mesh.Positions, p => p.X > 0.05f && p.X < 1.6f);
        Assert.InRange(mesh.Indices.Length / 3, 6, 2 * 36);
        var low = Enumerable.Range(0, mesh.Positions.Length).Where(i => mesh.Positions[i].Y is > 0.05f and < 1.2f).ToList();
        var byCorner = low.MinBy(i => mesh.Positions[i].X);
        var open = low.MaxBy(i => mesh.Positions[i].X);
        Assert.True(mesh.Occlusion![byCorner] < mesh.Occlusion[open] - 0.1f, $"{mesh.Occlusion[byCorner]} by the corner, {mesh.Occlusion[open]} in the open");
        var top = Array.FindIndex(mesh.Positions, p => p == new Vector3(8, 3, 0));
        Assert.Equal(1f, mesh.Occlusion[top], 3);
    }

    [Fact]
    public void A_field_with_nothing_near_changes_neither_shading_nor_shape()
    {
        var field = new OcclusionField();
        field.AddBox(new Vector3(0, 20, 0), new Vector3(2, 2, 2));
        field.AddBox(new Vector3(50, 0.5f, 0), new Vector3(1, 1, 1));
        var m = new MeshBuilder();
        // The first box's own faces, and a wall standing alone far from both.
        m.AddBox(new Vector3(0, 20, 0), new Vector3(2, 2, 2), Color.White);
        m.AddQuad(new(20, 0, 5), new(12, 0, 5), new(12, 3, 5), new(20, 3, 5), Color.White);
        m.AllowCuts(0);
        var before = m.VertexCount;
        m.Bake(field);
        var mesh = m.Build("open");

        Assert.Equal(before, mesh.Positions.Length);
        Assert.All(mesh.Occlusion!, a => Assert.Equal(1f, a, 4));
    }

    [Theory]
    // Under a car body (a slab 0.3 m over the ground): the ground beneath is shut in, the ground beside it barely.
    [InlineData(0f, 0f, 0.7f)]
    [InlineData(2.5f, 0.85f, 1f)]
    public void Ground_under_a_low_slab_goes_dark_and_open_ground_beside_it_stays_light(float x, float low, float high)
    {
        var field = new OcclusionField();
        field.AddBox(new Vector3(0, -1, 0), new Vector3(100, 2, 100), floor: true);
        field.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.5f, 4.2f));
        Assert.InRange(field.At(new Vector3(x, 0, 0), Vector3.UnitY), low, high);
    }
}
