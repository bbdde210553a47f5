using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// The ten first-person weapon models with the gloved hands that hold them, each built once from a few traits
/// (stock, magazine, barrel, optic, bipod, colours) so every gun reads as itself in the hand.
/// Model space: barrel along +Z, up +Y, the player's right is -X; the origin is the weapon object's.
/// </summary>
public static class WeaponModels
{
    /// <summary>Height of the sight line above the origin: aiming puts the origin this far below the eye.</summary>
    public const float SightHeight = 0.1f;

    private enum StockKind { Folding, Wood, Solid, Skeleton, Thumbhole, SideFolder, Sporter, Dragunov, Chassis }
    private enum MagKind { Curved, Straight, Box, Drum, None }
    private enum OpticKind { Irons, RedDot, Scope }
    private enum MuzzleKind { None, Brake, FlashHider, Suppressor }

    private sealed record Look(Color Body, Color Accent, Color Furniture, StockKind Stock, MagKind Mag, float Barrel,
        OpticKind Optic, float OpticLength, MuzzleKind Muzzle, bool Bipod, bool Rail);

    // Blued steel (a cold blue-black with a sheen), matte polymer, oiled wood: the three materials of the guns.
    private static readonly Color Steel = Color.Hex(0x323945);
    private static readonly Color Black = Color.Hex(0x1E1F22);
    private static readonly Color Grain = Color.Hex(0x5E3820);
    private static readonly Color ScopeGlass = Color.Hex(0x071118);
    private static readonly Color Glove = Color.Hex(0x2C2A27);
    private static readonly Color GloveKnuckle = Color.Hex(0x3B3833);
    private static readonly Color Sleeve = Color.Hex(0x4E5838);
    private static readonly Color Cuff = Color.Hex(0x3A4229);
    private static readonly Color Wood = Color.Hex(0x8A5430);

    // Weapon numbers 1..10 in order; barrels in metres beyond the receiver.
    private static readonly Look[] Looks =
    [
        new(Color.Hex(0x34383F), Color.Hex(0x5C6775), Color.Hex(0x2A2C30), StockKind.Folding, MagKind.Straight, 0.2f, OpticKind.Irons, 0, MuzzleKind.None, false, false),            // MP5
        new(Color.Hex(0x3A3530), Color.Hex(0xA0622D), Wood, StockKind.Wood, MagKind.Curved, 0.3f, OpticKind.Irons, 0, MuzzleKind.Brake, false, false),                               // AK47
        new(Color.Hex(0x34383C), Color.Hex(0x5E6B52), Color.Hex(0x2A2D30), StockKind.Solid, MagKind.Straight, 0.32f, OpticKind.RedDot, 0.1f, MuzzleKind.Brake, false, true),         // M4
        new(Color.Hex(0x464C52), Color.Hex(0x4FC8FF), Color.Hex(0x30343A), StockKind.Skeleton, MagKind.Drum, 0.29f, OpticKind.Irons, 0, MuzzleKind.Brake, false, true),              // C46
        new(Color.Hex(0xA08A62), Color.Hex(0xF2A43A), Color.Hex(0x8C7752), StockKind.SideFolder, MagKind.Straight, 0.3f, OpticKind.RedDot, 0.13f, MuzzleKind.FlashHider, false, true), // MK16
        new(Color.Hex(0x3A3F46), Color.Hex(0x7D8A99), Color.Hex(0x2E3238), StockKind.Solid, MagKind.Box, 0.57f, OpticKind.Scope, 0.34f, MuzzleKind.Brake, true, false),              // AS50
        new(Color.Hex(0x4A5C3E), Color.Hex(0x9CB36A), Color.Hex(0x5E7548), StockKind.Sporter, MagKind.None, 0.61f, OpticKind.Scope, 0.32f, MuzzleKind.None, false, false),           // S32A
        new(Color.Hex(0x2A2F35), Color.Hex(0xD9453B), Color.Hex(0x24282D), StockKind.Skeleton, MagKind.Box, 0.62f, OpticKind.Scope, 0.38f, MuzzleKind.Brake, true, true),            // KSR29
        new(Color.Hex(0x4A3E34), Color.Hex(0xFFCF3F), Wood, StockKind.Dragunov, MagKind.Curved, 0.6f, OpticKind.Scope, 0.3f, MuzzleKind.FlashHider, false, false),                    // DragonOv
        new(Color.Hex(0x5E6550), Color.Hex(0x49B85C), Color.Hex(0x3F5A3A), StockKind.Chassis, MagKind.Box, 0.56f, OpticKind.Scope, 0.4f, MuzzleKind.Suppressor, true, true),         // MSR
    ];

    /// <summary>
    /// Must stay below Looks: MakeCache reads Looks.Length, which would be a null reference if the
    /// table were not yet assigned.
    /// </summary>
    private static readonly Lazy<Model>[] Cache = MakeCache();

    /// <summary>A built model: the mesh, the muzzle point in model space, and how many of its vertices are the gun (the hands come after).</summary>
    public sealed record Model(Mesh Mesh, Vector3 Muzzle, int GunVertices);

