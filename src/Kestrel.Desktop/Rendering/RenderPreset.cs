using Kestrel.Engine.Rendering;

namespace Kestrel.Desktop.Rendering;

/// <summary>What one quality setting turns on and how big it makes it.</summary>
internal sealed record RenderPreset(
    bool Shadows,
    int StaticShadowSize,
    float StaticShadowHalfSize,
    bool SoftStaticShadow,
    int DynamicShadowSize,
    float DynamicShadowHalfSize,
    bool EdgeSmoothing,
    bool Trilinear)
{
    // Sized against the 16.7 ms frame on a software rasteriser at 1280 × 720: the still scenery's shadow is drawn
    // once per place into the big map; only moving things (figures, bodies, the weapon) go into the small one each
    // frame, and only around the player. Medium reads the scenery's map once a pixel (hard edges; the smoothing pass
    // softens their steps) and the moving things' map filtered.
    public static readonly RenderPreset Low = new(false, 0, 0, false, 0, 0, false, false);
    public static readonly RenderPreset Medium = new(true, 2048, 110f, false, 1024, 30f, true, false);
    public static readonly RenderPreset High = new(true, 4096, 140f, true, 2048, 40f, true, true);

    public static RenderPreset Of(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => Low,
        RenderQuality.High => High,
        _ => Medium,
    };
}
