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
    // Sized against the 16.7 ms frame on a software rasteriser at 1280 × 720, measured as work per frame on one
    // thread against the renderer before these presets: low does about a fifth less; the smoothing pass alone costs
    // about as much as low saves, so medium, the default, is low plus smoothing and the grade; sun shadows (some
    // 40 % more work again) come with high. The still scenery's shadow is drawn once per place into the big map;
    // only moving things (figures, bodies, the weapon) go into the small one each frame, and only around the player.
    public static readonly RenderPreset Low = new(false, 0, 0, false, 0, 0, false, false);
    public static readonly RenderPreset Medium = new(false, 0, 0, false, 0, 0, true, false);
    public static readonly RenderPreset High = new(true, 2048, 110f, true, 1024, 30f, true, true);

    public static RenderPreset Of(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => Low,
        RenderQuality.High => High,
        _ => Medium,
    };
}
