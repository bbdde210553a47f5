using Kestrel.Engine;

namespace Kestrel.Desktop.Scripting;

/// <summary>The window a scripted session draws into when it is not headless.</summary>
public interface IScriptWindow
{
    /// <summary>Draws the runtime's current state as one frame.</summary>
    void Present(GameRuntime runtime);

    /// <summary>Draws the next frame and saves it as a PNG at <paramref name="path"/>; false when it could not.</summary>
    bool SaveScreenshot(GameRuntime runtime, string path);
}
