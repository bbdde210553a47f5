using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Weapons;

namespace Kestrel.Game.Screens;

/// <summary>
/// Side views of the ten weapons for the briefing's loadout slots, in catalogue order. Each is a steel
/// silhouette with its own accent colour; sniper rifles carry a scope and a long barrel.
/// </summary>
public static class LoadoutPictures
{
    public const int Width = 256;
    public const int Height = 96;

    /// <summary>What tells one weapon from another at a glance.</summary>
    private readonly record struct Shape(float Body, float Barrel, bool Scope, bool CurvedMag, bool Skeleton, uint Accent);

    private static readonly Shape[] Shapes =
    [
        new(70, 22, false, false, false, 0x6FD67A), // MP5: short, straight magazine
        new(92, 40, false, true, false, 0xF2A43A),  // AK47: curved magazine, wooden accent
        new(96, 46, false, false, false, 0x4FC8FF), // M4
        new(100, 52, false, true, true, 0xD9453B),  // C46
        new(104, 58, false, false, true, 0xFFCF3F), // MK16
        new(104, 70, true, false, false, 0x6FD67A), // AS50
        new(98, 78, true, false, true, 0x4FC8FF),   // S32A
        new(108, 74, true, true, false, 0xF2A43A),  // KSR29
        new(112, 84, true, false, true, 0xD9453B),  // DragonOv
        new(116, 90, true, false, false, 0xFFCF3F), // MSR
    ];

    private static readonly Lazy<Picture[]> Set = new(() =>
    {
        var all = new Picture[WeaponCatalogue.Count];
        for (var i = 0; i < all.Length; i++) all[i] = Paint(Shapes[i], WeaponCatalogue.All[i].Id);
        return all;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The picture of the weapon at catalogue index <paramref name="index"/> (number − 1).</summary>
    public static Picture For(int index) => Set.Value[index];

    private static Picture Paint(Shape s, string id)
    {
        var p = new PictureBuilder(Width, Height);
        var metal = Color.Hex(0x8E9AA7);
        var edge = Color.Hex(0xCBD4DD);
        var accent = Color.Hex(s.Accent);
        var total = 36 + s.Body + s.Barrel;
        var x0 = (Width - total) / 2f;
        var top = 36f;

        // Stock: a solid wedge, or an open frame on the lighter builds.
        if (s.Skeleton)
        {
            p.Line(V(x0 + 2, top + 4), V(x0 + 40, top + 3), 4, metal);
            p.Line(V(x0 + 2, top + 28), V(x0 + 40, top + 18), 4, metal);
            p.Line(V(x0 + 3, top + 3), V(x0 + 3, top + 29), 5, metal);
        }
        else p.Polygon(new[] { V(x0, top + 4), V(x0 + 38, top + 2), V(x0 + 40, top + 20), V(x0 + 2, top + 30) }, metal);

        // Receiver with a band of colour, grip and trigger guard.
        var rx = x0 + 36;
        p.RoundedRect(V(rx, top), V(rx + s.Body, top + 18), 3, metal);
        p.RoundedRect(V(rx + 6, top + 3), V(rx + s.Body - 6, top + 6), 1.5f, accent);
        p.Polygon(new[] { V(rx + 12, top + 16), V(rx + 24, top + 16), V(rx + 20, top + 40), V(rx + 8, top + 38) }, metal);
        p.Ring(V(rx + 30, top + 22), 6, 2, edge);

        // Magazine ahead of the grip.
        var mx = rx + s.Body * 0.48f;
        if (s.CurvedMag)
            p.Polygon(new[] { V(mx, top + 16), V(mx + 14, top + 16), V(mx + 22, top + 44), V(mx + 9, top + 48) }, metal);
        else
            p.RoundedRect(V(mx, top + 16), V(mx + 12, top + 44), 2, metal);

        // Handguard and barrel.
        var bx = rx + s.Body;
        p.RoundedRect(V(bx - 2, top + 4), V(bx + s.Barrel * 0.35f, top + 15), 2, edge);
        p.RoundedRect(V(bx, top + 7), V(bx + s.Barrel, top + 11), 1, metal);
        p.RoundedRect(V(bx + s.Barrel - 6, top + 5), V(bx + s.Barrel, top + 13), 1, metal);

        if (s.Scope)
        {
            var sx = rx + s.Body * 0.25f;
            p.RoundedRect(V(sx, top - 16), V(sx + 52, top - 6), 4, metal);
            p.RoundedRect(V(sx - 4, top - 18), V(sx + 6, top - 4), 2, metal);
            p.RoundedRect(V(sx + 46, top - 19), V(sx + 58, top - 3), 2, metal);
            p.Circle(V(sx + 54, top - 11), 3, accent);
            p.RoundedRect(V(sx + 12, top - 6), V(sx + 16, top), 1, edge);
            p.RoundedRect(V(sx + 36, top - 6), V(sx + 40, top), 1, edge);
            // Bipod folded under the handguard.
            p.Line(V(bx + 6, top + 15), V(bx + 20, top + 36), 3, edge);
        }
        else
        {
            // Iron sights.
            p.RoundedRect(V(rx + 8, top - 5), V(rx + 14, top), 1, edge);
            p.RoundedRect(V(bx + s.Barrel * 0.3f, top - 4), V(bx + s.Barrel * 0.3f + 4, top + 4), 1, edge);
        }
        return p.Build("weapon-" + id);
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
