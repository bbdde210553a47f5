using Kestrel.Engine.Services;
using Raylib_cs;

namespace Kestrel.Desktop.Pictures;

/// <summary>The window system's clipboard; without a window the text is dropped and logged.</summary>
public sealed class WindowClipboard(DebugLog log) : IClipboard
{
    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            log.Warning("no window: clipboard text dropped");
            return;
        }
        Raylib.SetClipboardText(text ?? "");
    }
}
