/*
 * Supplies one level's light, five start points and scenery, which Build lays out through the
 * builder it is handed.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level.World;

/// <summary>The snowfield.</summary>
public sealed class Snowfield : WorldEnvironment
{
    public override string Name => "Snowfield";

    public override EnvironmentLighting Lighting => new(new(0.3f, 0.5f, -0.5f), new Color(0.95f, 0.95f, 1.0f), new Color(0.6f, 0.63f, 0.7f));

    /// <summary>
    /// Four starts lie 50 units out along the axes and the last about 64 out on a diagonal, clear
    /// of the block at the origin.
    /// </summary>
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
        b.Block(new Vector3(0, -0.2f, 0), new Vector3(240, 0.2f, 240), Color.Hex(0xE8ECF2), solid: false);
        b.Block(new Vector3(0, 0, 0), new Vector3(8, 6, 8), Color.Hex(0x808080));
    }
}
