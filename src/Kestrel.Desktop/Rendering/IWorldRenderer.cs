using Kestrel.Engine;

namespace Kestrel.Desktop.Rendering;

/// <summary>Draws the 3D world of the running game; the window calls it each frame before the UI.</summary>
public interface IWorldRenderer
{
    void Draw(GameRuntime rt, int width, int height);
}
