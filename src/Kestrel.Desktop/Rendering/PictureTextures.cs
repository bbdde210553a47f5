using Kestrel.Engine.Rendering;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>GPU copies of the game's pictures, uploaded the first time one is drawn and kept in its backend slot.</summary>
internal sealed class PictureTextures : IDisposable
{
    private sealed class Handle(PictureTextures owner, Texture2D texture)
    {
        public readonly PictureTextures Owner = owner;
        public Texture2D Texture = texture;
    }

    private const int LargePicture = 384;
    private readonly List<Handle> _all = [];

    public int Count => _all.Count;

    public unsafe Texture2D Get(Picture picture)
    {
        // A handle from an earlier window's GL context is stale: upload again.
        if (picture.BackendHandle is Handle h && h.Owner == this) return h.Texture;
        Texture2D texture;
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Image
            {
                Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Icons are drawn smaller than they are painted: mipmaps keep them smooth. Backdrops are drawn
        // at or above their size, where trilinear filtering only costs fill rate.
        if (Math.Max(picture.Width, picture.Height) < LargePicture)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var handle = new Handle(this, texture);
        _all.Add(handle);
        picture.BackendHandle = handle;
        return texture;
    }

    public void Dispose()
    {
        foreach (var h in _all) Raylib.UnloadTexture(h.Texture);
        _all.Clear();
    }
}
