using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Ui;

/// <summary>The painted parts of the reward screens: the prize wheel, its pointer and the collected tick.</summary>
public static class RewardArt
{
    public const int WheelSize = 512;

    private static readonly Color[] SegmentColors = [Color.Hex(0x2B3A4C), Color.Hex(0x3D5068)];
    private static readonly Color Rim = Theme.Accent;
    private static readonly Color RimDark = Color.Hex(0x8A5410);

    /// <summary>The prize picture for a code (the wheel's segments and the prize panel use the same ones).</summary>
    public static Picture? PrizeIcon(int code) => code switch
    {
        1 or 6 => Icons.Energy,
        2 or 4 => Icons.Gold,
        3 or 7 => Icons.Cash,
        5 or 8 => Icons.Grenade,
        _ => null,
    };

    /// <summary>
    /// A wheel of one segment per prize code. Segment i is centred <c>i × 360 / n</c> degrees anticlockwise
    /// from the top, so turning the wheel clockwise by that angle brings it under the pointer.
    /// </summary>
    public static Picture Wheel(IReadOnlyList<int> codes)
    {
        var n = Math.Max(1, codes.Count);
        var step = 360f / n;
        var b = new PictureBuilder(WheelSize, WheelSize);
        var c = new Vector2(WheelSize / 2f, WheelSize / 2f);
        var outer = WheelSize / 2f - 2;
        var face = outer - 22;
        for (var y = 0; y < WheelSize; y++)
        for (var x = 0; x < WheelSize; x++)
        {
            var d = new Vector2(x + 0.5f, y + 0.5f) - c;
            var r = d.Length();
            if (r > outer + 1) continue;
            var clockwise = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
            var index = (int)MathF.Round(-clockwise / step);
            index = ((index % n) + n) % n;
            var color = r > face ? Color.Lerp(Rim, RimDark, (r - face) / (outer - face)) : SegmentColors[index % 2];
            if (n % 2 == 1 && index == n - 1 && r <= face) color = Color.Hex(0x34465C);
            b.Blend(x, y, color, Math.Clamp(outer + 0.5f - r, 0, 1));
        }
        for (var i = 0; i < n; i++)
        {
            var edge = (-i * step + step / 2) * MathF.PI / 180f;
            b.Line(c, c + new Vector2(MathF.Sin(edge), -MathF.Cos(edge)) * face, 3, Color.Hex(0x121920));
            var studAngle = edge;
            b.Circle(c + new Vector2(MathF.Sin(studAngle), -MathF.Cos(studAngle)) * (face + 11), 5, Color.Hex(0xFFF1C8));
        }
        for (var i = 0; i < n; i++)
        {
            if (PrizeIcon(i < codes.Count ? codes[i] : 0) is not { } icon) continue;
            var angle = -i * step * MathF.PI / 180f;
            var at = c + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * face * 0.64f;
            Stamp(b, icon, at, face * 0.36f, angle);
        }
        b.Circle(c, 46, Color.Hex(0x121920));
        b.Circle(c, 38, Rim);
        b.Circle(c, 16, Color.Hex(0xFFF1C8));
        return b.Build("reward-wheel");
    }

    private static readonly Lazy<Picture> _tick = new(Tick);
    private static readonly Lazy<Picture> _pointer = new(Pointer);
    public static Picture TickPicture => _tick.Value;
    public static Picture PointerPicture => _pointer.Value;

    /// <summary>The pointer above the wheel, tip down.</summary>
    public static Picture Pointer()
    {
        var b = new PictureBuilder(64, 80);
        b.Polygon([new(4, 6), new(60, 6), new(32, 76)], Color.Hex(0x121920));
        b.Polygon([new(12, 10), new(52, 10), new(32, 64)], Rim);
        b.Circle(new Vector2(32, 18), 6, Color.Hex(0xFFF1C8));
        return b.Build("reward-pointer");
    }

    /// <summary>The "collected" tick on a green disc.</summary>
    public static Picture Tick()
    {
        var b = new PictureBuilder(96, 96);
        b.Circle(new Vector2(48, 48), 44, Color.Hex(0x277336));
        b.Circle(new Vector2(48, 48), 38, Color.Hex(0x49B85C));
        b.Line(new Vector2(28, 50), new Vector2(42, 64), 9, Color.Hex(0xF3F5F7));
        b.Line(new Vector2(42, 64), new Vector2(70, 34), 9, Color.Hex(0xF3F5F7));
        return b.Build("reward-tick");
    }

    /// <summary>Paints <paramref name="icon"/> centred at <paramref name="at"/>, <paramref name="size"/> wide, turned clockwise by <paramref name="radians"/>.</summary>
    private static void Stamp(PictureBuilder b, Picture icon, Vector2 at, float size, float radians)
    {
        var half = size * 0.75f;
        var (sin, cos) = MathF.SinCos(-radians);
        var k = icon.Width / size;
        for (var y = (int)(at.Y - half); y <= (int)(at.Y + half); y++)
        for (var x = (int)(at.X - half); x <= (int)(at.X + half); x++)
        {
            var d = new Vector2(x + 0.5f, y + 0.5f) - at;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var sx = (int)((local.X + size / 2) * k);
            var sy = (int)((local.Y + size / 2) * icon.Height / size);
            if ((uint)sx >= icon.Width || (uint)sy >= icon.Height) continue;
            var i = (sy * icon.Width + sx) * 4;
            var a = icon.Rgba[i + 3] / 255f;
            if (a <= 0) continue;
            b.Blend(x, y, new Color(icon.Rgba[i] / 255f, icon.Rgba[i + 1] / 255f, icon.Rgba[i + 2] / 255f, 1), a);
        }
    }
}
