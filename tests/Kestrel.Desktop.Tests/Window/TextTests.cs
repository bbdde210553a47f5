using Kestrel.Desktop.Typography;

namespace Kestrel.Desktop.Tests.Window;

[Collection("window")]
public sealed class TextTests(WindowFixture fixture)
{
    [WindowFact]
    public void AtlasHoldsEveryGameCharacterAndGrowsForNewOnes()
    {
        var fonts = fixture.Window.Fonts;
        foreach (var atlas in new[] { fonts.Regular, fonts.Bold })
        {
            foreach (var c in GameCharacters.All())
                if (atlas.CanDraw(c)) Assert.True(atlas.Contains(c), $"{atlas.Name} lacks U+{c:X4}");
        }

        // Host text with a character no game literal has: drawn as the replacement mark once, then rebuilt in.
        const int rare = 0x9F7E; // 齾
        var atlasBefore = fonts.Regular.Rebuilds;
        Assert.False(fonts.Regular.Contains(rare));
        var replacement = fonts.Regular.Get(rare);
        Assert.Equal(fonts.Regular.Get(0xFFFD), replacement);
        Assert.True(fonts.Regular.ApplyPending());
        Assert.True(fonts.Regular.Contains(rare));
        Assert.NotEqual(replacement, fonts.Regular.Get(rare));
        Assert.Equal(atlasBefore + 1, fonts.Regular.Rebuilds);
        Assert.False(fonts.Regular.ApplyPending());

        // A character no font has never triggers a rebuild.
        fonts.Regular.Get(0x1F680);
        Assert.False(fonts.Regular.ApplyPending());
    }

    private static string[] Lines(FontAtlas font, string text, float size, float width)
    {
        var layout = new TextLayout();
        layout.Break(font, text, size, width);
        return Enumerable.Range(0, layout.Count).Select(i => text[layout[i].Start..layout[i].End]).ToArray();
    }

    [WindowTheory]
    [InlineData("aaa bbb", "aaa b", "aaa|bbb")]               // breaks at the space, dropping it
    [InlineData("aaa bbb ccc", "aaa bbb c", "aaa bbb|ccc")]
    [InlineData("一二三四五", "一二三", "一二三|四五")]        // any ideograph may end a line
    [InlineData("一二三，四", "一二三", "一二|三，四")]        // closing punctuation stays with its character
    [InlineData("现金 cash", "现金 ca", "现金|cash")]
    [InlineData("abcdefgh", "abcd", "abcd|efgh")]             // a word longer than the line is cut
    [InlineData("a\nb", "aaaaaaaaaa", "a|b")]
    [InlineData("", "a", "")]
    public void LinesBreakWhereTextWouldOverflow(string text, string fits, string expected)
    {
        var font = fixture.Window.Fonts.Regular;
        var width = fixture.Window.Fonts.Measure(fits, 20).X + 0.5f;
        Assert.Equal(expected, string.Join("|", Lines(font, text, 20, width)));
    }
}
