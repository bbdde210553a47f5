using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// An environment's light: sun direction and colour, the sky's fill, the light bounced up from the ground (by
/// default a darker share of the sky's), and the colour grade of the finished picture.
/// </summary>
public readonly record struct EnvironmentLighting(Vector3 SunDirection, Color Sun, Color Ambient)
{
    public Color? Ground { get; init; }
    public ColorGrade Grade { get; init; } = ColorGrade.Neutral;

    public void ApplyTo(RenderSettings settings)
    {
        settings.SunDirection = Vector3.Normalize(SunDirection);
        settings.SunLight = Sun;
        settings.AmbientLight = Ambient;
        settings.GroundLight = Ground ?? Ambient.Scaled(0.55f);
        settings.Grade = Grade.Exposure > 0f ? Grade : ColorGrade.Neutral;
    }
}

/// <summary>
/// Sits on an environment's root: when the level switches the environment on, its light takes over
/// the scene, so the level only has to choose fog and sky.
/// </summary>
public sealed class EnvironmentLook : Component
{
    public EnvironmentLighting Lighting { get; set; }

    protected override bool WantsUpdate => false;

    protected override void OnEnable() => Lighting.ApplyTo(Runtime.RenderSettings);
}
