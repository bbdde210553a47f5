/*
 * Checks which addresses the desktop picture loader accepts and what it answers for good, remote,
 * oversized, broken and missing pictures. Load reports through a callback, so Wait runs engine
 * frames until the answer arrives, and the tests can then read it like a return value.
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
    /// A path passes only when it is absolute, or a file URI without a server, and ends in a
    /// picture extension. The case of the extension does not matter, as the .JPG row shows.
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
        // Up to 500 frames with a 2 ms pause after each, so a silent loader is given about a
        // second or more before the timeout. The pause leaves time for work done outside the
        // frame.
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
            // A web address still yields a picture, the shared placeholder instance, and the
            // refusal shows only in the error log, which must name the host.
            Assert.Same(DesktopPictureLoader.Placeholder, web.Picture);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cdn.example"));

            var big = Path.Combine(dir.FullName, "big.png");
            // One byte longer than MaxFileBytes.
            File.WriteAllBytes(big, new byte[DesktopPictureLoader.MaxFileBytes + 1]);
            Assert.False(Wait(runtime, loader, big).Ok);

            var junk = Path.Combine(dir.FullName, "junk.png");
            File.WriteAllBytes(junk, [1, 2, 3, 4, 5]);
            Assert.False(Wait(runtime, loader, junk).Ok);
            Assert.False(Wait(runtime, loader, Path.Combine(dir.FullName, "missing.png")).Ok);
        }
        finally { dir.Delete(true); }
    }
}
