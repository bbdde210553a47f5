using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Services;

/// <summary>The outcome of a picture request: a picture, or the reason there is none.</summary>
public readonly record struct PictureResult(Picture? Picture, string Error)
{
    public bool Ok => Picture is not null;
    public static PictureResult Failed(string error) => new(null, error);
}

/// <summary>
/// Loads pictures named by an address (advertisement artwork). The answer always arrives later, on the
/// main thread at the start of a frame, never inside <see cref="Load"/>.
/// </summary>
public interface IPictureLoader
{
    void Load(string address, Action<PictureResult> done);
}

/// <summary>For runs without a picture source: every request fails, one frame later.</summary>
public sealed class UnavailablePictureLoader : IPictureLoader
{
    public const string Reason = "no picture source";

    public void Load(string address, Action<PictureResult> done)
    {
        if (GameRuntime.Current is { } runtime) runtime.Post(() => done(PictureResult.Failed(Reason)));
    }
}

/// <summary>
/// Reads a PNG's or JPEG's size from its header, before anything is decoded: a small file may declare a
/// picture of billions of pixels, and the decoder would try to make room for all of them.
/// </summary>
public static class PictureHeader
{
    public enum Format { Unknown, Png, Jpeg }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format and declared size; false when the bytes are neither a PNG nor a JPEG with a frame header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out Format format, out int width, out int height)
    {
        format = Format.Unknown;
        width = height = 0;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature))
        {
            // The first chunk must be IHDR: length, "IHDR", then width and height, big-endian.
            if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            var w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            if (w > int.MaxValue || h > int.MaxValue) return false;
            (format, width, height) = (Format.Png, (int)w, (int)h);
            return true;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 4 <= data.Length)
            {
                if (data[i] != 0xFF) return false;
                var marker = data[i + 1];
                if (marker == 0xFF) { i++; continue; } // fill byte
                if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { i += 2; continue; } // no length follows
                if (marker is 0xD9 or 0xDA) return false; // the image data began without a frame header
                var length = (data[i + 2] << 8) | data[i + 3];
                if (length < 2) return false;
                // Start of frame (any kind but the huffman, arithmetic and lossless-table markers in that range).
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    if (i + 9 > data.Length) return false;
                    height = (data[i + 5] << 8) | data[i + 6];
                    width = (data[i + 7] << 8) | data[i + 8];
                    format = Format.Jpeg;
                    return true;
                }
                i += 2 + length;
            }
        }
        return false;
    }
}
