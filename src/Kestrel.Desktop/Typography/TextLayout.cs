/*
 * Measures and wraps text into index ranges over the caller's string, without copying any of it.
 * Break walks the text once, remembering the latest place a line may end, and stores each finished
 * line through Push. Callers then read Count, MaxWidth, BlockHeight and the indexer, which
 * describe only the latest Break, so results must be used before the same instance lays out
 * another text.
 */
namespace Kestrel.Desktop.Typography;

/// <summary>
/// Breaks a text into lines for a width: at spaces for Latin words, between any two CJK characters,
/// and at every line feed. Reuses its line buffer, so laying out a label every frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.2f;

    public struct Line
    {
        /// <summary>
        /// UTF-16 indexes into the text: Start is included, End is not.
        /// </summary>
        public int Start;
        public int End;
        public float Width;
    }

    private Line[] _lines = new Line[16];

    public int Count { get; private set; }
    public float MaxWidth { get; private set; }
    /// <summary>
    /// Valid for i below Count; slots beyond it may still hold lines of an earlier text.
    /// </summary>
    public ref readonly Line this[int i] => ref _lines[i];

    /// <summary>
    /// The first line takes size and each further one size * 1.2: three lines at 20 give 20 + 2 *
    /// 24 = 68.
    /// </summary>
    public float BlockHeight(float size) => Count == 0 ? 0 : size + (Count - 1) * size * LineSpacing;

    /// <summary>
    /// An unpaired surrogate comes back as itself with length 1, so a caller's loop keeps
    /// advancing.
    /// </summary>
    public static int CodepointAt(string text, int i, out int length)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>Ideographs, kana, Hangul and full-width forms: a line may break after any of them.</summary>
    public static bool BreaksAfter(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Closing punctuation never starts a line: it stays with the character before it.</summary>
    public static bool NoBreakBefore(char c) => c is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』'
        or '】' or '》' or '〉' or '・' or '…' or '”' or '’' or ',' or '.' or '!' or '?' or ')' or ':' or ';' or '%';

    public void Break(FontAtlas font, string text, float size, float maxWidth)
    {
        Count = 0;
        MaxWidth = 0;
        var scale = size / font.BaseSize;
        int start = 0, breakEnd = -1, resume = -1;
        float width = 0, widthAtBreak = 0, widthAtResume = 0;
        var i = 0;
        while (i < text.Length)
        {
            var cp = CodepointAt(text, i, out var len);
            if (cp == '\n')
            {
                Push(start, i, width);
                start = i + 1; width = 0; breakEnd = -1;
                i++;
                continue;
            }
            if (cp == '\r' || !GameCharacters.IsDrawable(cp)) { i += len; continue; }
            var advance = font.Get(cp).Advance * scale;
            // Needing i > start puts at least one character on each wrapped line, however narrow
            // maxWidth is. Spaces may overhang the edge.
            if (width + advance > maxWidth && i > start && cp != ' ')
            {
                if (breakEnd > start)
                {
                    // With advances of 10 and maxWidth 35, "ab cd" overflows at c: "ab" is pushed
                    // with width 20, and width drops from 30 to 0 because the space is left out of
                    // both lines.
                    Push(start, breakEnd, widthAtBreak);
                    start = resume;
                    width -= widthAtResume;
                }
                else
                {
                    Push(start, i, width);
                    start = i;
                    width = 0;
                }
                breakEnd = -1;
            }
            if (cp == ' ')
            {
                breakEnd = i; widthAtBreak = width;
                resume = i + 1; widthAtResume = width + advance;
            }
            width += advance;
            if (BreaksAfter(cp) && !(i + len < text.Length && NoBreakBefore(text[i + len])))
            {
                breakEnd = i + len; widthAtBreak = width;
                resume = i + len; widthAtResume = width;
            }
            i += len;
        }
        // Runs even for empty text or after a final line feed, giving an empty line.
        Push(start, text.Length, width);
    }

    private void Push(int start, int end, float width)
    {
        if (Count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[Count++] = new Line { Start = start, End = end, Width = width };
        if (width > MaxWidth) MaxWidth = width;
    }
}
