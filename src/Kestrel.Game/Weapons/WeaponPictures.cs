/*
 * Paints ten weapon side views as vector shapes and keeps each finished picture for the life of
 * the process. A caller asks by identifier or by catalogue index; an unknown identifier gives
 * null, while an index out of range is clamped, so 12 gives the last weapon. The first request for
 * an index runs the painter, which reads that weapon's row of traits and layers shapes on a fixed
 * canvas. Later requests get the same picture object. The trait rows, the cache slots and the
 * catalogue share one order, so a weapon added or moved in one must be matched in the others.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Level.World;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Weapons;

/// <summary>
/// Side views of the ten weapons for the shop, the upgrade screen and the briefing. Each is painted once
/// per process from a few traits (stock, body, magazine, barrel, scope, accent colour), so the assault
/// rifles and the scoped sniper rifles read as different guns at a glance.
/// </summary>
public static class WeaponPictures
{
    /// <summary>
    /// Most shapes use fixed coordinates; only the barrel limit and the floor shadow follow these
    /// sizes, so changing them does not scale the gun.
    /// </summary>
    public const int Width = 240, Height = 100;
    public const int Count = WeaponCatalogue.Count;

    private enum Stock { Folding, Wood, Solid, Skeleton, Thumbhole }
    private enum Mag { Curved, Straight, Box, Drum, None }

    /// <summary>
    /// Barrel is the length past the receiver's right end in canvas units. Scope sets the tube
    /// length, and 0 means no scope.
    /// </summary>
    private sealed record Look(Color Body, Color Accent, Stock Stock, Mag Mag, float Barrel, float Scope, bool Muzzle, bool Bipod, bool Rail);

    // In catalogue order.
    private static readonly Look[] Looks =
    [
        new(Color.Hex(0x2B2F36), Color.Hex(0x5C6775), Stock.Folding, Mag.Straight, 44, 0, false, false, false),   // MP5
        new(Color.Hex(0x30261F), Color.Hex(0xA0622D), Stock.Wood, Mag.Curved, 62, 0, true, false, false),         // AK47
        new(Color.Hex(0x2A2D30), Color.Hex(0x5E6B52), Stock.Solid, Mag.Straight, 66, 20, true, false, true),      // M4
        new(Color.Hex(0x3A3F44), Color.Hex(0x4FC8FF), Stock.Skeleton, Mag.Drum, 60, 0, true, false, true),        // C46
        new(Color.Hex(0x6E5B3E), Color.Hex(0xF2A43A), Stock.Solid, Mag.Straight, 72, 26, true, false, true),      // MK16
        new(Color.Hex(0x2E3238), Color.Hex(0x7D8A99), Stock.Solid, Mag.Box, 92, 40, true, true, false),           // AS50
        new(Color.Hex(0x3B4A32), Color.Hex(0x9CB36A), Stock.Thumbhole, Mag.None, 98, 44, false, false, false),    // S32A
        new(Color.Hex(0x22262B), Color.Hex(0xD9453B), Stock.Skeleton, Mag.Box, 100, 48, true, true, true),        // KSR29
        new(Color.Hex(0x4A3526), Color.Hex(0xFFCF3F), Stock.Wood, Mag.Box, 104, 46, false, false, false),         // DragonOv
        new(Color.Hex(0x575D46), Color.Hex(0x49B85C), Stock.Thumbhole, Mag.Box, 108, 52, true, true, true),       // MSR
    ];

    /// <summary>
    /// Nothing is painted when this is filled; a missing row in the traits would only fail once
    /// that index is first requested.
    /// </summary>
    private static readonly Lazy<Picture>[] Cache = MakeCache();

    private static Lazy<Picture>[] MakeCache()
    {
        var cache = new Lazy<Picture>[WeaponCatalogue.Count];
        for (var i = 0; i < cache.Length; i++)
        {
            // The lambda runs long after the loop ends, and a for loop shares one variable among
            // its lambdas. Without this copy every slot would ask for index 10, past the last row.
            var index = i;
            // In this mode one thread paints while others wait for its result. An exception thrown
            // by the painter is kept too and thrown again on later requests.
            cache[i] = new Lazy<Picture>(() => Paint(index), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    /// <summary>The picture at catalogue index 0..9.</summary>
    public static Picture At(int index) => Cache[Math.Clamp(index, 0, Cache.Length - 1)].Value;

    /// <summary>The picture of a weapon, or null for an identifier outside the catalogue.</summary>
    public static Picture? Of(string? id) => WeaponCatalogue.Find(id) is { } w ? At(w.Index) : null;

    /// <summary>
    /// Call order is layer order: the stock, grip and magazine come first so that the receiver
    /// covers their joins. Y grows downward, so subtracting from the centre line moves up towards
    /// the scope.
    /// </summary>
    private static Picture Paint(int index)
    {
        var look = Looks[index];
        var b = new PictureBuilder(Width, Height);
        var body = look.Body;
        // Alpha is set back to 1 after scaling, so the derived shades stay opaque whatever scaling
        // does to that channel.
        var edge = body.Scaled(1.6f) with { A = 1 };
        var dark = body.Scaled(0.6f) with { A = 1 };
        var steel = Color.Hex(0x8E9AA6);
        const float y = 46; // receiver centre line
        const float receiverX = 70, receiverW = 70;

        // Stock, behind the receiver.
        switch (look.Stock)
        {
            case Stock.Folding:
                b.Line(new(receiverX, y - 4), new(20, y - 6), 4, steel);
                b.Line(new(receiverX, y + 6), new(20, y + 10), 4, steel);
                b.Line(new(20, y - 8), new(20, y + 12), 5, steel);
                break;
            case Stock.Wood:
                b.Polygon([new(receiverX, y - 7), new(14, y - 4), new(10, y + 18), new(receiverX, y + 6)], look.Accent);
                break;
            case Stock.Solid:
                b.Polygon([new(receiverX, y - 8), new(16, y - 9), new(12, y + 16), new(30, y + 16), new(receiverX, y + 7)], body);
                b.RoundedRect(new(10, y - 10), new(18, y + 17), 2, dark);
                break;
            case Stock.Skeleton:
                b.Polygon([new(receiverX, y - 8), new(14, y - 8), new(14, y + 16), new(receiverX - 16, y + 6)], body);
                b.Ring(new(34, y + 3), 6, 3, dark);
                break;
            case Stock.Thumbhole:
                b.Polygon([new(receiverX, y - 7), new(10, y - 10), new(8, y + 20), new(34, y + 20), new(46, y + 10), new(receiverX, y + 8)], look.Accent.Scaled(0.75f) with { A = 1 });
                b.Ring(new(44, y + 4), 5, 2, dark);
                break;
        }

        // Grip.
        b.Polygon([new(receiverX + 8, y + 6), new(receiverX + 20, y + 6), new(receiverX + 14, y + 30), new(receiverX + 2, y + 28)], dark);

        // Magazine.
        var magX = receiverX + 34;
        // Magazine tops start at y + 6 or y + 7 while the receiver reaches down to y + 8, which
        // hides the seam. Mag.None has no case, so S32A gets no magazine.
        switch (look.Mag)
        {
            case Mag.Curved:
                b.Polygon([new(magX, y + 6), new(magX + 12, y + 6), new(magX + 22, y + 32), new(magX + 10, y + 36)], look.Accent.Scaled(0.8f) with { A = 1 });
                break;
            case Mag.Straight:
                b.Polygon([new(magX, y + 6), new(magX + 11, y + 6), new(magX + 13, y + 34), new(magX + 2, y + 34)], dark);
                break;
            case Mag.Box:
                b.RoundedRect(new(magX, y + 6), new(magX + 16, y + 20), 2, dark);
                break;
            case Mag.Drum:
                b.Circle(new(magX + 8, y + 20), 13, dark);
                b.Ring(new(magX + 8, y + 20), 8, 2.5f, look.Accent);
                break;
        }

        // Receiver with its accent stripe.
        b.RoundedRect(new(receiverX, y - 9), new(receiverX + receiverW, y + 8), 3, body);
        b.RoundedRect(new(receiverX + 6, y - 3), new(receiverX + receiverW - 6, y + 1), 1.5f, look.Accent);
        b.Line(new(receiverX + 2, y - 9.5f), new(receiverX + receiverW - 2, y - 9.5f), 1.2f, edge);

        // Handguard and barrel.
        var guardEnd = receiverX + receiverW + look.Barrel * 0.45f;
        // The guard covers 45% of the barrel length and starts 2 units inside the receiver to
        // leave no gap. For the MP5, 140 + 44 * 0.45 ends it at 159.8.
        b.RoundedRect(new(receiverX + receiverW - 2, y - 6), new(guardEnd, y + 6), 2.5f, body.Scaled(1.2f) with { A = 1 });
        // Teeth are 3 wide, spaced 6 apart, and stop short of the guard's end. The M4 guard ends
        // at 169.7, so teeth start at 142, 148, 154 and 160.
        if (look.Rail)
            for (var x = receiverX + receiverW + 2; x < guardEnd - 4; x += 6)
                b.RoundedRect(new(x, y - 8), new(x + 3, y - 5), 0.5f, dark);
        // Keeps a 6 unit margin on the right. The MSR would reach 70 + 70 + 108 = 248 but stops at
        // 234; any barrel longer than 94 ends there as well.
        var barrelEnd = MathF.Min(Width - 6, receiverX + receiverW + look.Barrel);
        b.RoundedRect(new(guardEnd - 2, y - 2.5f), new(barrelEnd, y + 2.5f), 1.2f, steel);
        if (look.Muzzle) b.RoundedRect(new(barrelEnd - 10, y - 4.5f), new(barrelEnd, y + 4.5f), 1.5f, dark);
        else b.RoundedRect(new(barrelEnd - 3, y - 8), new(barrelEnd, y - 2), 0.8f, steel); // front sight

        // Scope or iron sight.
        if (look.Scope > 0)
        {
            // The tube runs from 80 to 94 plus the scope value: 80 to 114 for the M4, 80 to 146
            // for the MSR.
            var s0 = receiverX + 10; var s1 = s0 + look.Scope + 14;
            b.RoundedRect(new(s0 + 8, y - 14), new(s0 + 12, y - 9), 1, dark);
            b.RoundedRect(new(s1 - 12, y - 14), new(s1 - 8, y - 9), 1, dark);
            // This is half the tube's height, so the ends are fully round. Scopes of 40 and more,
            // which here are the five sniper rifles, get the thicker tube.
            var r = look.Scope >= 40 ? 7f : 5f;
            b.RoundedRect(new(s0, y - 14 - 2 * r), new(s1, y - 14), r, Color.Hex(0x15181C));
            // The front bell overhangs the tube by 2 units above, below and forward.
            b.RoundedRect(new(s1 - 6, y - 16 - 2 * r), new(s1 + 2, y - 12), 2, Color.Hex(0x15181C));
            b.Line(new(s0 + 4, y - 14 - 1.6f * r), new(s1 - 8, y - 14 - 1.6f * r), 1.5f, look.Accent.WithAlpha(0.8f));
            b.Circle(new(s1 - 1, y - 14 - r), r * 0.55f, Color.Hex(0x4FC8FF).WithAlpha(0.8f));
        }
        else
        {
            b.RoundedRect(new(receiverX + 4, y - 15), new(receiverX + 16, y - 9), 1.5f, dark);
        }

        if (look.Bipod)
        {
            // Both legs hang from one point 6 units behind the guard's end, so they shift with
            // barrel length. Their feet land at y 82, where the shadow's area begins.
            var bx = guardEnd - 6;
            b.Line(new(bx, y + 5), new(bx - 12, y + 36), 3, dark);
            b.Line(new(bx, y + 5), new(bx + 10, y + 36), 3, dark);
        }

        // A soft floor shadow keeps dark guns readable on dark panels.
        b.FillSdf(p =>
        {
            // Dividing by the radii turns the ellipse into a unit circle, so length 1 is the edge.
            // Multiplying by 5 restores canvas units vertically: the centre gives -5 and a point 5
            // below it gives 0. Sideways the value changes far more slowly, so it is not a true
            // distance there.
            var q = (p - new Vector2(Width * 0.5f, Height - 10)) / new Vector2(Width * 0.42f, 5);
            return (q.Length() - 1) * 5;
        }, new Color(0, 0, 0, 0.25f), new(0, Height - 18), new(Width, Height));

        return b.Build("weapon-" + WeaponCatalogue.All[index].Id);
    }
}
