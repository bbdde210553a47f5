/*
 * Parses a font's tables once, in the constructor, into a set of code points and two vertical
 * metrics. Parse finds the cmap and hhea tables, picks one Unicode subtable and hands it to
 * ReadFormat12 or ReadFormat4, which fill the set that Has and GlyphCount answer from. All
 * multi-byte values are big-endian and are read through At, whose bounds check turns a short file
 * into the constructor's InvalidDataException.
 */
using System.Buffers.Binary;

namespace Kestrel.Desktop.Typography;

/// <summary>
/// Reads what the atlas builder needs from a TrueType file without a window: which characters it has
/// (the cmap) and its vertical metrics (hhea), so Latin and CJK glyphs from two fonts share a baseline.
/// </summary>
public sealed class TrueTypeFile
{
    /// <summary>
    /// Holds only characters mapped to a non-zero glyph, since glyph 0 means missing.
    /// </summary>
    private readonly HashSet<int> _codepoints = [];

    public TrueTypeFile(string path) : this(File.ReadAllBytes(path), Path.GetFileName(path)) { }

    public TrueTypeFile(byte[] data, string name)
    {
        Data = data;
        Name = name;
        try { Parse(); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: truncated font tables", e);
        }
    }

    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>
    /// In font units, like Descender, which is normally negative: with 1900 and -500,
    /// BaselineAt(48) is 1900 * 48 / 2400 = 38.
    /// </summary>
    public short Ascender { get; private set; }
    public short Descender { get; private set; }

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);
    public int GlyphCount => _codepoints.Count;

    /// <summary>Baseline below the top of a line, in pixels, when the font is rasterised at <paramref name="pixelHeight"/>
    /// (the line is scaled so ascender − descender fills it).</summary>
    public float BaselineAt(float pixelHeight) => Ascender * pixelHeight / (Ascender - Descender);

    private ReadOnlySpan<byte> At(int offset, int length) => Data.AsSpan(offset, length);
    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(At(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(At(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(At(o, 4));

    private void Parse()
    {
        int tables = U16(4);
        int cmap = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records of 16 bytes follow a 12-byte header; the offset at byte 8 counts from
            // the start of the file.
            var rec = 12 + i * 16;
            var tag = U32(rec);
            var offset = (int)U32(rec + 8);
            if (tag == 0x636D6170) cmap = offset;       // 'cmap'
            else if (tag == 0x68686561) hhea = offset;  // 'hhea'
        }
        if (cmap < 0 || hhea < 0) throw new InvalidDataException($"{Name}: no cmap or hhea table");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);

        // Prefer the full Unicode table (format 12), else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        int count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            // Subtable offsets count from the start of cmap, not of the file.
            var sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // The strict comparison keeps the first subtable when several share a format.
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException($"{Name}: no Unicode character map");
        if (bestFormat == 12) ReadFormat12(best); else ReadFormat4(best);
    }

    private void ReadFormat4(int sub)
    {
        // The file stores twice the segment count, which is also the byte length of each of the
        // four parallel arrays.
        var segX2 = U16(sub + 6);
        var ends = sub + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            var delta = S16(deltas + s * 2);
            int rangeOffset = U16(ranges + s * 2);
            // 0xFFFF belongs to the closing segment and is no character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 65536: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is in bytes, counted from its own slot in the ranges array,
                    // so that slot's position is part of the sum.
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(at);
                    // A stored 0 means missing and must stay 0, so delta is added only to other
                    // values.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _codepoints.Add(c);
            }
        }
    }

    private void ReadFormat12(int sub)
    {
        var groups = (int)U32(sub + 12);
        for (var g = 0; g < groups; g++)
        {
            // Groups of 12 bytes follow a 16-byte header: first character, last character
            // (included) and the glyph of the first, with later glyphs counting up by one.
            var rec = sub + 16 + g * 12;
            var start = (int)U32(rec);
            var end = (int)U32(rec + 4);
            var glyph = U32(rec + 8);
            for (var c = start; c <= end; c++)
                if (glyph + (uint)(c - start) != 0) _codepoints.Add(c);
        }
    }
}
