/*
 * Supplies the dusk setting's light, its start points and its scenery, which is a walled floor
 * with one solid block at the centre.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level.World;

/// <summary>The dusk town.</summary>
public sealed class DuskTown : WorldEnvironment
{
    public override string Name => "DuskTown";

    public override EnvironmentLighting Lighting => new(new(-0.5f, 0.25f, 0.6f), new Color(0.95f, 0.62f, 0.38f), new Color(0.30f, 0.28f, 0.32f));

    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(0, 0, -50), Vector3.Zero),
        (new(-50, 0, 0), Vector3.Zero),
        (new(50, 0, 0), Vector3.Zero),
        (new(0, 0, 50), Vector3.Zero),
        (new(-45, 0, -45), Vector3.Zero),
    ];

    public override void Build(SceneryBuilder b)
    {
        b.Floor();
        b.BoundaryWalls();
        b.Block(new Vector3(0, -0.2f, 0), new Vector3(240, 0.2f, 240), Color.Hex(0x7A6A58), solid: false);
        // Covers -4 to 4 on X and Z. Being solid, it also closes nearby ground to enemy placement,
        // whose 1.2 clearance widens that to 5.2.
        b.Block(new Vector3(0, 0, 0), new Vector3(8, 6, 8), Color.Hex(0x808080));
    }
}
