using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// Tiles painted by code for surfaces the renderer maps in world space, one tile every 4 m: a tower's
/// window grid and the ribs of corrugated sheds.
/// </summary>
public static class SurfacePictures
{
    /// <summary>One storey and one bay of an office tower: a pale frame round a glazed window.</summary>
    public static Picture OfficeWindow()
    {
        var p = new PictureBuilder(64, 64);
        p.VerticalGradient(Color.Hex(0xF0EEE8), Color.Hex(0xE2DFD8));
        p.RoundedRect(new Vector2(6, 10), new Vector2(58, 54), 2, Color.Hex(0x2E4A66));
        p.RoundedRect(new Vector2(8, 12), new Vector2(56, 30), 1, Color.Hex(0x7FA6C8));
        p.Line(new Vector2(32, 10), new Vector2(32, 54), 2, Color.Hex(0xC8C6C0));
        return p.Build("office-window");
    }

    /// <summary>Vertical ribs of corrugated sheet metal.</summary>
    public static Picture Corrugated()
    {
        var p = new PictureBuilder(64, 64);
        p.VerticalGradient(Color.Hex(0xE8E8E8), Color.Hex(0xDCDCDC));
        for (var x = 0; x < 64; x += 8)
        {
            p.Line(new Vector2(x + 1.5f, 0), new Vector2(x + 1.5f, 64), 2.5f, Color.Hex(0x9A9A9A));
            p.Line(new Vector2(x + 4.5f, 0), new Vector2(x + 4.5f, 64), 1.5f, Color.Hex(0xFFFFFF));
        }
        return p.Build("corrugated");
    }
}
