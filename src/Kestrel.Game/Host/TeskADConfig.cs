namespace Kestrel.Game.Host;

/// <summary>How the native canvas treats its close area and text group.</summary>
public sealed class TeskADConfig
{
    public bool closeBgBtn { get; set; }
    public bool isTest { get; set; }
    public bool isTextBtn { get; set; }
    public int closeBtnWidth { get; set; }
    public int closeBtnHeight { get; set; }
    public int closePosX { get; set; }
    public int closePosY { get; set; }
}
