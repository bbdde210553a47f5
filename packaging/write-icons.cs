#:project ../src/Kestrel.Desktop/Kestrel.Desktop.csproj
#:property AllowUnsafeBlocks=true
// Paints the desktop icons (PNG, 48 to 512 px) from the game's own emblem, so the package carries no
// hand-made picture. Usage: dotnet run packaging/write-icons.cs -- OUTDIR
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;
using Raylib_cs;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: write-icons OUTDIR");
    return 2;
}
foreach (var size in new[] { 48, 64, 128, 256, 512 })
{
    var path = Path.Combine(args[0], $"{size}x{size}", "kestrel-strike.png");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    if (!IconPainter.Write(IconPainter.Paint(size), path)) { Console.Error.WriteLine($"write-icons: could not write {path}"); return 1; }
    Console.WriteLine(path);
}
return 0;

static class IconPainter
{
    // The emblem on a dark rounded tile, so it reads on light and dark desktops alike.
    public static Picture Paint(int size)
    {
        var tile = new PictureBuilder(size, size);
        var r = size * 0.2f;
        tile.RoundedRect(new(size * 0.02f), new(size * 0.98f), r, Kestrel.Engine.Color.Hex(0x1B2430));
        var tilePixels = tile.Build("tile").Rgba;
        var inner = (int)(size * 0.86f);
        var emblem = MenuArt.PaintEmblem(inner).Rgba;
        var offset = (size - inner) / 2;
        var outPx = (byte[])tilePixels.Clone();
        for (var y = 0; y < inner; y++)
        for (var x = 0; x < inner; x++)
        {
            var s = (y * inner + x) * 4;
            var d = ((y + offset) * size + x + offset) * 4;
            var a = emblem[s + 3] / 255f;
            for (var ch = 0; ch < 3; ch++) outPx[d + ch] = (byte)(emblem[s + ch] * a + outPx[d + ch] * (1 - a));
            outPx[d + 3] = (byte)Math.Max(outPx[d + 3], emblem[s + 3]);
        }
        return new Picture("icon", size, size, outPx);
    }

    // raylib writes the PNG, as the game's screenshots do; it needs no window.
    public static unsafe bool Write(Picture p, string path)
    {
        fixed (byte* pixels = p.Rgba)
            return Raylib.ExportImage(new Image
            {
                Data = pixels, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            }, path);
    }
}
