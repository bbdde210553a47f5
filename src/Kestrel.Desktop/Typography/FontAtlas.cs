using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrel.Engine.Services;
using Raylib_cs;

namespace Kestrel.Desktop.Typography;

/// <summary>One glyph's place in the atlas and how to set it, in atlas pixels (base size).</summary>
public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// One face of the game's type: Latin glyphs from one font and everything it lacks (CJK) from the
/// fallback, rasterised at <see cref="BaseSize"/> into one texture so a mixed line is one draw batch.
/// A character the atlas lacks is queued and the atlas rebuilt between frames to include it. The fallback has no
/// bold face, so a bold atlas thickens the fallback's glyphs itself (see <see cref="Embolden"/>).
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int Padding = 4;

    private readonly TrueTypeFile _latin;
    private readonly TrueTypeFile _fallback;
    private readonly DebugLog? _log;
    private readonly bool _emboldenFallback;
    private readonly HashSet<int> _codepoints = [];
    private readonly HashSet<int> _unavailable = [];
    private readonly HashSet<int> _pending = [];
    private readonly Dictionary<int, int> _index = [];
    private readonly int[] _ascii = new int[128];
    private Glyph[] _glyphs = [];
    private int _missingGlyph = -1;

    public FontAtlas(string name, TrueTypeFile latin, TrueTypeFile fallback, IEnumerable<int> codepoints, int baseSize = 48,
        DebugLog? log = null, bool emboldenFallback = false)
    {
        Name = name;
        _emboldenFallback = emboldenFallback;
        _latin = latin;
        _fallback = fallback;
        _log = log;
        BaseSize = baseSize;
        foreach (var c in codepoints) Include(c);
        Include(0xFFFD);
        Include('?');
        _packed = Pack();
    }

    private Packed? _packed;

    /// <summary>The rasterised atlas waiting for its texture (work that needs no window).</summary>
    private readonly record struct Packed(Raylib_cs.Image Atlas, Glyph[] Table, int[] Values, double Milliseconds);

    /// <summary>Makes the texture from the rasterised atlas; needs the window's GL context.</summary>
    public void Upload()
    {
        if (_packed is not { } p) return;
        _packed = null;
        // Glyphs are drawn at a third to a whole of their base size: mipmaps keep small text smooth. They are
        // made with the atlas, off the GL thread; the upload takes every level at once.
        var texture = Raylib.LoadTextureFromImage(p.Atlas);
        if (p.Atlas.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(p.Atlas);

        _index.Clear();
        Array.Fill(_ascii, -1);
        for (var i = 0; i < p.Values.Length; i++)
        {
            var v = p.Values[i];
            if ((uint)v < 128) _ascii[v] = i; else _index[v] = i;
        }
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = texture;
        _glyphs = p.Table;
        _missingGlyph = Lookup(0xFFFD) >= 0 ? Lookup(0xFFFD) : Lookup('?');
        if (_missingGlyph < 0) throw new InvalidOperationException($"font atlas {Name}: no replacement glyph");
        LastBuildMilliseconds = p.Milliseconds;
    }

    public string Name { get; }
    public int BaseSize { get; }
    public Texture2D Texture { get; private set; }
    public int GlyphCount => _glyphs.Length;
    public int Rebuilds { get; private set; }
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>Whether either font file can draw the codepoint.</summary>
    public bool CanDraw(int codepoint) => _latin.Has(codepoint) || _fallback.Has(codepoint);

    public bool Contains(int codepoint) => Lookup(codepoint) >= 0;

    private bool Include(int codepoint)
    {
        if (!GameCharacters.IsDrawable(codepoint) || _codepoints.Contains(codepoint)) return false;
        if (!CanDraw(codepoint)) { _unavailable.Add(codepoint); return false; }
        _codepoints.Add(codepoint);
        return true;
    }

    private int Lookup(int codepoint)
    {
        if ((uint)codepoint < 128) return _ascii[codepoint];
        return _index.TryGetValue(codepoint, out var i) ? i : -1;
    }

    /// <summary>
    /// The glyph for a codepoint. One the atlas lacks is queued for the next rebuild and drawn, this frame,
    /// as the replacement mark; one no font has is always the replacement mark.
    /// </summary>
    public ref readonly Glyph Get(int codepoint)
    {
        var i = Lookup(codepoint);
        if (i >= 0) return ref _glyphs[i];
        if (!_unavailable.Contains(codepoint) && GameCharacters.IsDrawable(codepoint))
        {
            if (CanDraw(codepoint)) _pending.Add(codepoint);
            else
            {
                _unavailable.Add(codepoint);
                _log?.Warning($"no font has the character U+{codepoint:X4}");
            }
        }
        return ref _glyphs[_missingGlyph];
    }

    /// <summary>Rebuilds the atlas when text asked for characters it lacks. Call between frames.</summary>
    public bool ApplyPending()
    {
        if (_pending.Count == 0) return false;
        foreach (var c in _pending) Include(c);
        _pending.Clear();
        var watch = Stopwatch.StartNew();
        _packed = Pack();
        Upload();
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        Rebuilds++;
        _log?.Info($"font atlas {Name} rebuilt with {_glyphs.Length} glyphs in {LastBuildMilliseconds:0.0} ms");
        return true;
    }

    /// <summary>Rasterises every included codepoint and packs them into one image (no GL needed).</summary>
    private unsafe Packed Pack()
    {
        var watch = Stopwatch.StartNew();
        var latin = new List<int>();
        var fallback = new List<int>();
        foreach (var c in _codepoints) (_latin.Has(c) ? latin : fallback).Add(c);

        var total = latin.Count + fallback.Count;
        var glyphs = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
        var n = 0;
        n += Rasterise(_latin, latin, glyphs + n, 0f);
        // Both faces are scaled so their line fills BaseSize; move the fallback's glyphs onto the Latin baseline.
        var shift = _latin.BaselineAt(BaseSize) - _fallback.BaselineAt(BaseSize);
        var fallbackAt = n;
        n += Rasterise(_fallback, fallback, glyphs + n, shift);
        if (_emboldenFallback)
            for (var i = fallbackAt; i < n; i++) Embolden(ref glyphs[i], EmboldenPixels(BaseSize));

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, BaseSize, Padding, 1);
        Raylib.ImageMipmaps(&atlas);
        var table = new Glyph[n];
        var values = new int[n];
        for (var i = 0; i < n; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            table[i] = new Glyph(
                new Rectangle(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding),
                g.OffsetX - Padding, g.OffsetY - Padding, g.AdvanceX != 0 ? g.AdvanceX : r.Width);
            values[i] = g.Value;
        }
        for (var i = 0; i < n; i++) Raylib.UnloadImage(glyphs[i].Image);
        NativeMemory.Free(glyphs);
        Raylib.MemFree(recs);
        return new Packed(atlas, table, values, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Rasterises the codepoints of one font into <paramref name="into"/>; returns how many it wrote.</summary>
    private unsafe int Rasterise(TrueTypeFile font, List<int> codepoints, GlyphInfo* into, float shiftY)
    {
        if (codepoints.Count == 0) return 0;
        var cps = codepoints.ToArray();
        GlyphInfo* loaded;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
            loaded = Raylib.LoadFontData(data, font.Data.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (loaded == null) throw new InvalidDataException($"{font.Name}: the glyphs could not be rasterised");
        for (var i = 0; i < cps.Length; i++)
        {
            var g = loaded[i];
            g.OffsetY += (int)MathF.Round(shiftY);
            into[i] = g;
        }
        // The images now belong to the combined table; free only the array.
        Raylib.MemFree(loaded);
        return cps.Length;
    }

    /// <summary>How far a bold fallback glyph's strokes grow: two pixels at the 48 px base size, about DejaVu Bold's weight.</summary>
    public static int EmboldenPixels(int baseSize) => Math.Max(1, (int)MathF.Round(baseSize / 24f));

    /// <summary>
    /// Thickens a rasterised glyph by <paramref name="pixels"/> to the right and down (a square dilation of its
    /// coverage), and widens its advance to match so the gaps between glyphs stay as the font drew them.
    /// </summary>
    public static unsafe void Embolden(ref GlyphInfo glyph, int pixels)
    {
        var src = glyph.Image;
        if (pixels <= 0 || src.Data == null || src.Width <= 0 || src.Height <= 0 || src.Format != PixelFormat.UncompressedGrayscale) return;
        int w = src.Width, h = src.Height, ow = w + pixels, oh = h + pixels;
        var input = new ReadOnlySpan<byte>(src.Data, w * h);
        var data = (byte*)Raylib.MemAlloc((uint)(ow * oh));
        var output = new Span<byte>(data, ow * oh);
        output.Clear();
        // A square dilation in two passes of whole-row maxima: each row widened right, then the rows pushed down.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ow * h);
        var wide = buffer.AsSpan(0, ow * h);
        wide.Clear();
        for (var y = 0; y < h; y++)
        {
            var line = input.Slice(y * w, w);
            var row = wide.Slice(y * ow, ow);
            for (var dx = 0; dx <= pixels; dx++) MaxInto(row.Slice(dx, w), line);
        }
        for (var y = 0; y < h; y++)
            for (var dy = 0; dy <= pixels; dy++) MaxInto(output.Slice((y + dy) * ow, ow), wide.Slice(y * ow, ow));
        System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        Raylib.UnloadImage(src);
        glyph.Image = new Raylib_cs.Image { Data = data, Width = ow, Height = oh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (glyph.AdvanceX != 0) glyph.AdvanceX += pixels;
    }

    private static void MaxInto(Span<byte> into, ReadOnlySpan<byte> values)
    {
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
            for (var n = System.Numerics.Vector<byte>.Count; i + n <= values.Length; i += n)
                System.Numerics.Vector.Max(new System.Numerics.Vector<byte>(into.Slice(i)), new System.Numerics.Vector<byte>(values.Slice(i))).CopyTo(into.Slice(i));
        for (; i < values.Length; i++) if (values[i] > into[i]) into[i] = values[i];
    }

    public void Dispose()
    {
        if (_packed is { } p) { Raylib.UnloadImage(p.Atlas); _packed = null; }
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
