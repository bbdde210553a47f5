using System.Collections.Concurrent;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// The colours a soldier wears. Each place picks its own so a figure stands out from what is behind it there:
/// pale kit against dark woods and dusk, dark kit against snow and sand.
/// </summary>
/// <param name="Glow">A faint light of the kit's own: lifts pale kit out of dark places; dark kit wants none, or it greys into the haze.</param>
/// <param name="FogScale">
/// Share of the scene's fog the figure takes: about half, so a soldier at fighting range stays apart from the
/// fog behind him (in the snowfield's white-out no colour does with all of it).
/// </param>
public sealed record SoldierUniform(Color Jacket, Color Trousers, Color Vest, Color Gear, Color Helmet, Color Boots, Color Gloves,
    float Glow = 0.06f, float FogScale = 0.55f)
{
    /// <summary>Woodland green: the kit's own default.</summary>
    public static readonly SoldierUniform Woodland = new(
        Color.Hex(0x667650), Color.Hex(0x4A5638), Color.Hex(0x3E4A30), Color.Hex(0x33392A), Color.Hex(0x56603F), Color.Hex(0x2A2522), Color.Hex(0x2C2A27));
}

/// <summary>
/// The soldier's shapes, one set per uniform, shared by every figure wearing it so the renderer draws each part
/// of the whole squad in one instanced batch. Every part is built in its own object's space: the pelvis and
/// torso from the hip and waist, the head from the neck, limbs hanging down -Y from their joint, the face
/// towards +Z. The rifle's origin is the pistol grip, barrel along +Z.
/// </summary>
public static class SoldierMeshes
{
    /// <summary>Joint-to-joint lengths the pose solver works with.</summary>
    public const float UpperArm = 0.3f, Forearm = 0.29f, Thigh = 0.46f, Shin = 0.48f;

    /// <summary>The rifle's points in its own space: where the left hand holds it, the muzzle, the sight line's height.</summary>
    public static readonly Vector3 RifleForeEnd = new(0, 0.0f, 0.27f);
    public static readonly Vector3 RifleMuzzle = new(0, 0.045f, 0.66f);

    public sealed record Set(Mesh Pelvis, Mesh Torso, Mesh Head, Mesh UpperArm, Mesh Forearm, Mesh Thigh, Mesh Shin, Mesh Rifle, Material Material);

    private static readonly ConcurrentDictionary<SoldierUniform, Lazy<Set>> Sets = new();

    private static readonly Color Skin = Color.Hex(0xC79A78);
    private static readonly Color Lens = Color.Hex(0x1C2630);
    private static readonly Color Strap = Color.Hex(0x26241F);
    private static readonly Color Steel = Color.Hex(0x34363A);
    private static readonly Color Polymer = Color.Hex(0x232427);
    private static readonly Color Wood = Color.Hex(0x6B4A2E);

