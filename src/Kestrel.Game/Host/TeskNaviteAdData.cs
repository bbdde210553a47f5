namespace Kestrel.Game.Host;

/// <summary>A native advertisement as the host sends it (JSON, member names as keys).</summary>
public sealed class TeskNaviteAdData
{
    /// <summary>Only the first item is shown.</summary>
    public List<TeskNaviteAdItem> adList { get; set; } = [];

    /// <summary>200 means an advertisement is present.</summary>
    public int code { get; set; }

    public TeskADConfig config { get; set; } = new();
    public TeskIconAd icon { get; set; } = new();
}
