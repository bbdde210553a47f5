using System.Numerics;
using Kestrel.Desktop.Rendering;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class DrawOrderTests
{
    private static readonly Vector3 Eye = new(0f, 1.7f, 0f);

    [Theory]
    // Merged chunks are large: by bounding sphere the ground under the player would come before every wall on it,
    // which then shades its pixels a second time. The ground chunk the player stands on: 1.7 m below the eye.
    [InlineData(0f, -0.05f, 0f, 36f, 0.05f, 36f, 1.7f)]
    // A wall 3 m ahead, tall and wide: as near as its face.
    [InlineData(0f, 4f, 4f, 10f, 4f, 1f, 3f)]
    // A chunk of houses the eye stands inside (between them): no distance at all.
    [InlineData(10f, 5f, 10f, 36f, 5f, 36f, 0f)]
    // A prop off to the side and ahead: the corner's distance.
    [InlineData(5f, 0.5f, 5f, 1f, 0.5f, 1f, 5.7f)]
    public void A_mesh_sorts_by_the_distance_from_the_eye_to_its_box(float cx, float cy, float cz, float hx, float hy, float hz, float expected)
    {
        var d = WorldRenderer.DrawOrder(new Vector3(cx, cy, cz), new Vector3(hx, hy, hz), Eye);
        Assert.Equal(expected, d, 1);
    }
}
