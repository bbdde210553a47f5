namespace Kestrel.Game.Host;

/// <summary>Checks on text that arrives from the host.</summary>
internal static class HostText
{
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
