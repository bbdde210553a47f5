using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>An environment's light: sun direction and colour, and the ambient fill.</summary>
public readonly record struct EnvironmentLighting(Vector3 SunDirection, Color Sun, Color Ambient)
{
    public void ApplyTo(RenderSettings settings)
    {
        settings.SunDirection = Vector3.Normalize(SunDirection);
        settings.SunLight = Sun;
        settings.AmbientLight = Ambient;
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
