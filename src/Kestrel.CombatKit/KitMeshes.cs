using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// The kit's shapes, built once and shared by every figure and weapon so the renderer can batch them:
/// first-person weapon models, flashes, tracers, marks and grenades (soldiers come from <see cref="SoldierMeshes"/>).
/// </summary>
public static class KitMeshes
{
    public static readonly Color Gunmetal = Color.Hex(0x44474C);

    private static readonly Lazy<Mesh> FlashMesh = new(WeaponModels.BuildFlash);

    /// <summary>
    /// A unit cube round the origin, so the scale of the object that shows it is the tracer's size.
    /// </summary>
    private static readonly Lazy<Mesh> TracerMesh = new(() => Build("tracer", b =>
        b.AddBox(Vector3.Zero, Vector3.One, new Color(1f, 0.9f, 0.55f))));

    private static readonly Lazy<Mesh> MarkMesh = new(() => Build("impact-mark", b =>
    {
        // A ragged hole facing +Z: a black core in a dark ring of uneven reach.
        var core = new Color(0.03f, 0.03f, 0.03f);
        var ring = new Color(0.16f, 0.14f, 0.12f);
        const int sides = 9;
        for (var i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            float r0 = 0.42f + 0.12f * MathF.Sin(i * 2.7f), r1 = 0.42f + 0.12f * MathF.Sin((i + 1) * 2.7f);
            var o0 = new Vector3(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, 0);
            var o1 = new Vector3(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0);
            b.AddTriangle(Vector3.Zero, o0 * 0.45f, o1 * 0.45f, core);
            b.AddQuad(o0 * 0.45f, o0, o1, o1 * 0.45f, ring);
        }
    }));

    private static readonly Lazy<Mesh> ScorchMesh = new(() =>
    {
        // A burnt blot facing +Z: black in the middle, fading out over a ragged rim.
        var b = new MeshBuilder();
        var core = new Color(0.02f, 0.02f, 0.02f, 0.85f);
        var mid = new Color(0.06f, 0.05f, 0.04f, 0.55f);
        var rim = new Color(0.1f, 0.09f, 0.08f, 0f);
        const int sides = 14;
        for (var i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            float r0 = 0.5f + 0.1f * MathF.Sin(i * 2.3f), r1 = 0.5f + 0.1f * MathF.Sin((i + 1) * 2.3f);
            var o0 = new Vector3(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, 0);
            var o1 = new Vector3(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0);
            b.AddQuad(Vector3.Zero, o0 * 0.5f, o1 * 0.5f, Vector3.Zero, core, mid, mid, core);
            b.AddQuad(o0 * 0.5f, o0, o1, o1 * 0.5f, mid, rim, rim, mid);
        }
        return b.Build("scorch");
    });

    private static readonly Lazy<Mesh> GrenadeMesh = new(() => Build("grenade", b =>
    {
        b.AddCylinder(new(0, -0.06f, 0), 0.055f, 0.055f, 0.11f, 8, Color.Hex(0x3F4A2C), Color.Hex(0x2F3821));
        b.AddBox(new(0, 0.07f, 0), new(0.03f, 0.04f, 0.03f), Gunmetal);
        b.AddBox(new(0.025f, 0.04f, 0), new(0.01f, 0.08f, 0.02f), Gunmetal);
    }));

    private static readonly Lazy<Mesh> BlastMesh = new(() => Build("blast", b =>
    {
        // A hot core, a ring of flame tongues and dark smoke round the edge.
        b.AddBox(new(0, 0.1f, 0), Vector3.One * 0.55f, new Color(1f, 0.95f, 0.6f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0.2f));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // dir isn't a unit vector: the tongues stay 0.45 out from the centre while i % 3
            // varies their lift. For i = 4, a is half a turn and the box sits at (-0.45, 0.27, 0).
            var dir = new Vector3(MathF.Cos(a), 0.35f + 0.25f * (i % 3), MathF.Sin(a));
            // A yaw of -a turns the box's long X side outward along angle a; pitch and roll make
            // the tongues uneven.
            var q = Quaternion.CreateFromYawPitchRoll(-a, 0.5f * (i % 2), 0.3f * i);
            b.AddBox(dir * 0.45f, new Vector3(0.5f, 0.35f, 0.35f), i % 2 == 0 ? new Color(1f, 0.55f, 0.12f) : new Color(0.95f, 0.35f, 0.08f), q);
        }
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6 + 0.3f;
            b.AddBox(new Vector3(MathF.Cos(a) * 0.75f, 0.5f, MathF.Sin(a) * 0.75f), Vector3.One * 0.4f, new Color(0.22f, 0.2f, 0.19f),
                Quaternion.CreateFromYawPitchRoll(a, 0.4f, 0.1f));
        }
    }));

    public static Mesh Flash => FlashMesh.Value;
    public static Mesh Tracer => TracerMesh.Value;
    public static Mesh Mark => MarkMesh.Value;
    public static Mesh Scorch => ScorchMesh.Value;
    public static Mesh Grenade => GrenadeMesh.Value;
    public static Mesh Blast => BlastMesh.Value;

    /// <summary>Vertex colours carry the look, so one white material serves every figure.</summary>
    // A faint glow of their own keeps figures and the weapon in hand readable at dusk and in fog.
    public static readonly Material FigureMaterial = new() { Name = "figure", Color = Color.White, Emission = new Color(0.06f, 0.06f, 0.05f) };
    public static readonly Material WeaponMaterial = new() { Name = "weapon", Color = Color.White, Emission = new Color(0.14f, 0.14f, 0.15f) };
    public static readonly Material GlowMaterial = new() { Name = "glow", Color = Color.White, Emission = new Color(1f, 0.8f, 0.4f), Unlit = true };
    // Marks lie on walls and ground: pulled forward in depth, so they never flicker against them.
    public static readonly Material MarkMaterial = new() { Name = "mark", Color = Color.White, Unlit = true, DepthOffset = 4f };
    public static readonly Material ScorchMaterial = new() { Name = "scorch", Color = Color.White, Transparent = true, DepthOffset = 4f };

    /// <summary>The first-person model of weapon <paramref name="number"/> (1..10) with the hands holding it: barrel along +Z.</summary>
    public static Mesh WeaponModel(int number) => WeaponModels.Of(number).Mesh;

    internal static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.Build(name);
    }
}
