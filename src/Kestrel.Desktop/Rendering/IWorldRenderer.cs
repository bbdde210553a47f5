using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of the running game into the current frame; the window calls it each frame before the UI,
/// between BeginDrawing and EndDrawing, with the frame size in pixels, and disposes it on close when it is IDisposable.
/// </summary>
public interface IWorldRenderer
{
    void Draw(GameRuntime rt, int width, int height);

    /// <summary>One piece of the renderer's own start-up, done ahead on a frame that draws no world; true when none is left.</summary>
    bool Prepare(int width, int height) => true;

    /// <summary>Makes the GPU copy of a picture the world will draw, ahead of the frame that first needs it.</summary>
    void Preload(Picture picture) { }
}

/// <summary>Draws no world: the frame shows the cleared backdrop under the UI.</summary>
public sealed class NullWorldRenderer : IWorldRenderer
{
    public void Draw(GameRuntime rt, int width, int height) { }
}

/// <summary>Which world renderer a new window uses (created once the window's GL context exists).</summary>
public static class WorldRendering
{
    public static Func<IWorldRenderer> Factory { get; set; } = () => new WorldRenderer();
}
