using Kestrel.Engine;

namespace Kestrel.Game.Ui;

/// <summary>The one look of the game: palette, type sizes and shapes shared by every screen and overlay.</summary>
public static class Theme
{
    // Palette: gunmetal panels, amber action colour, one colour per currency.
    public static readonly Color Backdrop = Color.Hex(0x0E1319);
    public static readonly Color Panel = Color.Hex(0x18212B);
    public static readonly Color PanelRaised = Color.Hex(0x222E3B);
    public static readonly Color PanelEdge = Color.Hex(0x3A4A5C);
    public static readonly Color Scrim = new(0.02f, 0.03f, 0.05f, 0.72f);
    public static readonly Color Accent = Color.Hex(0xF2A43A);       // amber: primary actions, highlights
    public static readonly Color AccentDark = Color.Hex(0xB86E12);
    public static readonly Color Steel = Color.Hex(0x3D5068);        // secondary buttons
    public static readonly Color SteelDark = Color.Hex(0x2A384A);
    public static readonly Color Danger = Color.Hex(0xD9453B);
    public static readonly Color DangerDark = Color.Hex(0x8F231D);
    public static readonly Color Success = Color.Hex(0x49B85C);
    public static readonly Color SuccessDark = Color.Hex(0x277336);
    public static readonly Color Cash = Color.Hex(0x6FD67A);
    public static readonly Color Gold = Color.Hex(0xFFCF3F);
    public static readonly Color Energy = Color.Hex(0x4FC8FF);
    public static readonly Color TextPrimary = Color.Hex(0xF3F5F7);
    public static readonly Color TextSecondary = Color.Hex(0xA9B6C4);
    public static readonly Color TextDim = Color.Hex(0x6C7A89);
    public static readonly Color TextOnAccent = Color.Hex(0x1A1206);

    // Type sizes in reference-canvas units (1024 × 576).
    public const float TitleSize = 46f;
    public const float HeadingSize = 32f;
    public const float ButtonSize = 24f;
    public const float BodySize = 20f;
    public const float SmallSize = 16f;

    // Shapes.
    public const float Radius = 12f;
    public const float SmallRadius = 8f;
    public const float Edge = 2f;
}
