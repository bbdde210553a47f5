namespace Kestrel.Game.Host;

/// <summary>Checks on text that arrives from the host.</summary>
internal static class HostText
{
    /// <summary>Longest advertisement title, source or button text kept; a label laid out every frame must stay small.</summary>
    public const int MaxLabelChars = 200;
    /// <summary>Longest advertisement description kept.</summary>
    public const int MaxDescriptionChars = 1000;
    /// <summary>Longest address (picture, logo, video) kept; longer ones are dropped, not cut, since a cut one is wrong.</summary>
    public const int MaxAddressChars = 4096;
    /// <summary>Most pictures or videos kept from one advertisement.</summary>
    public const int MaxListEntries = 16;
    /// <summary>Longest privacy-policy text kept.</summary>
    public const int MaxPolicyChars = 50_000;

    /// <summary>Text cut to <paramref name="max"/> characters, never inside a surrogate pair.</summary>
    public static string Cap(string? text, int max)
    {
        text ??= "";
        if (text.Length <= max) return text;
        return text[..(char.IsHighSurrogate(text[max - 1]) ? max - 1 : max)];
    }

    /// <summary>An address kept whole, or "" when it is too long to be one.</summary>
    public static string Address(string? text) => text is null || text.Length > MaxAddressChars ? "" : text;

    /// <summary>False for text with an unpaired surrogate: such text is no JSON, whatever a lenient reader would make of it.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }
}
