namespace Kestrel.Engine.Services;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Keeps what was copied, for tests and runs without a window.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Copied { get; } = [];
    public void SetText(string text) => Copied.Add(text ?? "");
}
