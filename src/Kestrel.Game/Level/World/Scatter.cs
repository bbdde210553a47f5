namespace Kestrel.Game.Level.World;

/// <summary>
/// A fixed sequence of numbers for laying out scenery (where trees and rocks go). Seeded by constants
/// at build time, so every run builds the very same world; play itself never draws from it.
/// </summary>
public struct Scatter(uint seed)
{
    private uint _state = seed * 747796405u + 2891336453u;

    public float Next()
    {
        _state = _state * 747796405u + 2891336453u;
        var w = ((_state >> (int)((_state >> 28) + 4)) ^ _state) * 277803737u;
        return ((w >> 22) ^ w) / 4294967296f;
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Range(int min, int max) => min + (int)(Next() * (max - min));

    /// <summary>Smooth value noise in 0..1 over the ground plane, for terrain heights and colour patches.</summary>
    public static float Noise(float x, float z, uint seed = 0)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        var a = Lattice(x0, z0, seed) + (Lattice(x0 + 1, z0, seed) - Lattice(x0, z0, seed)) * fx;
        var b = Lattice(x0, z0 + 1, seed) + (Lattice(x0 + 1, z0 + 1, seed) - Lattice(x0, z0 + 1, seed)) * fx;
        return a + (b - a) * fz;
    }

    private static float Lattice(int x, int z, uint seed) => TileCanvas.Hash(x, z, seed);
}
