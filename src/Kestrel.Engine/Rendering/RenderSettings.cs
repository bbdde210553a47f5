namespace Kestrel.Engine.Rendering;

/// <summary>A sky: a vertical gradient with a sun disc and optional cloud cover.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "sky";
    public Color Zenith { get; init; } = Color.Hex(0x3C6FB0);
    public Color Horizon { get; init; } = Color.Hex(0xB8CDE0);
    public Color Ground { get; init; } = Color.Hex(0x4A4A44);
    public Color SunColor { get; init; } = Color.Hex(0xFFF2D0);
    /// <summary>Direction towards the sun (need not be normalised).</summary>
    public System.Numerics.Vector3 SunDirection { get; init; } = new(0.4f, 0.6f, 0.3f);
    public float SunSize { get; init; } = 0.03f;
    public float Clouds { get; init; } = 0.3f;
}

/// <summary>How much the renderer spends on a frame.</summary>
public enum RenderQuality
{
    /// <summary>No shadows, no edge smoothing, no colour grade: the cheapest frame.</summary>
    Low,
    /// <summary>Edge smoothing and the environment's colour grade, sized for a 60 Hz frame on a software renderer.</summary>
    Medium,
    /// <summary>Sun shadows from scenery, figures, bodies and the weapon on top of medium, and filtered textures.</summary>
    High,
}

public static class RenderQualities
{
    /// <summary>
    /// The quality a session starts with unless the player or the command line chose one: the window sets it
    /// from the graphics device it opened on (a graphics card draws everything; a software renderer the preset
    /// that keeps a 60 Hz frame).
    /// </summary>
    public static RenderQuality Default { get; set; } = RenderQuality.Medium;

    /// <summary>What <see cref="Default"/> is on a device that draws in software.</summary>
    public const RenderQuality SoftwareDefault = RenderQuality.Medium;

    /// <summary>"low", "medium" or "high" (any case).</summary>
    public static bool TryParse(string? text, out RenderQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "low": quality = RenderQuality.Low; return true;
            case "medium": quality = RenderQuality.Medium; return true;
            case "high": quality = RenderQuality.High; return true;
            default: quality = Default; return false;
        }
    }

    public static string Name(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => "low",
        RenderQuality.High => "high",
        _ => "medium",
    };
}

/// <summary>
/// The colour treatment of an environment, applied to the finished picture (fog and sky included): exposure, a soft
/// shoulder for highlights, saturation, contrast about mid grey, and a tint that multiplies the result (so dusk can
/// warm and snow can cool). Medium and high grade; low shows the light as it is.
/// </summary>
public readonly record struct ColorGrade(float Exposure, float Saturation, float Contrast, Color Tint)
{
    public static ColorGrade Neutral => new(1f, 1f, 1f, Color.White);
}

/// <summary>Scene-wide drawing settings: fog, sky, light, and the player's quality choice.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Hex(0x808080);
    public float FogDensity { get; set; } = 0.01f;
    public SkyMaterial? Skybox { get; set; }
    /// <summary>Light from the sky: what an upward-facing surface gets in shadow.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.38f);
    /// <summary>Light bounced off the ground: what a downward-facing surface gets.</summary>
    public Color GroundLight { get; set; } = new(0.22f, 0.21f, 0.2f);
    public Color SunLight { get; set; } = new(1f, 0.95f, 0.85f);
    public System.Numerics.Vector3 SunDirection { get; set; } = new(0.4f, 0.8f, 0.3f);
    public ColorGrade Grade { get; set; } = ColorGrade.Neutral;

    /// <summary>
    /// The player's setting; the renderer applies a change on the next frame. <see cref="Reset"/> keeps it,
    /// since it belongs to the player, not to the scene.
    /// </summary>
    public RenderQuality Quality { get; set; } = RenderQualities.Default;

    public void Reset()
    {
        Fog = false; FogColor = Color.Hex(0x808080); FogDensity = 0.01f; Skybox = null;
        AmbientLight = new(0.35f, 0.35f, 0.38f); GroundLight = new(0.22f, 0.21f, 0.2f);
        SunLight = new(1f, 0.95f, 0.85f); SunDirection = new(0.4f, 0.8f, 0.3f); Grade = ColorGrade.Neutral;
    }
}
