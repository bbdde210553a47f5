using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// The three skies. Sky 0 serves the town, jungle, harbour and the clear-day city, so it is a plain
/// blue day sky whose lower part the fog tints; sky 1 is the yard's heavy overcast; sky 2 is the pale,
/// bright sky shared by the snowfield and the desert.
/// </summary>
public static class SkyPalette
{
    public static SkyMaterial[] Create() =>
    [
        new SkyMaterial
        {
            Name = "sky-day",
            Zenith = Color.Hex(0x2F63B5), Horizon = Color.Hex(0xBFD6EA), Ground = Color.Hex(0x4B4A44),
            SunColor = Color.Hex(0xFFF4D6), SunDirection = new Vector3(0.45f, 0.55f, 0.35f), SunSize = 0.035f, Clouds = 0.35f,
        },
        new SkyMaterial
        {
            Name = "sky-overcast",
            Zenith = Color.Hex(0x5E6368), Horizon = Color.Hex(0x8E9195), Ground = Color.Hex(0x4A4A4A),
            SunColor = Color.Hex(0xC9C9C4), SunDirection = new Vector3(-0.3f, 0.7f, 0.4f), SunSize = 0.06f, Clouds = 0.85f,
        },
        new SkyMaterial
        {
            Name = "sky-pale",
            Zenith = Color.Hex(0x8FB4D8), Horizon = Color.Hex(0xF2EEE6), Ground = Color.Hex(0xD8D2C8),
            SunColor = Color.Hex(0xFFFFF4), SunDirection = new Vector3(0.3f, 0.45f, -0.5f), SunSize = 0.04f, Clouds = 0.15f,
        },
    ];
}
