/*
 * Proves that the two fonts of an atlas, a Latin file plus a shared fallback, together cover the
 * game's text. Characters come from string literals read out of the assemblies and from the text
 * table of each language, and Missing reports those that neither font has. The remaining tests
 * check the tools this rests on: the font reader's lookups, its rejection of a cut file, and the
 * literal reader.
 */
using Kestrel.Desktop.Typography;

namespace Kestrel.Desktop.Tests.Typography;

/// <summary>Every character of the game's fixed texts must exist in the fonts the atlas is built from.</summary>
public sealed class FontCoverageTests
{
    /// <summary>
    /// Must stay above Fallback: static fields initialise in textual order, and Fallback builds its
    /// path from this one.
    /// </summary>
    private static readonly string Fonts = GameFonts.FindFontsFolder();
    private static readonly TrueTypeFile Fallback = new(Path.Combine(Fonts, GameFonts.FallbackFile));

    /// <summary>
    /// Returns an empty string when everything is covered, otherwise entries such as "U+1F680 '🚀'".
    /// A character counts as missing only if both fonts lack it.
    /// </summary>
    private static string Missing(IEnumerable<int> codepoints, TrueTypeFile latin) =>
        string.Join(" ", codepoints.Where(c => !latin.Has(c) && !Fallback.Has(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'"));

    [Theory]
    [InlineData(GameFonts.LatinFile)]
    [InlineData(GameFonts.LatinBoldFile)]
    public void EveryLiteralOfTheGameHasAGlyph(string latinFile)
    {
        var latin = new TrueTypeFile(Path.Combine(Fonts, latinFile));
        var total = 0;
        foreach (var assembly in GameCharacters.GameAssemblies)
        {
            var literals = GameCharacters.LiteralCodepoints(assembly.Location);
            total += literals.Count;
            Assert.True(Missing(literals, latin).Length == 0,
                $"{assembly.GetName().Name} has text the fonts cannot draw: {Missing(literals, latin)}");
        }
        // Without this check, a reader that found no literals would let the loop above pass with
        // nothing tested. Characters shared by several assemblies are counted once for each.
        Assert.True(total > 60, "the game's literals were not read");
        foreach (var language in Enum.GetValues<Kestrel.Game.Texts.Language>())
        {
            var texts = new SortedSet<int>();
            foreach (var t in Kestrel.Game.Texts.GameTexts.Table(language).Texts.Values) GameCharacters.AddText(texts, t);
            Assert.True(Missing(texts, latin).Length == 0, $"the {language} texts hold characters the fonts cannot draw: {Missing(texts, latin)}");
            // The first argument is the superset: each character of the language's texts must also
            // be in GameCharacters.All().
            Assert.Subset(GameCharacters.All(), texts);
        }
    }

    [Fact]
    public void CmapReaderSplitsLatinAndChineseBetweenTheTwoFonts()
    {
        var latin = new TrueTypeFile(Path.Combine(Fonts, GameFonts.LatinFile));
        // Droid has no Latin letters; DejaVu has no ideographs: the reason for the merged atlas.
        Assert.True(latin.Has('A') && latin.Has('é') && latin.Has('€'));
        Assert.False(latin.Has('金'));
        Assert.True(Fallback.Has('金') && Fallback.Has('，') && Fallback.Has('。'));
        Assert.False(Fallback.Has('A'));
        // A character neither has is reported, which is what makes the literal check able to fail.
        Assert.Contains("U+1F680", Missing(new[] { 'A', 0x1F680 }, latin));
        Assert.True(latin.Ascender > 0 && latin.Descender < 0);
    }

    [Fact]
    public void LiteralsOfAnAssemblyIncludeItsChineseTexts()
    {
        // This test assembly's own literals are read like the game's.
        var set = GameCharacters.LiteralCodepoints(typeof(FontCoverageTests).Assembly.Location);
        // The two literals are in this assembly because this line uses them. The second is a
        // surrogate pair, so it is found only if the reader joins both halves into one code point.
        foreach (var text in new[] { "龘", "🚀" }) Assert.Contains(char.ConvertToUtf32(text, 0), set);
    }

    [Fact]
    public void TruncatedFontFileIsRejectedWithItsName()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Fonts, GameFonts.LatinFile)).AsSpan(0, 300).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFile(bytes, "cut.ttf"));
        Assert.Contains("cut.ttf", e.Message);
    }
}
