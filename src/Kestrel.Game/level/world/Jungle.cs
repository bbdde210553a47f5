/*
 * Defines the jungle's light and start points, and builds a green ground slab with one solid block
 * in the middle, enclosed by invisible walls.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level.World;

/// <summary>The jungle.</summary>
public sealed class Jungle : WorldEnvironment
{
    public override string Name => "Jungle";

    public override EnvironmentLighting Lighting => new(new(0.2f, 0.9f, 0.3f), new Color(0.85f, 0.9f, 0.7f), new Color(0.3f, 0.36f, 0.28f));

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
        // The walls stand at the builder's half extent, inside the floor's 20 unit margin, so the
        // floor continues beneath them.
        b.BoundaryWalls();
        b.Block(new Vector3(0, -0.2f, 0), new Vector3(240, 0.2f, 240), Color.Hex(0x3F5A2A), solid: false);
        b.Block(new Vector3(0, 0, 0), new Vector3(8, 6, 8), Color.Hex(0x808080));
    }
}
