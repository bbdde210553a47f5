/*
 * Gives the harbour its light, start points and geometry; building only records shapes and
 * colliders in the scenery builder, whose Finish call turns the shapes into meshes.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level.World;

/// <summary>The harbour.</summary>
public sealed class Harbour : WorldEnvironment
{
    public override string Name => "Harbour";

    public override EnvironmentLighting Lighting => new(new(-0.4f, 0.6f, 0.5f), new Color(0.85f, 0.88f, 0.9f), new Color(0.36f, 0.42f, 0.46f));

    /// <summary>
    /// Starts lie at height 0, the floor's top, and must stay clear of the central block, which
    /// reaches 4 units from the origin.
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
        b.Block(new Vector3(0, -0.2f, 0), new Vector3(240, 0.2f, 240), Color.Hex(0x6E6E68), solid: false);
        b.Block(new Vector3(0, 0, 0), new Vector3(8, 6, 8), Color.Hex(0x808080));
    }
}
