using Kestrel.Engine;

namespace Kestrel.Desktop.Scripting;

/// <summary>A window a script runs in: it draws each frame and can save what it shows.</summary>
public interface IScriptWindow
{
    /// <summary>Draws the frame that has just run.</summary>
    void Present(GameRuntime runtime);

    /// <summary>Saves the frame last presented as a PNG; false when it could not be written.</summary>
    bool SaveScreenshot(GameRuntime runtime, string path);
}
