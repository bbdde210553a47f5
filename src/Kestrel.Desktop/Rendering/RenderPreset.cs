using Kestrel.Engine.Rendering;

namespace Kestrel.Desktop.Rendering;

/// <summary>What one quality setting turns on and how big it makes it.</summary>
internal sealed record RenderPreset(
    bool Shadows,
    int StaticShadowSize,
    float StaticShadowHalfSize,
    int DynamicShadowSize,
    float DynamicShadowHalfSize,
    bool EdgeSmoothing,
    float WorldScale,
    bool Trilinear)
{
    // Sized against the 16.7 ms frame on a software rasteriser at 1280 × 720: the still scenery's shadow is drawn
    // once per place into the big map; only moving things (figures, bodies, the weapon) go into the small one each
    // frame, and only around the player. Medium draws the world at three quarters of the window's size (the pass
    // to the window scales it up while it smooths edges); the UI stays sharp.
    public static readonly RenderPreset Low = new(false, 0, 0, 0, 0, false, 1f, false);
    public static readonly RenderPreset Medium = new(true, 2048, 110f, 1024, 30f, true, 1f, false);
    public static readonly RenderPreset High = new(true, 4096, 140f, 2048, 40f, true, 1f, true);

    public static RenderPreset Of(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => Low,
        RenderQuality.High => High,
        _ => Medium,
    };
}
