using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;
using Raylib_cs;
using Color = Kestrel.Engine.Color;

namespace Kestrel.Desktop.Pictures;

/// <summary>
/// Advertisement pictures on the desktop. The game does not go online: a local PNG or JPEG file (a path
/// or a file: address) is read and decoded off the main thread, within fixed bounds: only a regular file
/// (a pipe or a device is refused at once), at most 4 MiB, whose header declares at most 2048 pixels a
/// side; any other address is logged as an error and answered with a generated placeholder.
/// </summary>
public sealed class DesktopPictureLoader(DebugLog log) : IPictureLoader
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxSide = 2048;

    private static readonly Lazy<Picture> _placeholder = new(PaintPlaceholder);

    public static Picture Placeholder => _placeholder.Value;

    public void Load(string address, Action<PictureResult> done)
    {
        if (GameRuntime.Current is not { } runtime) return;
        if (LocalPath(address) is not { } path)
        {
            log.Error("picture address not loadable offline, placeholder shown: " + Shorten(address));
            runtime.Post(() => done(new PictureResult(Placeholder, "")));
            return;
        }
        Task.Run(() =>
        {
            var bytes = Read(path, out var error);
            var result = bytes is null ? PictureResult.Failed(error) : Decode(bytes);
            runtime.Post(() => done(result));
        });
    }

    /// <summary>The file a local address names, or null for anything else (web addresses included).</summary>
    public static string? LocalPath(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 4096) return null;
        string path;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile || !string.IsNullOrEmpty(uri.Host)) return null;
            path = uri.LocalPath;
        }
        else if (Path.IsPathFullyQualified(address)) path = address;
        else return null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg" ? path : null;
    }

    private static byte[]? Read(string path, out string error)
    {
        try
        {
            if (!File.Exists(path)) { error = "no picture file " + path; return null; }
            if (!RegularFile.TryOpen(path, out var opened, out var why)) { error = "cannot read picture " + path + ": " + why; return null; }
            using var stream = opened;
            if (stream.Length > MaxFileBytes) { error = "picture file too large: " + path; return null; }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            error = "";
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "cannot read picture " + path + ": " + e.Message;
            return null;
        }
    }

    /// <summary>Decodes after the header's size passed; runs on a worker thread (the decoder needs no window).</summary>
    private static unsafe PictureResult Decode(byte[] bytes)
    {
        if (!PictureHeader.TryRead(bytes, out var format, out var w, out var h)) return PictureResult.Failed("not a PNG or JPEG picture");
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return PictureResult.Failed("picture too large: " + w + "x" + h);
        var image = Raylib.LoadImageFromMemory(format == PictureHeader.Format.Png ? ".png" : ".jpg", bytes);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return PictureResult.Failed("not a picture");
            if (image.Width > MaxSide || image.Height > MaxSide) return PictureResult.Failed("picture too large: " + image.Width + "x" + image.Height);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new PictureResult(new Picture("ad-picture", image.Width, image.Height, rgba), "");
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    private static string Shorten(string s) => s is null ? "" : s.Length <= 200 ? s : s[..200] + "…";

    private static Picture PaintPlaceholder()
    {
        var p = new PictureBuilder(240, 160);
        p.VerticalGradient(Color.Hex(0x2A384A), Color.Hex(0x18212B));
        var ink = Color.Hex(0x6C7A89);
        p.RoundedRect(new Vector2(70, 40), new Vector2(170, 120), 8, ink);
        p.RoundedRect(new Vector2(76, 46), new Vector2(164, 114), 5, Color.Hex(0x222E3B));
        p.Polygon([new(82, 108), new(110, 74), new(130, 96), new(142, 84), new(158, 108)], ink);
        p.Circle(new Vector2(146, 62), 8, ink);
        return p.Build("ad-placeholder");
    }
}
