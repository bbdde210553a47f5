/*
 * Describes a daytime setting as lighting, five start points and a small build step that feeds the
 * scenery builder. Lighting and start points are created anew on each read, so changing a returned
 * array affects nobody else.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level.World;

/// <summary>The clear-day city.</summary>
public sealed class DayCity : WorldEnvironment
{
    public override string Name => "DayCity";

    public override EnvironmentLighting Lighting => new(new(0.45f, 0.75f, 0.35f), new Color(1.0f, 0.97f, 0.9f), new Color(0.42f, 0.45f, 0.5f));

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
        // Floor adds only an invisible collider, so this slab is the ground that is seen. Its top
        // sits at height 0, level with the collider.
        b.Block(new Vector3(0, -0.2f, 0), new Vector3(240, 0.2f, 240), Color.Hex(0x8A8A86), solid: false);
        b.Block(new Vector3(0, 0, 0), new Vector3(8, 6, 8), Color.Hex(0x808080));
    }
}
