#:project ../src/Kestrel.Game/Kestrel.Game.csproj
// Paints the desktop icons (PNG, 48 to 512 px) from the game's own emblem, so the package carries no
// hand-made picture. Usage: dotnet run packaging/write-icons.cs -- OUTDIR
using System.IO.Compression;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Ui;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: write-icons OUTDIR");
    return 2;
}
foreach (var size in new[] { 48, 64, 128, 256, 512 })
{
    var path = Path.Combine(args[0], $"{size}x{size}", "kestrel-strike.png");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, Png.Encode(IconPainter.Paint(size)));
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
}

static class Png
{
    public static byte[] Encode(Picture p)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < p.Height; y++)
        {
            raw.WriteByte(0); // no filter
            raw.Write(p.Rgba, y * p.Width * 4, p.Width * 4);
        }
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(zs);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)p.Width);
        BigEndian(header, 4, (uint)p.Height);
        header[8] = 8; header[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var i = 0; i < 8; i++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
