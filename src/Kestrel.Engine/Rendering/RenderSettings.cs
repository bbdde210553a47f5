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

/// <summary>Scene-wide drawing settings: fog, sky, light.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Hex(0x808080);
    public float FogDensity { get; set; } = 0.01f;
    public SkyMaterial? Skybox { get; set; }
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.38f);
    public Color SunLight { get; set; } = new(1f, 0.95f, 0.85f);
    public System.Numerics.Vector3 SunDirection { get; set; } = new(0.4f, 0.8f, 0.3f);

    public void Reset()
    {
        Fog = false; FogColor = Color.Hex(0x808080); FogDensity = 0.01f; Skybox = null;
        AmbientLight = new(0.35f, 0.35f, 0.38f); SunLight = new(1f, 0.95f, 0.85f); SunDirection = new(0.4f, 0.8f, 0.3f);
    }
}
