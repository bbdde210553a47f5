/*
 * Checks which addresses the desktop loader reads from disk, and what answer it gives for good,
 * remote, oversized, broken and missing pictures. The loading tests boot a runtime with an empty
 * scene and go through Wait, which runs frames until the loader's callback delivers a result.
 * Hand-made headers test that size limits are applied from the declared dimensions, and
 * PictureHeader is also tested directly on the same bytes.
 */
using Kestrel.Desktop.Pictures;
using Kestrel.Engine;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop.Tests.Pictures;

public class DesktopPictureLoaderTests
{
    // A 2×1 PNG: one red pixel, one half-transparent blue one.
    private const string TinyPng =
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=";

    /// <summary>
    /// A local path must be absolute and end in a picture extension, whatever its case. A file
    /// address naming a server is refused like a web address, and so is http to the local machine.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/ad.png", false)]
    [InlineData("http://127.0.0.1/a.png", false)]
    [InlineData("ad.png", false)]
    [InlineData("../../etc/ad.png", false)]
    [InlineData("/tmp/ad.exe", false)]
    [InlineData("file://server/share/ad.png", false)]
    [InlineData("", false)]
    [InlineData("/tmp/ad.png", true)]
    [InlineData("file:///tmp/ad.JPG", true)]
    public void Only_local_picture_files_are_read(string address, bool local) =>
        Assert.Equal(local, DesktopPictureLoader.LocalPath(address) is not null);

    private static PictureResult Wait(GameRuntime runtime, IPictureLoader loader, string address)
    {
        PictureResult? got = null;
        loader.Load(address, r => got = r);
        // Each round runs a frame and sleeps 2 ms, so an answer can arrive from a frame or from
        // another thread. 500 rounds give the loader at least a second before the timeout.
        for (var i = 0; i < 500 && got is null; i++) { runtime.RunFrame(1f / 60f); Thread.Sleep(2); }
        return got ?? throw new TimeoutException("no answer for " + address);
    }

    [Fact]
    public void Local_files_decode_web_addresses_get_the_placeholder_and_oversized_files_fail()
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-pictures");
        try
        {
            using var runtime = new GameRuntime(new SceneCatalog().Add("Empty", (_, _) => { }));
            runtime.Boot();
            var log = runtime.Services.Log;
            var loader = new DesktopPictureLoader(log);

            var png = Path.Combine(dir.FullName, "ad.png");
            File.WriteAllBytes(png, Convert.FromBase64String(TinyPng));
            var ok = Wait(runtime, loader, png);
            Assert.True(ok.Ok, ok.Error);
            Assert.Equal((2, 1), (ok.Picture!.Width, ok.Picture.Height));
            Assert.Equal(255, ok.Picture.Rgba[0]); // red first

            var web = Wait(runtime, loader, "https://cdn.example/ad.png");
            // A web address is answered with the one shared placeholder picture, hence the check
            // for the same object; the log entry naming the host is what tells the reason.
            Assert.Same(DesktopPictureLoader.Placeholder, web.Picture);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cdn.example"));

            var big = Path.Combine(dir.FullName, "big.png");
            // One byte over the limit, the smallest size that must be refused.
            File.WriteAllBytes(big, new byte[DesktopPictureLoader.MaxFileBytes + 1]);
            Assert.False(Wait(runtime, loader, big).Ok);

            var junk = Path.Combine(dir.FullName, "junk.png");
            File.WriteAllBytes(junk, [1, 2, 3, 4, 5]);
            Assert.False(Wait(runtime, loader, junk).Ok);
            Assert.False(Wait(runtime, loader, Path.Combine(dir.FullName, "missing.png")).Ok);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A JPEG of a few bytes whose frame header declares <paramref name="w"/> × <paramref name="h"/>.</summary>
    private static byte[] JpegDeclaring(int w, int h) =>
    [
        0xFF, 0xD8, // start of image
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, // APP0
        0xFF, 0xC0, 0x00, 0x11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, // baseline frame
        0xFF, 0xD9,
    ];

    [Theory]
    [InlineData("bomb.jpg", "picture too large: 40000x40000")]
    [InlineData("bomb.png", "picture too large: 40000x40000")]
    [InlineData("pipe.png", "not a regular file")]
    public void A_picture_too_large_by_its_header_or_a_pipe_is_refused_at_once_without_decoding(string name, string error)
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-pictures");
        try
        {
            using var runtime = new GameRuntime(new SceneCatalog().Add("Empty", (_, _) => { }));
            runtime.Boot();
            var loader = new DesktopPictureLoader(runtime.Services.Log);
            var path = Path.Combine(dir.FullName, name);
            switch (name)
            {
                case "bomb.jpg":
                    File.WriteAllBytes(path, JpegDeclaring(40000, 40000));
                    break;
                case "bomb.png":
                    var png = Convert.FromBase64String(TinyPng);
                    // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length
                    // and 4-byte type, so width is at byte 16 and height at 20, both big-endian;
                    // 40000 is 0x9C40. The chunk's checksum is left as it was, so the size must be
                    // judged before any check of it.
                    new byte[] { 0, 0, 0x9C, 0x40, 0, 0, 0x9C, 0x40 }.CopyTo(png, 16); // 40000 × 40000 in IHDR
                    File.WriteAllBytes(path, png);
                    break;
                default:
                    // 0x180 is octal 600, read and write for the owner. Opening a pipe to read
                    // blocks until a writer comes, so the loader has to recognise it before
                    // opening it that way.
                    Assert.Equal(0, mkfifo(path, 0x180)); // nobody will ever write to it
                    break;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var r = Wait(runtime, loader, path);
            Assert.False(r.Ok);
            Assert.Contains(error, r.Error);
            // Refusing from the header takes next to no time; a loader that hangs ends in Wait's
            // timeout instead.
            Assert.True(watch.ElapsedMilliseconds < 2000, $"took {watch.ElapsedMilliseconds} ms");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_jpeg_header_gives_the_frame_size_and_bytes_that_are_no_picture_give_none()
    {
        // JPEG stores height before width, so two different numbers are used: a reader that swaps
        // them would give 200 by 320.
        Assert.True(PictureHeader.TryRead(JpegDeclaring(320, 200), out var format, out var w, out var h));
        Assert.Equal((PictureHeader.Format.Jpeg, 320, 200), (format, w, h));
        Assert.True(PictureHeader.TryRead(Convert.FromBase64String(TinyPng), out format, out w, out h));
        Assert.Equal((PictureHeader.Format.Png, 2, 1), (format, w, h));
        Assert.False(PictureHeader.TryRead([0xFF, 0xD8, 0xFF, 0xDA, 0, 4, 0, 0], out _, out _, out _)); // data before any frame header
        Assert.False(PictureHeader.TryRead("GIF89a..."u8, out _, out _, out _));
    }

    /// <summary>
    /// The library name is that of glibc on Linux. It is bound at the first call, so only the pipe
    /// case needs it. Zero means the pipe was made.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
}
