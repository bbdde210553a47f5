using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.Game.SignIn;

namespace Kestrel.Game.Host;

/// <summary>
/// Reads the host's native advertisement records: exact, case-sensitive member names, strict types,
/// bounded depth. Anything that does not fit yields nothing rather than a half-filled record.
/// </summary>
public static class NativeAdJson
{
    public const int MaxDepth = 16;

    /// <summary>The record, or null when the text is not a record (the caller logs and drops it).</summary>
    public static TeskNaviteAdData? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || !HostText.IsWellFormed(text)) return null;
        try
        {
            var data = JsonSerializer.Deserialize(text, NativeAdJsonContext.Default.TeskNaviteAdData);
            return data is null ? null : Normalize(data);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null; // not JSON, wrong shape, wrong types, too deep, or text that is not valid UTF-16
        }
    }

    /// <summary>The record as JSON text (the canvases log what they show).</summary>
    public static string Write(TeskNaviteAdData data) => JsonSerializer.Serialize(data, NativeAdJsonContext.Default.TeskNaviteAdData);

    public static string Write(TeskADConfig config) => JsonSerializer.Serialize(config, NativeAdJsonContext.Default.TeskADConfig);

    // An explicit null in the text must not leave a null member for the canvases to trip on.
    private static TeskNaviteAdData Normalize(TeskNaviteAdData d)
    {
        d.adList ??= [];
        for (var i = 0; i < d.adList.Count; i++) d.adList[i] = Normalize(d.adList[i] ?? new TeskNaviteAdItem());
        d.config ??= new TeskADConfig();
        d.icon ??= new TeskIconAd();
        d.icon.horizontal = HostText.Cap(d.icon.horizontal, HostText.MaxLabelChars);
        d.icon.vertical = HostText.Cap(d.icon.vertical, HostText.MaxLabelChars);
        return d;
    }

    // Host texts are bounded: a title of megabytes would be laid out on every frame it is shown.
    private static TeskNaviteAdItem Normalize(TeskNaviteAdItem item)
    {
        item.adId = HostText.Cap(item.adId, HostText.MaxLabelChars);
        item.title = HostText.Cap(item.title, HostText.MaxLabelChars);
        item.desc = HostText.Cap(item.desc, HostText.MaxDescriptionChars);
        item.source = HostText.Cap(item.source, HostText.MaxLabelChars);
        item.icon = HostText.Address(item.icon);
        item.logoUrl = HostText.Address(item.logoUrl);
        item.clickBtnTxt = HostText.Cap(item.clickBtnTxt, HostText.MaxLabelChars);
        item.imgUrlList = Addresses(item.imgUrlList);
        item.videoUrlList = Addresses(item.videoUrlList);
        item.videoRatio = Addresses(item.videoRatio);
        return item;
    }

    private static List<string> Addresses(List<string>? list)
    {
        if (list is null) return [];
        if (list.Count > HostText.MaxListEntries) list.RemoveRange(HostText.MaxListEntries, list.Count - HostText.MaxListEntries);
        for (var i = 0; i < list.Count; i++) list[i] = HostText.Address(list[i]);
        return list;
    }

    /// <summary>The start of the record as JSON, for a log line: the whole record can be as long as the host likes.</summary>
    public static string Brief(TeskNaviteAdData data) => HostText.Cap(Write(data), BriefChars);

    public static string Brief(TeskADConfig config) => HostText.Cap(Write(config), BriefChars);

    private const int BriefChars = 300;
}

[JsonSourceGenerationOptions(MaxDepth = NativeAdJson.MaxDepth, PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict, ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(TeskNaviteAdData))]
internal sealed partial class NativeAdJsonContext : JsonSerializerContext;
