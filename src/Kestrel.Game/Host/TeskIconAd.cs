namespace Kestrel.Game.Host;

/// <summary>Where the icon advertisement sits on the screen.</summary>
public sealed class TeskIconAd
{
    /// <summary>2 selects the small mini icon layout.</summary>
    public int type { get; set; }
    public string horizontal { get; set; } = "";
    public string vertical { get; set; } = "";
    public int horizontal_num { get; set; }
    public int vertical_num { get; set; }
}
