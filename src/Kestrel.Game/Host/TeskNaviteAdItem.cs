/*
 * Holds one advertisement filled from JSON by exact property name; a renamed property silently
 * keeps its default, because unknown keys are skipped.
 */
namespace Kestrel.Game.Host;

/// <summary>One native advertisement. Some members are only carried for the host.</summary>
public sealed class TeskNaviteAdItem
{
    public string adId { get; set; } = "";
    public string title { get; set; } = "";
    public string desc { get; set; } = "";
    public string source { get; set; } = "";
    public string icon { get; set; } = "";
    public List<string> imgUrlList { get; set; } = [];
    public List<string> videoUrlList { get; set; } = [];
    /// <summary>
    /// Parsing bounds this like the address lists: 18 entries become 16, and an entry over 4096
    /// characters becomes "".
    /// </summary>
    public List<string> videoRatio { get; set; } = [];
    public string logoUrl { get; set; } = "";
    public string clickBtnTxt { get; set; } = "";
    public int creativeType { get; set; }
    public int interactionType { get; set; }
}
