using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using Kestrel.Game;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Typography;

/// <summary>
/// The characters the game can show without asking anyone: the fixed ranges every label may need plus
/// every character of every string literal compiled into the game's assemblies and of both text tables.
/// </summary>
public static class GameCharacters
{
    /// <summary>The assemblies whose literals the atlas must cover.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies =>
    [
        typeof(Kestrel.Game.GameApp).Assembly,
        typeof(Kestrel.CombatKit.ILevelReporter).Assembly,
        typeof(GameCharacters).Assembly,
    ];

    /// <summary>Printable ASCII, Latin-1, general punctuation, CJK and full-width punctuation.</summary>
    public static IEnumerable<int> FixedRanges()
    {
        for (var c = 0x20; c <= 0x7E; c++) yield return c;
        for (var c = 0xA0; c <= 0xFF; c++) yield return c;
        for (var c = 0x2010; c <= 0x2027; c++) yield return c;
        for (var c = 0x2030; c <= 0x203E; c++) yield return c;
        for (var c = 0x3000; c <= 0x303F; c++) yield return c;
        for (var c = 0xFF01; c <= 0xFF5E; c++) yield return c;
    }

    /// <summary>Every codepoint that appears in a string literal or string constant of the assembly file.</summary>
    public static SortedSet<int> LiteralCodepoints(string assemblyPath)
    {
        var set = new SortedSet<int>();
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
            AddText(set, md.GetUserString(h));
        var constants = md.GetTableRowCount(TableIndex.Constant);
        for (var row = 1; row <= constants; row++)
        {
            var c = md.GetConstant(MetadataTokens.ConstantHandle(row));
            if (c.TypeCode != ConstantTypeCode.String) continue;
            var blob = md.GetBlobReader(c.Value);
            AddText(set, blob.ReadUTF16(blob.Length));
        }
        return set;
    }

    /// <summary>The full set the atlas starts with.</summary>
    public static SortedSet<int> All()
    {
        var set = new SortedSet<int>();
        foreach (var c in FixedRanges()) if (IsDrawable(c)) set.Add(c);
        foreach (var a in GameAssemblies) set.UnionWith(LiteralCodepoints(a.Location));
        foreach (var language in Enum.GetValues<Language>())
            foreach (var text in GameTexts.Table(language).Texts.Values) AddText(set, text);
        return set;
    }

    /// <summary>Drawable codepoints of a text (controls dropped; surrogate pairs joined).</summary>
    public static void AddText(ISet<int> into, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value)) into.Add(rune.Value);
    }

    public static bool IsDrawable(int codepoint) =>
        Rune.IsValid(codepoint) && codepoint >= 0x20 && !(codepoint >= 0x7F && codepoint < 0xA0) && codepoint != 0xFEFF
        && Rune.GetUnicodeCategory(new Rune(codepoint)) is not (System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Surrogate);
}
