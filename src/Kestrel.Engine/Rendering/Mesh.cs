using System.Numerics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Triangle mesh data (16-bit indices). The renderer uploads it once and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; init; } = "mesh";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[]? Colors { get; set; }
    public Vector2[]? Uvs { get; set; }
    /// <summary>
    /// Ambient occlusion per vertex, 0 (fully shut in) to 1 (open sky); null is open everywhere. Builders darken
    /// corners, wall feet and the ground under props here: it dims the sky light and a little of the sun.
    /// </summary>
    public float[]? Occlusion { get; set; }
    public ushort[] Indices { get; set; } = [];
    public int Version { get; private set; }
    public object? BackendHandle { get; set; }
    public void MarkChanged() => Version++;
}

/// <summary>Surface look: a base colour (times vertex colours), optional picture, optional glow.</summary>
public sealed class Material
{
    public string Name { get; init; } = "material";
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// A tiling picture. Without <see cref="MeshUvs"/> it is laid on in world space (top view on floors, side views
    /// on walls), <see cref="TextureScale"/> repeats per metre, so merged scenery needs no UVs of its own.
    /// </summary>
    public Picture? Texture { get; set; }
    /// <summary>Repeats of a world-mapped picture per metre (mesh UVs are used as they are).</summary>
    public float TextureScale { get; set; } = 0.25f;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without light or fog (muzzle flashes, tracers, sky things).</summary>
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    /// <summary>
    /// Pulls the surface towards the eye in depth by this many small steps (decals and patches lying on
    /// another surface), so the two never fight over the same pixels however far away they are.
    /// </summary>
    public float DepthOffset { get; set; }
    /// <summary>Texture alpha below one half is a hole (cut-out leaves, fronds, fences), in the sun's shadow too.</summary>
    public bool CutOut { get; set; }
    /// <summary>
    /// The texture follows the mesh's own UVs instead of the world-space grid (cards with a whole picture on
    /// them: a fern, a palm frond).
    /// </summary>
    public bool MeshUvs { get; set; }
    /// <summary>
    /// Share of the scene's fog density this surface takes (1: all of it). Soldiers take less, so a figure at
    /// fighting range stays readable in thick fog.
    /// </summary>
    public float FogScale { get; set; } = 1f;
    /// <summary>Throws a sun shadow (unlit, see-through and depth-offset surfaces never do).</summary>
    public bool CastsShadow { get; set; } = true;
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Many objects sharing this mesh: drawn as one instanced batch.</summary>
    public bool Instanced { get; set; }
    /// <summary>Drawn in the first-person layer (weapon in hand) over the world.</summary>
    public bool FirstPersonLayer { get; set; }
    protected override bool WantsUpdate => false;
}
