using System.Text.Json;

namespace Kestrel.Game.Host;

/// <summary>
/// Reads the host's channel reply into the receiver field by field, in a fixed order. Each value is
/// stored as soon as it is read; the first bad value stops the reading, and what was read stays.
/// </summary>
internal static class ChannelReply
{
    private const int MaxDepth = 32;

    private static readonly Dictionary<string, Channel> Channels = NamesOf<Channel>();
    private static readonly Dictionary<string, Platform> Platforms = NamesOf<Platform>();

    /// <summary>True when every value was read; otherwise <paramref name="failure"/> names where it stopped.</summary>
    public static bool Apply(ClientIdeMessage receiver, string info, out string failure)
    {
        JsonDocument doc;
        if (!HostText.IsWellFormed(info)) { failure = "not JSON"; return false; }
        try
        {
            doc = JsonDocument.Parse(info, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            failure = "not JSON";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { failure = "not an object"; return false; }

            if (!ReadName(root, "channelName", Channels, Channel.Null, out var channel)) { failure = "channelName"; return false; }
            receiver.initChannel = channel;
            if (!ReadString(root, "mail", out var mail)) { failure = "mail"; return false; }
            receiver.mail = mail;
            if (!ReadFlag(root, "moreGames", out var b)) { failure = "moreGames"; return false; }
            receiver.moreGames = b;
            if (!ReadFlag(root, "ysclBtn", out b)) { failure = "ysclBtn"; return false; }
            receiver.ysclBtn = b;
            if (!ReadFlag(root, "showMail", out b)) { failure = "showMail"; return false; }
            receiver.showMail = b;
            if (!ReadFlag(root, "showAdIcon", out b)) { failure = "showAdIcon"; return false; }
            receiver.showAdIcon = b;
            if (!ReadFlag(root, "showExit", out b)) { failure = "showExit"; return false; }
            receiver.showExit = b;
            if (!ReadFlag(root, "showLogout", out b)) { failure = "showLogout"; return false; }
            receiver.showLogout = b;
            if (!ReadName(root, "platform", Platforms, Platform.Null, out var platform)) { failure = "platform"; return false; }
            receiver.platform = platform;
        }
        failure = "";
        return true;
    }

    private static bool ReadName<T>(JsonElement root, string key, Dictionary<string, T> names, T absent, out T value)
    {
        value = absent;
        if (!Find(root, key, out var e, out var ok)) return ok;
        return TryText(e, out var s) && names.TryGetValue(s, out value!);
    }

    // A mail that is not a string is as wrong as a flag that is not a boolean: stop there.
    private static bool ReadString(JsonElement root, string key, out string value)
    {
        value = "";
        if (!Find(root, key, out var e, out var ok)) return ok;
        return TryText(e, out value);
    }

    /// <summary>True when the key is there; otherwise <paramref name="ok"/> tells absent (fine) from unreadable.</summary>
    private static bool Find(JsonElement root, string key, out JsonElement e, out bool ok)
    {
        try
        {
            ok = true;
            return root.TryGetProperty(key, out e);
        }
        catch (InvalidOperationException) // a member name with an escape that is not valid UTF-16
        {
            e = default;
            ok = false;
            return false;
        }
    }

    private static bool TryText(JsonElement e, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try { value = e.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { return false; } // an escape that is not valid UTF-16
    }

    private static bool ReadFlag(JsonElement root, string key, out bool value)
    {
        value = false;
        if (!Find(root, key, out var e, out var ok)) return ok;
        switch (e.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: return true;
            default: return false;
        }
    }

    // Exact member names only: Enum.TryParse would also take numbers, commas and other casings.
    private static Dictionary<string, T> NamesOf<T>() where T : struct, Enum
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var v in Enum.GetValues<T>()) map[v.ToString()] = v;
        return map;
    }
}