    /// <summary>
    /// Makes one lazy entry per row of Looks and builds no mesh yet, so the cost of a weapon is
    /// paid when Of first asks for it.
    /// </summary>
    private static Lazy<Model>[] MakeCache()
    {
        var cache = new Lazy<Model>[Looks.Length];
        for (var i = 0; i < cache.Length; i++)
        {
            // The lambda needs its own copy, because a for loop has one variable that its closures
            // share. Using i directly, a later call would see 10 and ask for Build(11), past the
            // end of the table.
            var n = i + 1;
            // With this mode one thread runs Build while others asking for the same weapon wait
            // and then get the same Model. An exception from Build is kept too and thrown again at
            // later reads.
            cache[i] = new Lazy<Model>(() => Build(n), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    /// <summary>The model of weapon <paramref name="number"/> (1..10; others are clamped), shared by every player.</summary>
    public static Model Of(int number) => Cache[Math.Clamp(number, 1, 10) - 1].Value;

    /// <summary>Whether weapon <paramref name="number"/> is aimed through a red-dot sight (its dot is drawn on the aim point by the HUD).</summary>
    public static bool HasRedDot(int number) => Looks[Math.Clamp(number, 1, 10) - 1].Optic == OpticKind.RedDot;

    private static Model Build(int number)
    {
        var look = Looks[number - 1];
        var sniper = number >= 6;
        var s = new Shaper(new MeshBuilder());

        // Receiver: the body the rest hangs on; a top rail or dust cover and an accent stripe on the near side.
        var rear = sniper ? -0.14f : -0.12f;
        var front = sniper ? 0.22f : 0.18f;
        // The hunting rifle sits low under high rings; the open-sighted guns sit low enough under their sights that
        // the body stays out of the way of what is aimed at.
        var recY = sniper ? (number == 7 ? -0.022f : 0f) : 0f;
        var recH = sniper ? 0.075f : 0.085f;
        var recW = sniper ? 0.058f : 0.054f;
        var midZ = (rear + front) * 0.5f;
        s.Box(new(0, recY, midZ), new(recW, recH, front - rear), look.Body);
        if (number == 5) // the tall one-piece upper that runs on into the handguard
            s.Box(new(0, recY + recH * 0.5f + 0.012f, midZ + 0.04f), new(recW * 0.95f, 0.024f, front - rear + 0.08f), look.Body.Scaled(0.9f));
        if (number == 6) // the heavy rifle's barrel extension and carrying handle
        {
            s.Box(new(0, recY - 0.01f, front + 0.03f), new(recW * 1.05f, recH * 1.2f, 0.08f), look.Body.Scaled(0.9f));
            s.Limb(new(0, recY + recH * 0.5f + 0.045f, front - 0.02f), new(0, recY + recH * 0.5f + 0.045f, front + 0.08f), 0.016f, 0.014f, Black);
            s.Box(new(0, recY + recH * 0.5f + 0.022f, front + 0.075f), new(0.014f, 0.046f, 0.014f), Black);
        }
        var top = recY + recH * 0.5f;
        if (number == 2)
            s.Tube(new(0, top - 0.01f, rear + 0.01f), new(0, top - 0.01f, front - 0.04f), 0.024f, 0.024f, 6, look.Body.Scaled(1.15f)); // dust cover
        else
            s.Box(new(0, top + 0.005f, midZ), new(recW * 0.55f, 0.01f, front - rear - 0.02f), Black); // top rail
        s.Box(new(recW * 0.5f + 0.001f, recY - 0.005f, midZ + 0.01f), new(0.003f, 0.012f, (front - rear) * 0.6f), look.Accent);
        s.Box(new(recW * 0.5f + 0.002f, recY + 0.018f, front - 0.09f), new(0.004f, 0.025f, 0.06f), Black); // ejection port

        // Barrel, handguard, muzzle device.
        var barrelY = recY + 0.005f;
        var guardEnd = front + look.Barrel * 0.5f;
        var barrelEnd = front + look.Barrel;
        var barrelR = sniper ? 0.011f : 0.009f;
        s.Tube(new(0, barrelY, front - 0.02f), new(0, barrelY, barrelEnd), barrelR, barrelR * 0.9f, 8, Steel, startCap: false);
        Handguard(s, look, number, front, guardEnd, barrelY);
        var muzzleEnd = barrelEnd;
        if (look.Muzzle == MuzzleKind.FlashHider)
        {
            // A slim slotted cone: the slots show as dark rings.
            s.Tube(new(0, barrelY, barrelEnd), new(0, barrelY, barrelEnd + 0.07f), 0.012f, 0.014f, 6, Black, startCap: false);
            for (var k = 1; k <= 3; k++)
                s.Tube(new(0, barrelY, barrelEnd + 0.016f * k), new(0, barrelY, barrelEnd + 0.016f * k + 0.006f), 0.0145f, 0.0145f, 6, Steel, startCap: false, endCap: false);
            muzzleEnd = barrelEnd + 0.07f;
        }
        else if (look.Muzzle == MuzzleKind.Suppressor)
        {
            s.Tube(new(0, barrelY, barrelEnd - 0.02f), new(0, barrelY, barrelEnd + 0.2f), 0.026f, 0.026f, 10, Black);
            s.Tube(new(0, barrelY, barrelEnd + 0.02f), new(0, barrelY, barrelEnd + 0.03f), 0.0275f, 0.0275f, 10, look.Accent.Scaled(0.7f), startCap: false, endCap: false);
            muzzleEnd = barrelEnd + 0.2f;
        }
        else if (look.Muzzle == MuzzleKind.Brake)
        {
            var len = number == 6 ? 0.09f : 0.055f;
            var r = number == 6 ? 0.024f : 0.016f;
            if (number == 6)
            {
                s.Box(new(0, barrelY, barrelEnd + len * 0.5f), new(r * 2.4f, r * 1.6f, len), Black);
                s.Box(new(0, barrelY, barrelEnd + len * 0.5f), new(r * 2.6f, r * 0.5f, len * 0.3f), Steel); // baffle slot
            }
            else
            {
                s.Tube(new(0, barrelY, barrelEnd), new(0, barrelY, barrelEnd + len), r, r, 8, Black);
            }
            muzzleEnd = barrelEnd + len;
        }

        // Sights.
        switch (look.Optic)
        {
            case OpticKind.Irons:
                IronSights(s, look, number, rear, top, guardEnd, barrelEnd, barrelY);
                break;
            case OpticKind.RedDot:
                RedDot(s, look, top, front, guardEnd);
                break;
            case OpticKind.Scope:
                Scope(s, look, top, rear, front);
                break;
        }

        // Pistol grip and trigger guard.
        var gripZ = rear + 0.07f;
        var gripTop = recY - recH * 0.5f + 0.004f;
        s.Slab(0, 0.034f, look.Furniture, [new(gripZ + 0.03f, gripTop), new(gripZ - 0.02f, gripTop), new(gripZ - 0.05f, gripTop - 0.1f), new(gripZ - 0.005f, gripTop - 0.105f)]);
        s.Box(new(0, gripTop - 0.03f, gripZ + 0.055f), new(0.01f, 0.006f, 0.06f), Black); // trigger guard
        s.Box(new(0, gripTop - 0.013f, gripZ + 0.045f), new(0.006f, 0.022f, 0.006f), Steel, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)); // trigger

        Magazine(s, look, number, gripZ + 0.09f, gripTop);
        Stock(s, look, rear, recY, recH);

        if (sniper)
        {
            // Bolt handle on the right with its knob hanging down.
            var boltZ = rear + 0.05f;
            s.Limb(new(-recW * 0.5f, top - 0.02f, boltZ), new(-recW * 0.5f - 0.045f, top - 0.045f, boltZ - 0.015f), 0.01f, 0.01f, Steel);
            s.Tube(new(-recW * 0.5f - 0.05f, top - 0.035f, boltZ - 0.017f), new(-recW * 0.5f - 0.05f, top - 0.07f, boltZ - 0.02f), 0.011f, 0.013f, 6, Black);
        }
        if (look.Bipod)
        {
            var z = guardEnd - 0.03f;
            s.Box(new(0, barrelY - 0.03f, z), new(0.04f, 0.02f, 0.03f), Black);
            s.Limb(new(0.012f, barrelY - 0.035f, z), new(0.055f, barrelY - 0.2f, z + 0.05f), 0.012f, 0.012f, Black);
            s.Limb(new(-0.012f, barrelY - 0.035f, z), new(-0.055f, barrelY - 0.2f, z + 0.05f), 0.012f, 0.012f, Black);
            s.Box(new(0.056f, barrelY - 0.205f, z + 0.052f), new(0.02f, 0.012f, 0.02f), Steel);
            s.Box(new(-0.056f, barrelY - 0.205f, z + 0.052f), new(0.02f, 0.012f, 0.02f), Steel);
        }

        var gunVertices = s.B.VertexCount;
        Hands(s, gripZ, gripTop, front, guardEnd, barrelY);
        return new Model(s.B.Build("weapon-" + KitKeys.WeaponIds[number]), new Vector3(0, barrelY, muzzleEnd + 0.01f), gunVertices);
    }

    private static void Handguard(Shaper s, Look look, int number, float front, float guardEnd, float barrelY)
    {
        var len = guardEnd - front + 0.01f;
        var z = front - 0.005f + len * 0.5f;
        switch (number)
        {
            case 1: // slim, tapering towards the muzzle
                s.Tube(new(0, barrelY - 0.006f, front - 0.005f), new(0, barrelY - 0.004f, guardEnd), 0.03f, 0.024f, 8, look.Furniture);
                break;
            case 2: // wooden lower guard and gas tube
                s.Box(new(0, barrelY - 0.01f, z), new(0.056f, 0.05f, len), look.Furniture);
                s.Tube(new(0, barrelY + 0.028f, front - 0.01f), new(0, barrelY + 0.028f, guardEnd + 0.06f), 0.013f, 0.013f, 6, look.Body);
                s.Box(new(0, barrelY + 0.025f, front + len * 0.35f), new(0.046f, 0.03f, len * 0.6f), look.Furniture);
                break;
            case 7: // the sporter's slim fore-end, part of the stock, tapering to a point under the barrel
                s.Slab(0, 0.056f, look.Furniture, [new(front - 0.01f, barrelY + 0.012f), new(guardEnd + 0.06f, barrelY - 0.004f), new(guardEnd + 0.06f, barrelY - 0.022f), new(front - 0.01f, barrelY - 0.06f)]);
                break;
            case 9: // two-piece wooden guard with vent slots, a gas tube over it
                s.Slab(0, 0.06f, look.Furniture, [new(front - 0.01f, barrelY + 0.03f), new(guardEnd - 0.05f, barrelY + 0.026f), new(guardEnd - 0.05f, barrelY - 0.028f), new(front - 0.01f, barrelY - 0.036f)]);
                for (var k = 0; k < 3; k++)
                    s.Box(new(0.0305f, barrelY + 0.012f, front + 0.04f + k * 0.045f), new(0.002f, 0.012f, 0.028f), Black);
                s.Tube(new(0, barrelY + 0.036f, guardEnd - 0.06f), new(0, barrelY + 0.036f, guardEnd + 0.06f), 0.011f, 0.011f, 6, look.Body);
                break;
            case 5: // tall rail-topped handguard and a vertical fore grip
                s.Box(new(0, barrelY + 0.004f, z), new(0.058f, 0.074f, len), look.Furniture);
                s.Box(new(0, barrelY + 0.045f, z), new(0.026f, 0.008f, len), Black);
                s.Slab(0, 0.03f, Black, [new(guardEnd - 0.06f, barrelY - 0.032f), new(guardEnd - 0.025f, barrelY - 0.032f), new(guardEnd - 0.03f, barrelY - 0.13f), new(guardEnd - 0.06f, barrelY - 0.13f)]);
                break;
            case 10: // long free-floating octagonal tube nearly to the muzzle, rails at the top and bottom
                var tubeEnd = guardEnd + (guardEnd - front) * 0.55f;
                s.Tube(new(0, barrelY, front - 0.005f), new(0, barrelY, tubeEnd), 0.034f, 0.034f, 8, look.Furniture);
                s.Box(new(0, barrelY + 0.036f, (front + tubeEnd) * 0.5f), new(0.022f, 0.008f, tubeEnd - front), Black);
                s.Box(new(0, barrelY - 0.036f, (front + tubeEnd) * 0.5f), new(0.022f, 0.008f, tubeEnd - front), Black);
                break;
            default:
                s.Box(new(0, barrelY, z), new(0.06f, 0.062f, len), look.Furniture);
                if (look.Rail)
                {
                    s.Box(new(0, barrelY + 0.035f, z), new(0.026f, 0.008f, len), Black);
                    for (var k = 1; k <= 3; k++)
                        s.Box(new(0.031f, barrelY, front + len * k / 4f), new(0.004f, 0.02f, len * 0.14f), look.Accent.Scaled(0.7f));
                }
                else
                {
                    s.Box(new(0.0305f, barrelY - 0.005f, z), new(0.002f, 0.008f, len * 0.8f), look.Accent.Scaled(0.8f));
                }
                break;
        }
    }

    // Sights read against a bright sky or a night street alike: matte black, with a pale insert on the post's tip.
    private static readonly Color SightBlack = Color.Hex(0x141518);
    private static readonly Color PostInsert = Color.Hex(0xE6F07A);

    /// <summary>
    /// Open sights on the sight line: a rear the eye looks through (an aperture ring, or the AK's notch) and a
    /// front post whose tip is the aim point. Everything but the post stays below or wide of the line, so what
    /// is aimed at stays in view.
    /// </summary>
    private static void IronSights(Shaper s, Look look, int number, float rear, float top, float guardEnd, float barrelEnd, float barrelY)
    {
        var rail = top + 0.01f; // the top rail's upper face
        switch (number)
        {
            case 2:
                Notch(s, look, 0.12f, top + 0.014f);
                FrontPost(s, look, barrelEnd - 0.03f, barrelY, hooded: false);
                break;
            case 4:
                Aperture(s, rear + 0.035f, rail, 0.011f, 0.0024f, wings: false);
                FrontPost(s, look, guardEnd + 0.005f, barrelY, hooded: false);
                break;
            default:
                Aperture(s, rear + 0.03f, rail, 0.0125f, 0.0028f, wings: true);
                FrontPost(s, look, guardEnd + 0.005f, barrelY, hooded: true);
                break;
        }
    }

    /// <summary>A thin ring on the sight line on a slim stem, with low guard wings beside it on the drum sight.</summary>
    private static void Aperture(Shaper s, float z, float baseY, float outer, float wall, bool wings)
    {
        const float y = SightHeight;
        s.OpenTube(new(0, y, z - 0.003f), new(0, y, z + 0.003f), outer, wall, 16, SightBlack);
        var stemTop = y - outer + wall * 0.5f;
        s.Box(new(0, (stemTop + baseY) * 0.5f, z), new(0.006f, stemTop - baseY, 0.005f), SightBlack);
        s.Box(new(0, baseY + 0.004f, z), new(0.026f, 0.008f, 0.03f), Black); // clamp on the rail
        if (!wings) return;
        // The drum's guard: a cradle under the ring whose wings rise beside it to just under the line.
        var wing = outer + 0.005f;
        var cradle = y - outer - 0.006f;
        s.Box(new(0, cradle, z), new(wing * 2f + 0.003f, 0.005f, 0.012f), SightBlack);
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
            s.Slab(side * wing, 0.003f, SightBlack, [new(z - 0.006f, cradle), new(z + 0.006f, cradle), new(z + 0.003f, y - 0.004f), new(z - 0.003f, y - 0.004f)]);
    }

    /// <summary>The AK's tangent leaf: a blade whose top edge is the sight line, with a square notch the post sits in.</summary>
    private static void Notch(Shaper s, Look look, float z, float baseY)
    {
        const float y = SightHeight;
        const float half = 0.022f, gap = 0.0048f, depth = 0.0055f, blade = 0.009f;
        var w = half - gap;
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
            s.Box(new(side * (gap + w * 0.5f), y - blade * 0.5f, z), new(w, blade, 0.003f), SightBlack);
        s.Box(new(0, y - depth - (blade - depth) * 0.5f, z), new(gap * 2f, blade - depth, 0.003f), SightBlack);
        // The leaf slopes down to its block on the receiver.
        s.Slab(0, 0.012f, look.Body.Scaled(0.6f), [new(z - 0.06f, baseY), new(z + 0.02f, baseY), new(z + 0.003f, y - blade), new(z - 0.003f, y - blade)]);
    }

    /// <summary>A front post whose flat tip is exactly on the sight line, in a ring hood or between two ears, on its tower.</summary>
    private static void FrontPost(Shaper s, Look look, float z, float barrelY, bool hooded)
    {
        const float y = SightHeight;
        const float post = 0.0032f, insert = 0.0022f;
        var hood = hooded ? 0.0095f : 0.0105f;
        var postFoot = y - hood + 0.001f;
        s.Box(new(0, (y - insert + postFoot) * 0.5f, z), new(post, y - insert - postFoot, 0.004f), SightBlack);
        s.Box(new(0, y - insert * 0.5f, z), new(post, insert, 0.004f), PostInsert);
        if (hooded)
            s.OpenTube(new(0, y, z - 0.007f), new(0, y, z + 0.007f), hood, 0.0016f, 12, SightBlack);
        else
            foreach (var side in (ReadOnlySpan<float>)[1f, -1f]) // ears, open at the top, standing above the rear sight's edge
                s.Slab(side * hood, 0.002f, SightBlack, [new(z - 0.008f, y - hood - 0.004f), new(z + 0.008f, y - hood - 0.004f), new(z + 0.003f, y + 0.006f), new(z - 0.003f, y + 0.006f)]);
        // Tower down to the barrel: narrow, so from behind it is a slim dark line under the post.
        var foot = barrelY;
        var head = y - hood - (hooded ? 0.0f : 0.004f);
        s.Slab(0, 0.009f, look.Body.Scaled(0.75f), [new(z - 0.022f, foot), new(z + 0.016f, foot), new(z + 0.006f, head), new(z - 0.006f, head)]);
        if (!hooded) s.Box(new(0, head, z), new(hood * 2f + 0.002f, 0.004f, 0.016f), SightBlack); // bar the ears stand on
    }

    private static void RedDot(Shaper s, Look look, float top, float front, float guardEnd)
    {
        // An open tube on the sight line: the eye sees through it when aiming.
        const float y = SightHeight;
        var z0 = front - 0.2f; var z1 = z0 + look.OpticLength;
        s.Box(new(0, (top + y - 0.02f) * 0.5f, (z0 + z1) * 0.5f), new(0.02f, y - 0.02f - top, look.OpticLength * 0.6f), Black);
        s.OpenTube(new(0, y, z0), new(0, y, z1), 0.021f, 0.0026f, 16, SightBlack);
        s.Box(new(0, y + 0.024f, (z0 + z1) * 0.5f), new(0.012f, 0.008f, 0.02f), look.Accent.Scaled(0.8f)); // turret
        // Folded back-up sight ahead of the optic.
        s.Box(new(0, top + 0.012f, guardEnd - 0.02f), new(0.02f, 0.014f, 0.012f), Black);
    }

    private static void Scope(Shaper s, Look look, float top, float rear, float front)
    {
        // The scope's axis is the sight line, so aiming puts its cross-hair on the screen centre.
        const float y = SightHeight;
        const float r = 0.022f;
        var z0 = rear + 0.02f; var z1 = z0 + look.OpticLength;
        var eye = z0 + 0.055f; var bell = z1 - 0.08f;
        var dark = Color.Hex(0x17191C);
        // Joined end to end, so only the two lenses need caps.
        // Both lenses deep-tinted glass; the eyepiece, the one seen from behind the gun, sits inside a black lip
        // standing proud of it, so it reads as glass in a rim rather than a flat disc.
        s.Tube(new(0, y, z0), new(0, y, eye), r * 1.45f, r, 10, dark, ScopeGlass, endCap: false);
        s.Tube(new(0, y, z0 + 0.002f), new(0, y, z0 - 0.01f), r * 1.56f, r * 1.18f, 10, Black, startCap: false, endCap: false);
        s.Tube(new(0, y, eye), new(0, y, bell), r, r, 10, dark, startCap: false, endCap: false);
        s.Tube(new(0, y, bell), new(0, y, z1 - 0.03f), r, r * 1.7f, 10, dark, startCap: false, endCap: false);
        s.Tube(new(0, y, z1 - 0.03f), new(0, y, z1), r * 1.7f, r * 1.7f, 10, dark, ScopeGlass, startCap: false);
        s.Tube(new(0, y, eye + 0.01f), new(0, y, eye + 0.02f), r * 1.08f, r * 1.08f, 10, look.Accent, startCap: false, endCap: false); // accent ring
        // Turrets and the two rings that hold it.
        var mid = (eye + bell) * 0.5f;
        s.Tube(new(0, y + r * 0.8f, mid), new(0, y + r + 0.02f, mid), 0.012f, 0.012f, 8, Black, startCap: false);
        s.Tube(new(r * 0.8f, y, mid), new(r + 0.02f, y, mid), 0.011f, 0.011f, 8, Black, startCap: false);
        foreach (var z in (ReadOnlySpan<float>)[eye + 0.035f, bell - 0.025f])
        {
            s.Box(new(0, (top + y) * 0.5f, z), new(0.024f, y - top, 0.016f), Black);
            s.Tube(new(0, y, z - 0.009f), new(0, y, z + 0.009f), r * 1.15f, r * 1.15f, 8, Black, startCap: false, endCap: false);
        }
        _ = front;
    }

    private static void Magazine(Shaper s, Look look, int number, float z, float topY)
    {
        var col = number == 2 ? look.Accent.Scaled(0.85f) : Color.Hex(0x26282B);
        switch (look.Mag)
        {
            case MagKind.Straight:
                var len = number == 1 ? 0.15f : 0.17f;
                s.Slab(0, 0.026f, col, [new(z - 0.025f, topY + 0.005f), new(z + 0.025f, topY + 0.005f), new(z + 0.035f, topY - len), new(z - 0.015f, topY - len)]);
                s.Box(new(0, topY - len - 0.005f, z + 0.01f), new(0.03f, 0.012f, 0.054f), Black);
                break;
            case MagKind.Curved:
                // The banana: segments along an arc that sweeps forward as it drops.
                const int segs = 5;
                Vector2 Edge(float t, float off)
                {
                    var a = t * 0.75f;
                    var cz = z + 0.2f - MathF.Cos(a) * 0.2f; var cy = topY - MathF.Sin(a) * 0.2f;
                    return new(cz + MathF.Cos(a) * off, cy + MathF.Sin(a) * off);
                }
                for (var k = 0; k < segs; k++)
                {
                    float t0 = k / (float)segs, t1 = (k + 1) / (float)segs;
                    s.Slab(0, 0.028f, col, [Edge(t0, -0.028f), Edge(t0, 0.028f), Edge(t1, 0.028f), Edge(t1, -0.028f)]);
                    var m = (Edge(t0, 0) + Edge(t1, 0)) * 0.5f;
                    if (number == 2) s.Box(new(0.0145f, m.Y, m.X), new(0.002f, 0.014f, 0.03f), col.Scaled(0.7f)); // ribs
                }
                break;
            case MagKind.Box:
                s.Box(new(0, topY - 0.035f, z + 0.01f), new(0.045f, 0.07f, 0.08f), Color.Hex(0x26282B));
                s.Box(new(0, topY - 0.072f, z + 0.01f), new(0.05f, 0.008f, 0.085f), Black);
                break;
            case MagKind.Drum:
                s.Box(new(0, topY - 0.02f, z), new(0.024f, 0.04f, 0.04f), Black);
                s.Tube(new(-0.034f, topY - 0.085f, z + 0.01f), new(0.034f, topY - 0.085f, z + 0.01f), 0.062f, 0.062f, 12, Color.Hex(0x2A2D31));
                s.Tube(new(0.033f, topY - 0.085f, z + 0.01f), new(0.038f, topY - 0.085f, z + 0.01f), 0.04f, 0.04f, 12, look.Accent, Color.Hex(0x2A2D31));
                break;
        }
    }

    private static void Stock(Shaper s, Look look, float rear, float recY, float recH)
    {
        var f = look.Furniture;
        switch (look.Stock)
        {
            case StockKind.Folding:
                s.Limb(new(0.018f, recY + 0.02f, rear + 0.01f), new(0.018f, recY + 0.02f, rear - 0.22f), 0.008f, 0.008f, Steel);
                s.Limb(new(-0.018f, recY + 0.02f, rear + 0.01f), new(-0.018f, recY + 0.02f, rear - 0.22f), 0.008f, 0.008f, Steel);
                s.Limb(new(0, recY - 0.03f, rear + 0.01f), new(0, recY - 0.02f, rear - 0.22f), 0.008f, 0.008f, Steel);
                s.Box(new(0, recY - 0.005f, rear - 0.225f), new(0.05f, 0.1f, 0.02f), f);
                break;
            case StockKind.Wood:
                s.Slab(0, 0.044f, f, [new(rear + 0.01f, recY + recH * 0.45f), new(rear - 0.28f, recY + 0.02f), new(rear - 0.29f, recY - 0.12f), new(rear + 0.01f, recY - recH * 0.45f)]);
                s.Box(new(0, recY - 0.05f, rear - 0.29f), new(0.046f, 0.14f, 0.012f), Black); // butt plate
                WoodGrain(s, 0.022f, rear - 0.02f, rear - 0.27f, recY + 0.01f, recY - 0.06f);
                break;
            case StockKind.Solid:
                s.Tube(new(0, recY + 0.005f, rear + 0.01f), new(0, recY + 0.005f, rear - 0.2f), 0.017f, 0.017f, 8, Black);
                s.Slab(0, 0.042f, f, [new(rear - 0.12f, recY + 0.03f), new(rear - 0.27f, recY + 0.035f), new(rear - 0.28f, recY - 0.1f), new(rear - 0.14f, recY - 0.03f)]);
                s.Box(new(0, recY - 0.03f, rear - 0.285f), new(0.046f, 0.14f, 0.014f), Black);
                break;
            case StockKind.Skeleton:
                s.Limb(new(0, recY + 0.025f, rear + 0.01f), new(0, recY + 0.03f, rear - 0.27f), 0.03f, 0.018f, f);
                s.Limb(new(0, recY - 0.03f, rear + 0.01f), new(0, recY - 0.09f, rear - 0.27f), 0.03f, 0.016f, f);
                s.Box(new(0, recY - 0.03f, rear - 0.275f), new(0.044f, 0.14f, 0.02f), Black);
                s.Box(new(0, recY + 0.042f, rear - 0.16f), new(0.03f, 0.012f, 0.09f), look.Accent.Scaled(0.8f)); // cheek rest
                break;
            case StockKind.SideFolder:
                // A boxy folding stock with a cheek riser, hinged at the receiver's back corner.
                s.Box(new(0, recY + 0.01f, rear - 0.03f), new(0.05f, 0.06f, 0.06f), Black);
                // An open frame: a straight top bar and a lower bar rising to the hinge.
                s.Limb(new(0, recY + 0.03f, rear - 0.05f), new(0, recY + 0.035f, rear - 0.27f), 0.044f, 0.026f, f);
                s.Limb(new(0, recY - 0.01f, rear - 0.05f), new(0, recY - 0.085f, rear - 0.26f), 0.04f, 0.022f, f);
                s.Box(new(0, recY + 0.06f, rear - 0.17f), new(0.036f, 0.025f, 0.12f), f.Scaled(0.85f)); // cheek riser
                s.Box(new(0, recY - 0.025f, rear - 0.28f), new(0.05f, 0.15f, 0.02f), Black);
                break;
            case StockKind.Sporter:
                // One wooden piece from the receiver to the butt, dropping at the wrist: the hunting rifle's line.
                s.Slab(0, 0.046f, f, [new(rear + 0.01f, recY + 0.02f), new(rear - 0.34f, recY - 0.005f), new(rear - 0.35f, recY - 0.15f), new(rear - 0.12f, recY - 0.075f), new(rear + 0.01f, recY - 0.05f)]);
                s.Box(new(0, recY - 0.078f, rear - 0.355f), new(0.048f, 0.15f, 0.014f), Black);
                WoodGrain(s, 0.023f, rear - 0.03f, rear - 0.32f, recY - 0.01f, recY - 0.06f);
                break;
            case StockKind.Dragunov:
                // A wooden frame round a big hole: comb above, the grip's line below, the butt closing them.
                s.Slab(0, 0.042f, f, [new(rear + 0.01f, recY + recH * 0.45f), new(rear - 0.32f, recY + 0.03f), new(rear - 0.32f, recY - 0.01f), new(rear + 0.01f, recY + 0.0f)]);
                s.Limb(new(0, recY - 0.045f, rear - 0.02f), new(0, recY - 0.15f, rear - 0.26f), 0.036f, 0.03f, f);
                s.Slab(0, 0.044f, f, [new(rear - 0.26f, recY + 0.0f), new(rear - 0.34f, recY + 0.0f), new(rear - 0.34f, recY - 0.2f), new(rear - 0.26f, recY - 0.17f)]);
                s.Box(new(0, recY - 0.02f, rear - 0.2f), new(0.03f, 0.022f, 0.09f), look.Accent.Scaled(0.5f)); // cheek pad
                s.Box(new(0, recY - 0.1f, rear - 0.345f), new(0.046f, 0.2f, 0.012f), Black);
                WoodGrain(s, 0.021f, rear - 0.02f, rear - 0.3f, recY + 0.02f, recY + 0.0f);
                break;
            case StockKind.Chassis:
                // Folding skeleton chassis: top and bottom rails to an adjustable butt, a monopod below it.
                s.Limb(new(0, recY + 0.02f, rear + 0.01f), new(0, recY + 0.02f, rear - 0.3f), 0.026f, 0.02f, f);
                s.Limb(new(0, recY - 0.03f, rear + 0.01f), new(0, recY - 0.07f, rear - 0.3f), 0.024f, 0.018f, f);
                s.Box(new(0, recY + 0.045f, rear - 0.19f), new(0.034f, 0.03f, 0.12f), look.Accent.Scaled(0.6f)); // cheek piece
                s.Box(new(0, recY - 0.03f, rear - 0.31f), new(0.05f, 0.16f, 0.024f), Black);
                s.Tube(new(0, recY - 0.08f, rear - 0.25f), new(0, recY - 0.2f, rear - 0.25f), 0.009f, 0.009f, 6, Steel);
                s.Box(new(0, recY - 0.205f, rear - 0.25f), new(0.03f, 0.01f, 0.03f), Black);
                break;
            case StockKind.Thumbhole:
                // Comb on top, the grip below, joined at the butt: the hole between them reads from the side.
                s.Slab(0, 0.044f, f, [new(rear + 0.01f, recY + recH * 0.5f), new(rear - 0.3f, recY + 0.045f), new(rear - 0.3f, recY - 0.01f), new(rear + 0.01f, recY + 0.0f)]);
                s.Slab(0, 0.044f, f, [new(rear - 0.18f, recY - 0.02f), new(rear - 0.3f, recY - 0.01f), new(rear - 0.31f, recY - 0.13f), new(rear - 0.2f, recY - 0.1f)]);
                s.Slab(0, 0.04f, f, [new(rear + 0.01f, recY - 0.02f), new(rear - 0.03f, recY - 0.035f), new(rear - 0.2f, recY - 0.1f), new(rear - 0.2f, recY - 0.04f)]);
                s.Box(new(0, recY - 0.04f, rear - 0.31f), new(0.046f, 0.18f, 0.014f), Black);
                break;
        }
    }

    /// <summary>Dark streaks along both faces of a wooden part (between z0 and z1, y0 to y1 at the ends).</summary>
    private static void WoodGrain(Shaper s, float halfWidth, float z0, float z1, float y0, float y1)
    {
        for (var k = 0; k < 2; k++)
        {
            var dy = (k - 0.5f) * 0.022f;
            foreach (var x in (ReadOnlySpan<float>)[halfWidth + 0.0008f, -halfWidth - 0.0008f])
                s.Limb(new(x, y0 + dy, z0 - k * 0.01f), new(x, y1 + dy * 1.3f, z1 + k * 0.02f), 0.001f, 0.0035f, Grain);
        }
    }

    private static void Hands(Shaper s, float gripZ, float gripTop, float front, float guardEnd, float barrelY)
    {
        // Right hand round the grip: palm behind it, three fingers curled round its front, the index on the
        // trigger, the thumb along the receiver; the forearm runs down and back out of the picture.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f);
        var palm = new Vector3(0, gripTop - 0.05f, gripZ - 0.024f);
        s.Box(palm, new(0.056f, 0.075f, 0.05f), Glove, tilt);
        for (var k = 0; k < 3; k++)
        {
            var f = new Vector3(0, gripTop - 0.045f - k * 0.021f, gripZ + 0.012f - k * 0.009f);
            s.Box(f, new(0.05f, 0.018f, 0.03f), k % 2 == 0 ? GloveKnuckle : Glove, tilt);
        }
        s.Box(new(0.024f, gripTop + 0.008f, gripZ + 0.01f), new(0.014f, 0.014f, 0.05f), Glove); // thumb along the receiver
        s.Limb(new(-0.01f, gripTop - 0.035f, gripZ + 0.02f), new(-0.01f, gripTop - 0.028f, gripZ + 0.065f), 0.014f, 0.014f, Glove); // trigger finger
        var wrist = palm + new Vector3(-0.005f, -0.025f, -0.04f);
        Arm(s, wrist, new Vector3(-0.09f, -0.36f, -0.45f));

        // Left hand cupping the fore-end: palm under it, four fingertips over the far side, thumb along the near top.
        var hz = front + (guardEnd - front) * 0.6f;
        s.Box(new(0.008f, barrelY - 0.042f, hz), new(0.066f, 0.03f, 0.085f), Glove);
        s.Box(new(0.038f, barrelY - 0.014f, hz - 0.004f), new(0.02f, 0.058f, 0.08f), GloveKnuckle); // heel of the hand
        for (var k = 0; k < 4; k++)
            s.Box(new(-0.036f, barrelY + 0.002f + (k % 2) * 0.003f, hz - 0.03f + k * 0.02f), new(0.014f, 0.056f, 0.016f), k % 2 == 0 ? GloveKnuckle : Glove);
        s.Limb(new(0.04f, barrelY + 0.02f, hz - 0.03f), new(0.02f, barrelY + 0.03f, hz + 0.03f), 0.016f, 0.016f, Glove); // thumb
        Arm(s, new Vector3(0.045f, barrelY - 0.05f, hz - 0.045f), new Vector3(0.24f, -0.32f, hz - 0.5f));
    }

    /// <summary>A gloved wrist and a round sleeve up to the elbow: glove cuff, sleeve hem, cloth widening up the arm.</summary>
    private static void Arm(Shaper s, Vector3 wrist, Vector3 elbow)
    {
        // Open tubes: their ends sit inside the glove or out of the picture, and the hem's open ring is the sleeve's mouth.
        var d = elbow - wrist;
        s.Tube(wrist - d * 0.02f, wrist + d * 0.12f, 0.03f, 0.032f, 6, Glove, startCap: false, endCap: false);
        s.Tube(wrist + d * 0.1f, wrist + d * 0.18f, 0.04f, 0.041f, 6, Cuff, startCap: false, endCap: false);
        s.Tube(wrist + d * 0.18f, wrist + d * 0.6f, 0.038f, 0.044f, 6, Sleeve, startCap: false, endCap: false);
        s.Tube(wrist + d * 0.6f, elbow, 0.044f, 0.05f, 6, Sleeve.Scaled(0.9f), startCap: false, endCap: false);
    }

    /// <summary>The muzzle flash: a flat star facing the eye with prongs reaching forward, seen from both sides.</summary>
    internal static Mesh BuildFlash()
    {
        var s = new Shaper(new MeshBuilder());
        var core = new Color(1f, 0.96f, 0.75f);
        var tip = new Color(1f, 0.62f, 0.18f);
        const int points = 6;
        for (var i = 0; i < points; i++)
        {
            // Points are 60 degrees apart and w is 30, so one point's right base corner is the
            // next one's left. The bases close into a hexagon of radius 0.035 with no gaps.
            float a = i * MathF.Tau / points, w = MathF.PI / points;
            // Long and short points take turns; the count must stay even, or two long ones would
            // stand side by side.
            var len = i % 2 == 0 ? 0.15f : 0.1f;
            var p = new Vector3(MathF.Cos(a) * len, MathF.Sin(a) * len, 0.01f);
            var l = new Vector3(MathF.Cos(a - w) * 0.035f, MathF.Sin(a - w) * 0.035f, 0);
            var r = new Vector3(MathF.Cos(a + w) * 0.035f, MathF.Sin(a + w) * 0.035f, 0);
            s.TwoSided(Vector3.Zero, r, p, core, tip);
            s.TwoSided(Vector3.Zero, p, l, core, tip);
        }
        for (var i = 0; i < 3; i++)
        {
            // Each prong is a flat triangle through the Z axis reaching both ways from it, so
            // three planes 60 degrees apart go evenly round the full circle. They keep the flash
            // visible from the side, where the star is nearly edge-on.
            var a = i * MathF.PI / 3 + 0.3f;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.03f;
            s.TwoSided(-side, side, new Vector3(0, 0, 0.26f), core, tip);
        }
        return s.B.Build("muzzle-flash");
    }

    /// <summary>Solids on a <see cref="MeshBuilder"/>, each face wound to face away from the solid's centre.</summary>
    internal readonly struct Shaper(MeshBuilder b)
    {
        public MeshBuilder B => b;

        public void Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null) => b.AddBox(center, size, color, rotation);

        /// <summary>A quad whose front faces <paramref name="outward"/>.</summary>
        private void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, Vector3 outward) => Quad(b, p0, p1, p2, p3, color, outward);

        private void Tri(Vector3 p0, Vector3 p1, Vector3 p2, Color color, Vector3 outward) => Tri(b, p0, p1, p2, color, outward);

        /// <summary>A quad on <paramref name="b"/> whose front faces <paramref name="outward"/>.</summary>
        internal static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0) b.AddQuad(p0, p1, p2, p3, color);
            else b.AddQuad(p0, p3, p2, p1, color);
        }

        /// <summary>A triangle on <paramref name="b"/> whose front faces <paramref name="outward"/>.</summary>
        internal static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color color, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0) b.AddTriangle(p0, p1, p2, color);
            else b.AddTriangle(p0, p2, p1, color);
        }

        public void TwoSided(Vector3 p0, Vector3 p1, Vector3 p2, Color c0, Color c1)
        {
            // Unlit: the colour is by area, the core first.
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            var mid = (p0 + p1) * 0.5f;
            Tri(p0, p1, mid + (p2 - mid) * 0.45f, c0, n);
            Tri(p0, p1, mid + (p2 - mid) * 0.45f, c0, -n);
            Tri(mid + (p2 - mid) * 0.4f, p1 + (p2 - p1) * 0.4f, p2, c1, n);
            Tri(mid + (p2 - mid) * 0.4f, p1 + (p2 - p1) * 0.4f, p2, c1, -n);
            Tri(p0 + (p2 - p0) * 0.4f, mid + (p2 - mid) * 0.4f, p2, c1, n);
            Tri(p0 + (p2 - p0) * 0.4f, mid + (p2 - mid) * 0.4f, p2, c1, -n);
        }

        private static (Vector3 U, Vector3 V) Basis(Vector3 axis)
        {
            var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var u = Vector3.Normalize(Vector3.Cross(helper, axis));
            return (u, Vector3.Cross(axis, u));
        }

        /// <summary>A closed cylinder or cone from <paramref name="a"/> to <paramref name="c"/>; <paramref name="cap"/> colours the ends.</summary>
        public void Tube(Vector3 a, Vector3 c, float ra, float rc, int sides, Color color, Color? cap = null, bool startCap = true, bool endCap = true)
        {
            var axis = Vector3.Normalize(c - a);
            var (u, v) = Basis(axis);
            for (var i = 0; i < sides; i++)
            {
                float t0 = i * MathF.Tau / sides, t1 = (i + 1) * MathF.Tau / sides;
                var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
                var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
                var shade = color.Scaled(0.85f + 0.15f * MathF.Max(0, Vector3.Dot(d0 + d1, Vector3.UnitY) * 0.5f));
                Quad(a + d0 * ra, a + d1 * ra, c + d1 * rc, c + d0 * rc, shade, d0 + d1);
                if (startCap) Tri(a, a + d0 * ra, a + d1 * ra, cap ?? color, -axis);
                if (endCap) Tri(c, c + d0 * rc, c + d1 * rc, cap ?? color, axis);
            }
        }

        /// <summary>A tube open at both ends, with inner walls and a rim, so it can be looked through.</summary>
        public void OpenTube(Vector3 a, Vector3 c, float r, float wall, int sides, Color color)
        {
            var axis = Vector3.Normalize(c - a);
            var (u, v) = Basis(axis);
            var ri = r - wall;
            for (var i = 0; i < sides; i++)
            {
                float t0 = i * MathF.Tau / sides, t1 = (i + 1) * MathF.Tau / sides;
                var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
                var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
                Quad(a + d0 * r, a + d1 * r, c + d1 * r, c + d0 * r, color, d0 + d1);
                Quad(a + d0 * ri, a + d1 * ri, c + d1 * ri, c + d0 * ri, color.Scaled(0.7f), -(d0 + d1));
                Quad(a + d0 * ri, a + d1 * ri, a + d1 * r, a + d0 * r, color.Scaled(1.2f), -axis);
                Quad(c + d0 * ri, c + d1 * ri, c + d1 * r, c + d0 * r, color.Scaled(1.2f), axis);
            }
        }

        /// <summary>A convex side profile (z, y) extruded across X, <paramref name="width"/> wide about <paramref name="x"/>.</summary>
        public void Slab(float x, float width, Color color, ReadOnlySpan<Vector2> profile)
        {
            var h = width * 0.5f;
            var centre = Vector2.Zero;
            foreach (var p in profile) centre += p;
            centre /= profile.Length;
            var c3 = new Vector3(x, centre.Y, centre.X);
            Vector3 P(Vector2 p, float side) => new(x + side, p.Y, p.X);
            for (var i = 1; i + 1 < profile.Length; i++)
            {
                Tri(P(profile[0], h), P(profile[i], h), P(profile[i + 1], h), color.Scaled(0.92f), Vector3.UnitX);
                Tri(P(profile[0], -h), P(profile[i], -h), P(profile[i + 1], -h), color.Scaled(0.92f), -Vector3.UnitX);
            }
            for (var i = 0; i < profile.Length; i++)
            {
                var p0 = profile[i]; var p1 = profile[(i + 1) % profile.Length];
                var mid = new Vector3(x, (p0.Y + p1.Y) * 0.5f, (p0.X + p1.X) * 0.5f);
                var up = mid - c3;
                Quad(P(p0, -h), P(p1, -h), P(p1, h), P(p0, h), up.Y > 0 ? color : color.Scaled(0.75f), up);
            }
        }

        /// <summary>A square-ish bar from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public void Limb(Vector3 from, Vector3 to, float width, float height, Color color)
        {
            var d = to - from;
            var len = d.Length();
            var dir = d / len;
            var axis = Vector3.Cross(Vector3.UnitZ, dir);
            var q = axis.LengthSquared() < 1e-8f
                ? (dir.Z > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dir.Z, -1f, 1f)));
            b.AddBox((from + to) * 0.5f, new(width, height, len), color, q);
        }
    }
}
