namespace Kestrel.Game.Texts;

/// <summary>The languages the game's texts come in.</summary>
public enum Language { English, Chinese }

public static class Languages
{
    /// <summary>The short code used on the command line and in the settings file.</summary>
    public static string Code(this Language language) => language == Language.Chinese ? "zh" : "en";

    /// <summary>"en" or "zh" (any case, surrounding space ignored); anything else is no language.</summary>
    public static bool TryParse(string? code, out Language language)
    {
        language = Language.English;
        switch (code?.Trim().ToLowerInvariant())
        {
            case "en": return true;
            case "zh": language = Language.Chinese; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The language of a POSIX locale setting ("zh_CN.UTF-8", "en_GB", "C"); null when it is unset.
    /// A locale the game has no texts for reads as English.
    /// </summary>
    public static Language? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim().ToLowerInvariant();
        return name.StartsWith("zh", StringComparison.Ordinal) ? Language.Chinese : Language.English;
    }

    /// <summary>
    /// The language a run starts in: the command line's choice, else the player's stored choice, else the
    /// system locale (the first of LC_ALL, LC_MESSAGES, LANG that is set decides, as for every program),
    /// else English. Unreadable choices are passed over.
    /// </summary>
    public static Language Choose(string? commandLine, string? stored, Func<string, string?> environment)
    {
        if (TryParse(commandLine, out var forced)) return forced;
        if (TryParse(stored, out var chosen)) return chosen;
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            if (FromLocale(environment(variable)) is { } fromLocale) return fromLocale;
        return Language.English;
    }
}
