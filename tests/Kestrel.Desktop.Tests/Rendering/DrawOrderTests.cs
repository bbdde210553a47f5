using System.Numerics;
using Kestrel.Desktop.Rendering;

namespace Kestrel.Desktop.Tests.Rendering;

public sealed class DrawOrderTests
{
    [Fact]
    public void Near_small_things_come_before_the_large_chunks_round_the_eye_and_the_ground_comes_last()
    {
        // A street as the city builds it (half sizes of its merged chunks): the eye stands inside the box of the
        // props and of the facades, 1.7 m over the ground's. By distance alone the three would tie or the ground
        // would come first, and every wall and car on it would shade its pixels a second time.
        var eye = new Vector3(0f, 1.7f, 0f);
        (string Name, Vector3 Centre, Vector3 Half)[] meshes =
        [
            ("ground", new Vector3(0f, -0.02f, 0f), new Vector3(72f, 0.02f, 72f)),
            ("facades", new Vector3(6f, 30f, -4f), new Vector3(22f, 30f, 22f)),
            ("far tower", new Vector3(0f, 60f, 170f), new Vector3(6f, 60f, 6f)),
            ("props", new Vector3(-3f, 2.2f, 5f), new Vector3(27f, 2.2f, 26f)),
            ("car ahead", new Vector3(1f, 0.7f, 6f), new Vector3(1f, 0.7f, 2.2f)),
        ];
        var order = meshes.OrderBy(m => WorldRenderer.DrawOrder(m.Centre, m.Half, eye)).Select(m => m.Name);
        Assert.Equal(["car ahead", "props", "facades", "ground", "far tower"], order);
    }
}