    public static Set For(SoldierUniform? uniform)
    {
        var u = uniform ?? SoldierUniform.Woodland;
        return Sets.GetOrAdd(u, k => new Lazy<Set>(() => Build(k), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private static Set Build(SoldierUniform u)
    {
        var tag = "soldier-" + u.Jacket.R8.ToString("X2") + u.Jacket.G8.ToString("X2") + u.Jacket.B8.ToString("X2") + "-";
        return new Set(
            KitMeshes.Build(tag + "pelvis", b => Pelvis(b, u)),
            KitMeshes.Build(tag + "torso", b => Torso(b, u)),
            KitMeshes.Build(tag + "head", b => Head(b, u)),
            KitMeshes.Build(tag + "upper-arm", b => UpperArmMesh(b, u)),
            KitMeshes.Build(tag + "forearm", b => ForearmMesh(b, u)),
            KitMeshes.Build(tag + "thigh", b => ThighMesh(b, u)),
            KitMeshes.Build(tag + "shin", b => ShinMesh(b, u)),
            KitMeshes.Build(tag + "rifle", Rifle),
            new Material { Name = tag + "kit", Color = Color.White, Emission = new Color(u.Glow, u.Glow, u.Glow * 0.85f), FogScale = u.FogScale });
    }

    // Hips and belt: origin at the hip line.
    private static void Pelvis(MeshBuilder b, SoldierUniform u)
    {
        b.AddBox(new(0, -0.01f, 0), new(0.36f, 0.2f, 0.23f), u.Trousers);
        b.AddBox(new(0, 0.08f, 0), new(0.38f, 0.055f, 0.25f), u.Gear); // belt
        b.AddBox(new(0.16f, 0.04f, 0.08f), new(0.07f, 0.09f, 0.07f), u.Gear); // belt pouches
        b.AddBox(new(-0.16f, 0.04f, 0.08f), new(0.07f, 0.09f, 0.07f), u.Gear);
        b.AddBox(new(0.12f, 0.03f, -0.13f), new(0.1f, 0.1f, 0.06f), u.Vest); // dump pouch
    }

    // Jacket, plate carrier front and back with magazine pouches, radio, assault pack: origin at the waist.
    private static void Torso(MeshBuilder b, SoldierUniform u)
    {
        b.AddBox(new(0, 0.26f, 0), new(0.4f, 0.52f, 0.22f), u.Jacket);
        b.AddBox(new(0, 0.5f, -0.01f), new(0.46f, 0.1f, 0.22f), u.Jacket, topColor: u.Jacket.Scaled(1.08f)); // shoulders
        b.AddBox(new(0, 0.56f, 0.0f), new(0.16f, 0.05f, 0.16f), u.Jacket.Scaled(0.85f)); // collar
        // Plate carrier: front and back plates a little wider than the chest, cummerbund round the sides.
        b.AddBox(new(0, 0.3f, 0.125f), new(0.36f, 0.38f, 0.05f), u.Vest);
        b.AddBox(new(0, 0.31f, -0.125f), new(0.36f, 0.4f, 0.05f), u.Vest);
        b.AddBox(new(0, 0.17f, 0), new(0.42f, 0.14f, 0.24f), u.Vest.Scaled(0.92f));
        for (var i = 0; i < 3; i++) // triple magazine pouch
            b.AddBox(new(-0.11f + 0.11f * i, 0.2f, 0.165f), new(0.095f, 0.14f, 0.045f), u.Gear, topColor: u.Gear.Scaled(1.15f));
        b.AddBox(new(-0.2f, 0.32f, 0.06f), new(0.05f, 0.13f, 0.06f), Strap); // radio
        // Assault pack on the back, a lid pocket on it.
        b.AddBox(new(0, 0.3f, -0.22f), new(0.32f, 0.36f, 0.14f), u.Gear, topColor: u.Gear.Scaled(1.1f));
        b.AddBox(new(0, 0.36f, -0.3f), new(0.22f, 0.16f, 0.04f), u.Gear.Scaled(0.85f));
    }

    // Neck, face, helmet with cover band, goggles on the brow: origin at the base of the neck.
    private static void Head(MeshBuilder b, SoldierUniform u)
    {
        // Kept inside the head's hit sphere (centre 0.12 up, radius 0.15) so what looks like the head is the head.
        b.AddBox(new(0, 0.02f, 0), new(0.09f, 0.07f, 0.09f), Skin.Scaled(0.9f));
        b.AddBox(new(0, 0.11f, 0.005f), new(0.165f, 0.18f, 0.185f), Skin);
        b.AddBox(new(0, 0.05f, 0.035f), new(0.125f, 0.05f, 0.125f), Skin.Scaled(0.93f)); // jaw
        b.AddBox(new(0, 0.145f, 0.095f), new(0.15f, 0.03f, 0.01f), Skin.Scaled(0.55f)); // eye shadow
        // Helmet: a dome over a flared rim, sitting low at the back.
        Lathe(b, new(0, 0.14f, -0.005f), Vector3.UnitY, [(0.135f, 0f), (0.15f, 0.025f), (0.14f, 0.07f), (0.1f, 0.11f), (0.0f, 0.13f)], 10, u.Helmet);
        b.AddBox(new(0, 0.18f, -0.005f), new(0.21f, 0.022f, 0.21f), u.Helmet.Scaled(0.8f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0)); // cover band
        // Goggles pushed up on the helmet front, strap round it.
        b.AddBox(new(0, 0.195f, 0.13f), new(0.16f, 0.045f, 0.035f), Lens.Scaled(1.5f), topColor: Strap);
        b.AddBox(new(0.076f, 0.07f, 0.03f), new(0.012f, 0.12f, 0.02f), Strap); // chin straps
        b.AddBox(new(-0.076f, 0.07f, 0.03f), new(0.012f, 0.12f, 0.02f), Strap);
    }

    private static void UpperArmMesh(MeshBuilder b, SoldierUniform u)
    {
        b.AddBox(new(0, -0.03f, 0), new(0.13f, 0.12f, 0.14f), u.Jacket); // shoulder
        b.AddBox(new(0, -0.16f, 0), new(0.115f, 0.27f, 0.12f), u.Jacket);
        b.AddBox(new(0, -0.1f, 0.0f), new(0.12f, 0.08f, 0.125f), u.Vest.Scaled(1.1f)); // flag patch
        b.AddBox(new(0, -0.29f, 0), new(0.1f, 0.07f, 0.1f), u.Jacket.Scaled(0.9f)); // elbow
    }

    private static void ForearmMesh(MeshBuilder b, SoldierUniform u)
    {
        b.AddBox(new(0, -0.1f, 0), new(0.1f, 0.2f, 0.1f), u.Jacket);
        b.AddBox(new(0, -0.215f, 0), new(0.095f, 0.05f, 0.095f), u.Jacket.Scaled(0.8f)); // cuff
        b.AddBox(new(0, -0.28f, 0.005f), new(0.085f, 0.09f, 0.06f), u.Gloves); // glove
        b.AddBox(new(0, -0.33f, 0.02f), new(0.08f, 0.03f, 0.06f), u.Gloves.Scaled(1.2f)); // fingers curled round
    }

    private static void ThighMesh(MeshBuilder b, SoldierUniform u)
    {
        b.AddBox(new(0, -0.2f, 0), new(0.17f, 0.44f, 0.18f), u.Trousers);
        b.AddBox(new(0.088f, -0.24f, 0.01f), new(0.03f, 0.15f, 0.12f), u.Trousers.Scaled(0.85f)); // cargo pocket
    }

    private static void ShinMesh(MeshBuilder b, SoldierUniform u)
    {
        b.AddBox(new(0, -0.04f, 0.06f), new(0.13f, 0.12f, 0.05f), u.Gear.Scaled(0.8f), topColor: u.Gear); // knee pad
        b.AddBox(new(0, -0.17f, 0), new(0.14f, 0.34f, 0.15f), u.Trousers);
        // Boot: the upper round the ankle, then the foot with its dark sole.
        b.AddBox(new(0, -0.36f, 0), new(0.13f, 0.1f, 0.15f), u.Boots);
        b.AddBox(new(0, -0.445f, 0.045f), new(0.14f, 0.07f, 0.28f), u.Boots.Scaled(0.6f), topColor: u.Boots);
    }

    // An assault rifle in blued steel and polymer with a wooden stock, held by the pistol grip (the origin).
    private static void Rifle(MeshBuilder b)
    {
        b.AddBox(new(0, 0.03f, 0.06f), new(0.05f, 0.075f, 0.34f), Steel); // receiver
        b.AddBox(new(0, 0.075f, 0.06f), new(0.03f, 0.014f, 0.28f), Polymer); // top rail
        b.AddBox(new(0, 0.03f, 0.33f), new(0.058f, 0.06f, 0.2f), Polymer); // handguard
        Lathe(b, new(0, 0.045f, 0.43f), Vector3.UnitZ, [(0.011f, 0f), (0.01f, 0.2f), (0.016f, 0.2f), (0.016f, 0.24f)], 6, Steel); // barrel, brake
        b.AddBox(new(0, 0.1f, 0.0f), new(0.03f, 0.035f, 0.08f), Polymer); // optic
        // Curved magazine ahead of the grip.
        b.AddBox(new(0, -0.04f, 0.12f), new(0.03f, 0.1f, 0.06f), Polymer, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        b.AddBox(new(0, -0.12f, 0.145f), new(0.03f, 0.09f, 0.06f), Polymer, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f));
        b.AddBox(new(0, -0.04f, -0.01f), new(0.03f, 0.1f, 0.045f), Polymer, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)); // pistol grip
        // Stock running back from the receiver to the shoulder, butt pad at its end.
        b.AddBox(new(0, 0.015f, -0.2f), new(0.04f, 0.07f, 0.24f), Wood, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f));
        b.AddBox(new(0, -0.005f, -0.325f), new(0.044f, 0.12f, 0.02f), Polymer);
    }

    /// <summary>
    /// A solid of revolution about <paramref name="axis"/> through <paramref name="at"/>: rings of (radius, offset
    /// along the axis); a zero radius closes that end.
    /// </summary>
    internal static void Lathe(MeshBuilder b, Vector3 at, Vector3 axis, ReadOnlySpan<(float R, float H)> rings, int sides, Color color)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var uAxis = Vector3.Normalize(Vector3.Cross(helper, axis));
        var vAxis = Vector3.Cross(axis, uAxis);
        for (var r = 0; r + 1 < rings.Length; r++)
        {
            var (r0, h0) = rings[r];
            var (r1, h1) = rings[r + 1];
            for (var s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                var d0 = uAxis * MathF.Cos(a0) + vAxis * MathF.Sin(a0);
                var d1 = uAxis * MathF.Cos(a1) + vAxis * MathF.Sin(a1);
                Vector3 p00 = at + axis * h0 + d0 * r0, p01 = at + axis * h0 + d1 * r0;
                Vector3 p10 = at + axis * h1 + d0 * r1, p11 = at + axis * h1 + d1 * r1;
                var outward = d0 + d1;
                // Upper rings face the light more: a little lighter, so a dome reads as round.
                var shade = color.Scaled(0.9f + 0.1f * Math.Clamp(Vector3.Dot(outward * 0.5f + axis * 0.3f, Vector3.UnitY), 0f, 1f));
                if (r0 <= 0) WeaponModels.Shaper.Tri(b, p00, p11, p10, shade, outward);
                else if (r1 <= 0) WeaponModels.Shaper.Tri(b, p00, p01, p10, shade, outward);
                else WeaponModels.Shaper.Quad(b, p00, p01, p11, p10, shade, outward);
            }
        }
    }
}
