using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel.Game.Texts;

/// <summary>
/// Every text a player reads, by key, in the current language. Texts for the host, stored data, logs and
/// analytics come from <see cref="ForHost"/>: those never change with the player's language.
/// </summary>
public static class GameTexts
{
    private static readonly Lazy<TextTable> EnglishTable = new(() => TextTable.Embedded(Language.English));
    private static readonly Lazy<TextTable> ChineseTable = new(() => TextTable.Embedded(Language.Chinese));
    private static readonly Lazy<HostTextIndex> HostIndex = new(() => new HostTextIndex(ChineseTable.Value));

    /// <summary>The language labels show now; the host's language until a launch chooses one.</summary>
    public static Language Current { get; private set; } = HostLanguage;

    /// <summary>Moves on each language switch, so keyed labels know to refresh.</summary>
    public static int Version { get; private set; }

    /// <summary>Raised after a switch, with the new language.</summary>
    public static event Action<Language>? Changed;

    /// <summary>The language texts the host receives are written in.</summary>
    public const Language HostLanguage = Language.Chinese;

    public static TextTable Table(Language language) =>
        language == Language.Chinese ? ChineseTable.Value : EnglishTable.Value;

    /// <summary>Switches every keyed label at once.</summary>
    public static void Use(Language language)
    {
        if (language == Current) return;
        Current = language;
        Version++;
        Changed?.Invoke(language);
    }

    /// <summary>The text of <paramref name="key"/> in the current language; a missing key shows as itself.</summary>
    public static string Get(string key) => In(Current, key);

    /// <summary>The text of <paramref name="key"/> with its {0}, {1}… filled (numbers written the same in every language).</summary>
    public static string Get(string key, params object?[] args) => In(Current, key, args);

    /// <summary>A text for the host, stored data, logs or analytics: always the same words, whatever the player reads.</summary>
    public static string ForHost(string key, params object?[] args) => In(HostLanguage, key, args);

    public static string In(Language language, string key, params object?[] args)
    {
        if (!Table(language).TryGet(key, out var text)) return key;
        if (args.Length == 0) return text;
        var filled = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            filled[i] = args[i] is Caption c ? c.In(language) : args[i];
        try { return string.Format(CultureInfo.InvariantCulture, text, filled); }
        catch (FormatException) { return text; }
    }

    /// <summary>
    /// A text the game sent to the host, shown in the player's language: the host receives the host
    /// language's words and maps them back to their key (with any figures in them). Unknown text is shown as sent.
    /// </summary>
    public static string FromHost(string hostText)
    {
        if (Current == HostLanguage || string.IsNullOrEmpty(hostText)) return hostText;
        return HostIndex.Value.Match(hostText) is { } m ? In(Current, m.Key, m.Args) : hostText;
    }

    /// <summary>A host-language text as a caption that follows the player's language (a literal when unknown).</summary>
    public static Caption CaptionOfHostText(string hostText) =>
        HostIndex.Value.Match(hostText) is { } m ? Caption.Of(m.Key, m.Args) : Caption.Raw(hostText);

    /// <summary>Maps host-language texts back to keys: exact texts first, then templates with their {n} as wildcards.</summary>
    private sealed class HostTextIndex
    {
        private readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
        private readonly List<(string Key, Regex Pattern, int[] Slots)> _templates = [];

        public HostTextIndex(TextTable table)
        {
            foreach (var key in table.KeyOrder)
            {
                var text = table.Texts[key];
                if (!text.Contains('{')) { _exact.TryAdd(text, key); continue; }
                var slots = new List<int>();
                var pattern = new StringBuilder("^");
                var last = 0;
                foreach (Match m in Regex.Matches(text, @"\{(\d+)\}"))
                {
                    pattern.Append(Regex.Escape(text[last..m.Index])).Append("(.+?)");
                    slots.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    last = m.Index + m.Length;
                }
                pattern.Append(Regex.Escape(text[last..])).Append('$');
                _templates.Add((key, new Regex(pattern.ToString(), RegexOptions.CultureInvariant), slots.ToArray()));
            }
        }

        public (string Key, object?[] Args)? Match(string text)
        {
            if (_exact.TryGetValue(text, out var key)) return (key, []);
            foreach (var (k, pattern, slots) in _templates)
            {
                var m = pattern.Match(text);
                if (!m.Success) continue;
                var args = new object?[slots.Length == 0 ? 0 : slots.Max() + 1];
                for (var i = 0; i < slots.Length; i++) args[slots[i]] = m.Groups[i + 1].Value;
                return (k, args);
            }
            return null;
        }
    }
}
