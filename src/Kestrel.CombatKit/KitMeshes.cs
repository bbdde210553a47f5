using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// The kit's shapes, built once and shared by every figure and weapon so the renderer can batch them:
/// enemy parts in the uniform's vertex colours, first-person weapon models, flashes, tracers and marks.
/// </summary>
public static class KitMeshes
{
    public static readonly Color Camo = Color.Hex(0x667650);
    public static readonly Color CamoDark = Color.Hex(0x4A5638);
    public static readonly Color Helmet = Color.Hex(0x56603F);
    public static readonly Color Skin = Color.Hex(0xC79A78);
    public static readonly Color Boots = Color.Hex(0x2A2522);
    public static readonly Color Gunmetal = Color.Hex(0x44474C);
    public static readonly Color Wood = Color.Hex(0x6B4A2E);

    private static readonly Lazy<Mesh> PelvisMesh = new(() => Build("enemy-pelvis", b =>
    {
        b.AddBox(new(0, 0, 0), new(0.36f, 0.22f, 0.22f), CamoDark);
        b.AddBox(new(0, 0.09f, 0.0f), new(0.38f, 0.05f, 0.24f), Boots); // belt
    }));

    private static readonly Lazy<Mesh> TorsoMesh = new(() => Build("enemy-torso", b =>
    {
        b.AddBox(new(0, 0.27f, 0), new(0.42f, 0.55f, 0.24f), Camo);
        b.AddBox(new(0, 0.30f, 0.11f), new(0.36f, 0.34f, 0.06f), CamoDark); // vest
        b.AddBox(new(0.1f, 0.22f, 0.15f), new(0.1f, 0.12f, 0.04f), Boots); // pouches
        b.AddBox(new(-0.1f, 0.22f, 0.15f), new(0.1f, 0.12f, 0.04f), Boots);
    }));

    private static readonly Lazy<Mesh> HeadMesh = new(() => Build("enemy-head", b =>
    {
        b.AddBox(new(0, 0.03f, 0), new(0.07f, 0.08f, 0.07f), Skin); // neck
        b.AddBox(new(0, 0.13f, 0.0f), new(0.2f, 0.22f, 0.21f), Skin);
        b.AddBox(new(0, 0.25f, -0.01f), new(0.26f, 0.1f, 0.27f), Helmet); // helmet
        b.AddBox(new(0, 0.21f, 0.0f), new(0.28f, 0.03f, 0.29f), Helmet);
        b.AddBox(new(0, 0.15f, 0.105f), new(0.16f, 0.035f, 0.01f), Boots); // eyes shadow
    }));

    private static readonly Lazy<Mesh> ArmMesh = new(() => Build("enemy-arm", b =>
    {
        b.AddBox(new(0, -0.17f, 0), new(0.12f, 0.36f, 0.12f), Camo);
        b.AddBox(new(0, -0.47f, 0), new(0.1f, 0.26f, 0.1f), Camo);
        b.AddBox(new(0, -0.64f, 0), new(0.09f, 0.09f, 0.09f), Skin);
    }));

    private static readonly Lazy<Mesh> LegMesh = new(() => Build("enemy-leg", b =>
    {
        b.AddBox(new(0, -0.24f, 0), new(0.16f, 0.48f, 0.16f), CamoDark);
        b.AddBox(new(0, -0.66f, 0), new(0.13f, 0.38f, 0.13f), CamoDark);
        b.AddBox(new(0, -0.9f, 0.04f), new(0.14f, 0.12f, 0.24f), Boots);
    }));

    private static readonly Lazy<Mesh> EnemyRifleMesh = new(() => Build("enemy-rifle", b =>
    {
        b.AddBox(new(0, 0, 0.25f), new(0.05f, 0.08f, 0.6f), Gunmetal);
        b.AddBox(new(0, -0.06f, 0.18f), new(0.04f, 0.12f, 0.05f), Gunmetal);
        b.AddBox(new(0, -0.02f, -0.08f), new(0.05f, 0.1f, 0.16f), Wood);
    }));

