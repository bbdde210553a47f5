using Kestrel.CombatKit;
using Kestrel.Engine;

namespace Kestrel.Game.Level.World;

/// <summary>
/// What the enemy wears in each environment, picked against what stands behind a soldier there at fighting
/// range (fog included): pale kit where the backdrop is dark, dark kit where it is bright.
/// </summary>
public static class SoldierUniforms
{
    // Pale kit glows a little of its own (it has to carry against dusk and shade); dark kit none.
    private static SoldierUniform U(uint jacket, uint trousers, uint vest, uint gear, uint helmet, uint boots, uint gloves, float fogScale = 0.55f)
    {
        var kit = Color.Hex(jacket);
        var pale = kit.R + kit.G + kit.B > 1.5f;
        return new(kit, Color.Hex(trousers), Color.Hex(vest), Color.Hex(gear), Color.Hex(helmet), Color.Hex(boots), Color.Hex(gloves), pale ? 0.09f : 0f, fogScale);
    }

    // Entry n is environment n (dusk town, industrial yard, snowfield, jungle, desert canyon, harbour, day city).
    private static readonly SoldierUniform[] Table =
    [
        U(0xC9B48A, 0xB8A47C, 0xD6C7A2, 0xA8956C, 0xCDBB92, 0x3A322A, 0x4A4036), // sand kit against the dark streets
        U(0x2E333A, 0x24282E, 0x3A4048, 0x1C1F23, 0x2C3036, 0x141414, 0x1A1A1A), // charcoal kit against the grey yard
        U(0x1E2228, 0x181B20, 0x262A31, 0x121418, 0x22262C, 0x101010, 0x141414, 0.45f), // near-black against the snow, through the thickest fog
        U(0xDCD2B0, 0xC8BC96, 0xE6DCBC, 0xB4A67E, 0xDCD0AA, 0x3A322A, 0x4A4036), // pale khaki against the dark green
        U(0xD8C8A0, 0xC8B68C, 0xE2D4B0, 0xB4A27A, 0xDACCA6, 0x3A322A, 0x4A4036), // pale sand against the canyon's dusky haze
        U(0x22262C, 0x1C1F24, 0x2C3138, 0x16181C, 0x262A30, 0x121212, 0x161616), // black kit against the sea haze
        U(0x3A3F47, 0x2C3036, 0x4A5059, 0x23262B, 0x30343A, 0x141414, 0x1A1A1A), // charcoal urban kit against the sunny city
    ];

    /// <summary>The uniform of environment <paramref name="environment"/>; the kit's own woodland outside 0..6.</summary>
    public static SoldierUniform Of(int environment) =>
        environment >= 0 && environment < Table.Length ? Table[environment] : SoldierUniform.Woodland;
}
