using Kestrel.Engine;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene of a runtime into the current frame, before the UI. Called between BeginDrawing and
/// EndDrawing with the frame buffer size in pixels; the window disposes it on close when it is IDisposable.
/// </summary>
public interface IWorldRenderer
{
    void Draw(GameRuntime runtime, int width, int height);
}

/// <summary>Draws no world: the frame shows the cleared backdrop under the UI.</summary>
public sealed class NullWorldRenderer : IWorldRenderer
{
    public void Draw(GameRuntime runtime, int width, int height) { }
}

/// <summary>Which world renderer a new window uses.</summary>
public static class WorldRendering
{
    public static Func<IWorldRenderer> Factory { get; set; } = () => new NullWorldRenderer();
}