    private static readonly Lazy<Mesh> FlashMesh = new(() => Build("muzzle-flash", b =>
    {
        var c = new Color(1f, 0.85f, 0.35f);
        b.AddBox(Vector3.Zero, new(0.14f, 0.14f, 0.3f), c);
        b.AddBox(Vector3.Zero, new(0.3f, 0.05f, 0.08f), c, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f));
        b.AddBox(Vector3.Zero, new(0.3f, 0.05f, 0.08f), c, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.8f));
    }));

    private static readonly Lazy<Mesh> TracerMesh = new(() => Build("tracer", b =>
        b.AddBox(Vector3.Zero, Vector3.One, new Color(1f, 0.9f, 0.55f))));

    private static readonly Lazy<Mesh> MarkMesh = new(() => Build("impact-mark", b =>
    {
        var c = new Color(0.08f, 0.07f, 0.06f);
        // A flat square facing +Z, seen from the front.
        b.AddQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), c);
    }));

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
            var dir = new Vector3(MathF.Cos(a), 0.35f + 0.25f * (i % 3), MathF.Sin(a));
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

    private static readonly Mesh?[] WeaponModels = new Mesh?[11];

    public static Mesh Pelvis => PelvisMesh.Value;
    public static Mesh Torso => TorsoMesh.Value;
    public static Mesh Head => HeadMesh.Value;
    public static Mesh Arm => ArmMesh.Value;
    public static Mesh Leg => LegMesh.Value;
    public static Mesh EnemyRifle => EnemyRifleMesh.Value;
    public static Mesh Flash => FlashMesh.Value;
    public static Mesh Tracer => TracerMesh.Value;
    public static Mesh Mark => MarkMesh.Value;
    public static Mesh Grenade => GrenadeMesh.Value;
    public static Mesh Blast => BlastMesh.Value;

    /// <summary>Vertex colours carry the look, so one white material serves every figure.</summary>
    // A faint glow of their own keeps figures and the weapon in hand readable at dusk and in fog.
    public static readonly Material FigureMaterial = new() { Name = "figure", Color = Color.White, Emission = new Color(0.06f, 0.06f, 0.05f) };
    public static readonly Material WeaponMaterial = new() { Name = "weapon", Color = Color.White, Emission = new Color(0.14f, 0.14f, 0.15f) };
    public static readonly Material GlowMaterial = new() { Name = "glow", Color = Color.White, Emission = new Color(1f, 0.8f, 0.4f), Unlit = true };
    public static readonly Material MarkMaterial = new() { Name = "mark", Color = Color.White, Unlit = true };

    /// <summary>The first-person model of weapon <paramref name="number"/> (1..10): barrel along +Z.</summary>
    public static Mesh WeaponModel(int number)
    {
        number = Math.Clamp(number, 1, 10);
        lock (WeaponModels)
            return WeaponModels[number] ??= BuildWeapon(number);
    }

    private static Mesh BuildWeapon(int n)
    {
        var b = new MeshBuilder();
        var sniper = n >= 6;
        var rank = sniper ? n - 6 : n - 1;
        var body = sniper ? Color.Hex(n == 9 ? 0x75603Fu : 0x50555Cu) : Color.Hex(n == 5 ? 0x857A58u : 0x4C5056u);
        var trim = rank >= 3 ? Color.Hex(0xB08D3Cu) : Color.Hex(0x1C1D1Fu);
        var length = sniper ? 0.9f + rank * 0.06f : 0.45f + rank * 0.05f;
        // Receiver, barrel, stock, grip, magazine, sights.
        b.AddBox(new(0, 0, 0.05f), new(0.07f, 0.1f, 0.34f), body);
        b.AddBox(new(0, 0.015f, 0.22f + length * 0.5f), new(0.025f, 0.025f, length), Gunmetal);
        b.AddBox(new(0, -0.01f, -0.19f), new(0.055f, 0.085f, 0.14f), n is 2 or 9 ? Wood : body);
        b.AddBox(new(0, -0.1f, -0.02f), new(0.045f, 0.12f, 0.05f), Gunmetal, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        if (sniper)
        {
            b.AddCylinder(new(0, 0.085f, -0.05f), 0.028f, 0.028f, 0.02f, 8, Gunmetal);
            b.AddBox(new(0, 0.1f, 0.07f), new(0.05f, 0.05f, 0.3f), Gunmetal); // scope
            b.AddBox(new(0, 0.1f, 0.23f), new(0.062f, 0.062f, 0.03f), trim);
            b.AddBox(new(0, -0.07f, 0.12f), new(0.035f, 0.08f, 0.06f), Gunmetal);
        }
        else
        {
            b.AddBox(new(0, -0.12f, 0.12f), new(0.04f, 0.16f, 0.07f), Gunmetal, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
            b.AddBox(new(0, 0.075f, 0.0f), new(0.03f, 0.04f, 0.04f), Gunmetal);
            b.AddBox(new(0, 0.06f, 0.2f), new(0.05f, 0.025f, 0.1f), trim);
        }
        return b.Build("weapon-" + KitKeys.WeaponIds[n]);
    }

    private static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.Build(name);
    }
}
