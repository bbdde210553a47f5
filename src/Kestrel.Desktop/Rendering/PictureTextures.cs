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
        // Plain bilinear: pictures are painted near the size they are drawn at, and on llvmpipe sampling a
        // mipmapped texture costs several times more (measured: about 3 ms a frame on the main menu).
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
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
