/*
 * Lays out one playable environment from fixed formulas and one seeded number sequence. Build
 * hands shapes to the SceneryBuilder in a set order: ground and walls, river, bridges, huts, then
 * plants and rocks, because the later steps ask IsOpen about the colliders and no-go areas added
 * earlier. The river's position comes from RiverZ throughout. The Scatter is a struct passed by
 * ref, so the helpers advance one shared sequence, and adding or dropping a draw moves whatever is
 * placed after it.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Host;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level.World;

/// <summary>
/// A jungle: a brown river winding across a clearing, a village of thatched huts on stilts, and dense
/// broad-leaved trees and palms all round, closing in to a green wall.
/// </summary>
public sealed class Jungle : WorldEnvironment
{
    public override string Name => "Jungle";

    public override EnvironmentLighting Lighting => new(new(0.25f, 0.9f, 0.3f), new Color(0.9f, 0.92f, 0.7f), new Color(0.36f, 0.42f, 0.32f)) { Grade = new(1.05f, 1.1f, 1.06f, new Color(0.98f, 1.02f, 0.94f)) };

    /// <summary>
    /// Facing is a point to look towards, not a direction: LevelWorld subtracts Position from it
    /// and drops the height. Levels set here take the entries in turn, starting over after the
    /// last.
    /// </summary>
    public override (Vector3 Position, Vector3 Facing)[] Starts =>
    [
        (new(-6, 0, -52), new(0, 0, 10)),
        (new(-52, 0, -14), new(0, 0, 0)),
        (new(52, 0, -20), new(0, 0, 0)),
        (new(6, 0, 52), new(0, 0, 0)),
    ];

    private static Color C(uint rgb) => Color.Hex(rgb);

    /// <summary>Centre line of the river (z for a given x).</summary>
    private static float RiverZ(float x) => 10f + 6f * MathF.Sin(x / 17f);

    /// <summary>
    /// The centre line swings between z = 4 and z = 16, so the water stays within z = -0.5 to 20.5.
    /// </summary>
    private const float RiverHalfWidth = 4.5f;

    /// <summary>
    /// This runs for the scene and also on SceneryBake's worker. The baked meshes are used only
    /// when material names and vertex counts match, so the result must not depend on anything but
    /// the builder's calls and constants.
    /// </summary>
    public override void Build(SceneryBuilder b)
    {
        var rnd = new Scatter(41);
        b.Floor();
        b.BoundaryWalls();
        b.Terrain(240, 8, 22, 17, (x, y, z) =>
        {
            var n = Scatter.Noise(x / 5, z / 5, 2);
            // Brown reaches 6 from the centre line, but only on low ground; anything raised to 0.1
            // or more stays green.
            var river = MathF.Abs(z - RiverZ(x)) < RiverHalfWidth + 1.5f && y < 0.1f;
            return river ? C(0x5A4A30) : Color.Lerp(C(0x34401E), C(0x4E5A2A), n);
        }, roughness: 1.4f, surface: Surface.Grass);
        // Muddy banks along the river.
        for (var x = -64f; x < 64f; x += 8f)
        foreach (var side in new[] { -1f, 1f })
        {
            var z = RiverZ(x + 4) + side * (RiverHalfWidth + 0.6f);
            // Each piece overlaps the next by 0.4 and is turned to the river's slope, the
            // derivative of RiverZ, at its middle. The angle is negated because a positive turn
            // about Y swings +X towards -Z.
            b.Patch(new Vector2(x - 0.2f, z - 1.6f), new Vector2(x + 8.2f, z + 1.6f), 0, C(0x6A5A40), Surface.Soil,
                yawDegrees: -MathF.Atan(6f / 17f * MathF.Cos((x + 4) / 17f)) * 180f / MathF.PI);
        }
        // The river: muddy water a hand above the bed, wading-deep; two plank bridges.
        for (var x = -64f; x < 64f; x += 4f)
        {
            // The next piece starts at this one's z1, so the water joins without gaps.
            float z0 = RiverZ(x), z1 = RiverZ(x + 4);
            var m = b.Channel(b.WaterMaterial, new Vector3(x, 0, z0), 8);
            // The corner order makes the quad face up; AddQuad is called directly here, without
            // Facing to correct it.
            m.AddQuad(new(x, 0.18f, z0 - RiverHalfWidth), new(x, 0.18f, z0 + RiverHalfWidth), new(x + 4, 0.18f, z1 + RiverHalfWidth), new(x + 4, 0.18f, z1 - RiverHalfWidth), C(0x5E6A3A));
            b.Box(new Vector3(x + 2, 0.2f, (z0 + z1) / 2 - RiverHalfWidth - 0.4f), new Vector3(4.2f, 0.4f, 1.2f), C(0x6A5A40), solid: false, surface: Surface.Soil);
            b.Box(new Vector3(x + 2, 0.2f, (z0 + z1) / 2 + RiverHalfWidth + 0.4f), new Vector3(4.2f, 0.4f, 1.2f), C(0x6A5A40), solid: false, surface: Surface.Soil);
            // An upright rectangle round the slanted piece. It only makes IsOpen refuse the spot
            // and adds no collider, so the river can still be waded.
            b.NoGo(new Vector2(x, MathF.Min(z0, z1) - RiverHalfWidth), new Vector2(x + 4, MathF.Max(z0, z1) + RiverHalfWidth));
        }
        foreach (var bx in new[] { -22f, 26f })
        {
            var bz = RiverZ(bx);
            b.Block(new Vector3(bx, 0.35f, bz), new Vector3(3f, 0.25f, RiverHalfWidth * 2 + 3), C(0xA07A50), solid: false, surface: Surface.Wood);
            // The drawn deck spans 0.35 to 0.6 and is not solid; this box, 0.35 to 0.55, is what
            // carries feet.
            b.Collider(new Vector3(bx, 0.45f, bz), new Vector3(3f, 0.2f, RiverHalfWidth * 2 + 3));
            for (var s = -1; s <= 1; s += 2) b.Box(new Vector3(bx + s * 1.4f, 1.1f, bz), new Vector3(0.12f, 0.1f, RiverHalfWidth * 2 + 3), C(0x5A4228), solid: false);
        }

        // The village clearing south of the river.
        Vector3[] huts = [new(-14, 0, -18), new(0, 0, -26), new(14, 0, -16), new(-26, 0, -32), new(22, 0, -34)];
        foreach (var h in huts) Hut(b, h, ref rnd);
        b.Cylinder(new Vector3(0, 0, -12), 1.2f, 1.2f, 0.3f, 10, C(0x3A3430)); // fire pit
        b.Glow(new Vector3(0, 0.45f, -12), new Vector3(0.7f, 0.4f, 0.7f), C(0xFF9A3A));
        for (var k = 0; k < 8; k++) b.Block(new Vector3(-8 + k * 2.2f, 0, -4f - (k % 2)), new Vector3(1.0f, 0.8f, 1.0f), C(0xA88058), surface: Surface.Wood); // crates by the landing

        // Trees everywhere outside the clearing and the river, thick at the edges.
        for (var k = 0; k < 520; k++)
        {
            var p = new Vector3(rnd.Range(-62f, 62f), 0, rnd.Range(-62f, 62f));
            // A circle of radius 26 about (0, 0, -20). The two outermost huts lie just beyond it,
            // and their colliders keep trees off through IsOpen.
            var inClearing = new Vector2(p.X, p.Z + 20).Length() < 26;
            var edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 46;
            // The river test stands apart from the clearing test, as && binds first: nothing grows
            // within 7 of the centre line.
            if (inClearing && !edge || MathF.Abs(p.Z - RiverZ(p.X)) < RiverHalfWidth + 2.5f) continue;
            // Thins the interior by about 30%. Tries in the edge band skip this draw.
            if (!edge && rnd.Next() < 0.3f) continue;
            // Canopy trunks are solid, so each one planted also keeps later trees at a distance.
            if (!b.IsOpen(p, 2.2f) || StartNearby(p)) continue;
            var pick = rnd.Next();
            if (pick < 0.3f) b.Palm(p, rnd.Range(7f, 11f), rnd.Range(8f, 20f), C(0x3E6A2A), ref rnd);
            else if (pick < 0.65f) CanopyTree(b, p, rnd.Range(14f, 22f), ref rnd);
            else b.BroadTree(p, rnd.Range(9f, 14f), C(0x2E5A24), ref rnd, leafCards: false);
        }
        // The jungle wall beyond the play area: big canopy trees and undergrowth.
        for (var k = 0; k < 100; k++)
        {
            var a = rnd.Range(0, MathF.Tau);
            var r = rnd.Range(64f, 100f);
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            CanopyTree(b, p, rnd.Range(18f, 26f), ref rnd, far: true);
        }
        // Ferns and bushes as soft cover; rocks by the river.
        for (var k = 0; k < 90; k++)
        {
            var p = new Vector3(rnd.Range(-58f, 58f), 0, rnd.Range(-58f, 58f));
            if (MathF.Abs(p.Z - RiverZ(p.X)) < RiverHalfWidth + 0.5f) continue;
            Fern(b, p, rnd.Range(1.2f, 2.2f), C(0x3A6A2C).Scaled(rnd.Range(0.8f, 1.15f)), ref rnd);
        }
        for (var k = 0; k < 12; k++)
        {
            var x = rnd.Range(-55f, 55f);
            // Alternates banks, 2 beyond the water's edge. Where the river slants, the no-go
            // rectangle reaches further and IsOpen may refuse the spot, so there are at most 12
            // rocks.
            var p = new Vector3(x, 0, RiverZ(x) + (k % 2 == 0 ? 1 : -1) * (RiverHalfWidth + 2f));
            if (b.IsOpen(p, 1.5f) && !StartNearby(p)) b.Rock(p, rnd.Range(1.2f, 2.2f), C(0x5E5A50), ref rnd);
        }
    }

    private bool StartNearby(Vector3 p)
    {
        foreach (var (s, _) in Starts) if (Vector3.Distance(s, p) < 6f) return true;
        return false;
    }

    /// <summary>A tall rainforest tree: bare trunk, a wide layered crown high up, vines hanging from it.</summary>
    /// <param name="far">Outside the play area: no roots or vines and half the crown, which fog and distance hide anyway.</param>
    private static void CanopyTree(SceneryBuilder b, Vector3 p, float height, ref Scatter rnd, bool far = false)
    {
        b.Cylinder(p, height * 0.045f, height * 0.03f, height * 0.85f, far ? 5 : 6, C(0x8A7A62), surface: Surface.Bark);
        if (far)
        {
            // The full tree's 32 draws are taken all the same, so the layout after it stays as it was.
            var own = new Scatter((uint)(rnd.Next() * 65536) + 5);
            // The seed used one draw, leaving 31. A full tree takes 3 for roots, 5 for each of 4
            // crown blobs and 3 for each of 3 vines, 32 in all; change those and this count must
            // follow.
            for (var i = 1; i < 32; i++) rnd.Next();
            for (var k = 0; k < 2; k++)
            {
                var off = new Vector3(own.Range(-1f, 1f), 0, own.Range(-1f, 1f)) * height * 0.15f;
                var r = height * own.Range(0.28f, 0.36f);
                SceneryProps.Blob(b, p + off + new Vector3(0, height * own.Range(0.8f, 0.92f), 0), r, r * 0.9f, C(0x2A5220).Scaled(own.Range(0.8f, 1.15f)), sides: 5);
            }
            return;
        }
        // Buttress roots.
        for (var k = 0; k < 3; k++)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.Tau / 3 + rnd.Range(0, 1f));
            var dir = Vector3.Transform(Vector3.UnitZ, yaw);
            // The right-hand rotation applies first: the root leans about its own X axis, then
            // turns to its direction.
            b.TiltedBox(p + dir * 0.6f + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.4f, 1.4f), yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), C(0x7A6A52), surface: Surface.Bark);
        }
        for (var k = 0; k < 4; k++)
        {
            var off = new Vector3(rnd.Range(-1f, 1f), 0, rnd.Range(-1f, 1f)) * height * 0.22f;
            var r = height * rnd.Range(0.22f, 0.32f);
            SceneryProps.Blob(b, p + off + new Vector3(0, height * rnd.Range(0.8f, 0.95f), 0), r, r * 0.9f, C(0x2A5220).Scaled(rnd.Range(0.8f, 1.15f)), sides: 6);
        }
        for (var k = 0; k < 3; k++)
        {
            var at = p + new Vector3(rnd.Range(-1f, 1f), 0, rnd.Range(-1f, 1f)) * height * 0.2f;
            var len = height * rnd.Range(0.35f, 0.6f);
            // The vine's top stays at 0.8 of the height whatever its length. For a height of 20
            // and length 12 it hangs from 16 down to 4.
            b.Box(at + new Vector3(0, height * 0.8f - len / 2, 0), new Vector3(0.06f, len, 0.06f), C(0x2E4A1E), solid: false);
        }
    }

    /// <summary>A fern: long leaves fanning out and arching from one root.</summary>
    private static void Fern(SceneryBuilder b, Vector3 p, float size, Color color, ref Scatter rnd)
    {
        for (var k = 0; k < 6; k++)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.Tau / 6 + rnd.Range(-0.3f, 0.3f));
            // The negative angle lifts the leaf's +Z direction, by roughly 20 to 40 degrees.
            var q = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rnd.Range(0.35f, 0.7f));
            SceneryProps.Frond(b, p + new Vector3(0, 0.1f, 0), q, size, size * 0.45f, color.Scaled(1.2f));
        }
    }

    private static void Hut(SceneryBuilder b, Vector3 p, ref Scatter rnd)
    {
        const float stilt = 2.6f;
        var size = new Vector3(rnd.Range(5f, 6.5f), 2.6f, rnd.Range(4.5f, 5.5f));
        var wood = C(0xA07A50);
        for (var c = 0; c < 4; c++)
        {
            // Bit 0 of c picks the X side and bit 1 the Z side, so c = 1 is the +X, -Z corner.
            var corner = new Vector3(((c & 1) == 0 ? -1 : 1) * (size.X * 0.5f - 0.2f), 0, ((c & 2) == 0 ? -1 : 1) * (size.Z * 0.5f - 0.2f));
            b.Block(p + corner, new Vector3(0.3f, stilt, 0.3f), C(0x8A6A48), surface: Surface.Wood);
        }
        // Platform with a porch, walls, and a deep thatched roof.
        b.Box(p + new Vector3(0, stilt + 0.15f, -0.8f), new Vector3(size.X + 0.6f, 0.3f, size.Z + 2.2f), C(0xA88058), surface: Surface.Wood);
        // Heights stack from the stilts: platform 2.6 to 2.9, walls to 5.5, ridge at 8.1. The
        // platform reaches 1.9 past the wall on the -Z side, which makes the porch.
        b.Block(p + new Vector3(0, stilt + 0.3f, 0), size, wood, solid: false, surface: Surface.Wood);
        // Collider takes a centre where Block takes a base, hence the added half height. The walls
        // collide as one filled box, so there is no interior to enter.
        b.Collider(p + new Vector3(0, stilt + 0.3f + size.Y / 2, 0), size, 0, Surface.Wood);
        b.GableRoof(p + new Vector3(0, stilt + 0.3f + size.Y, 0), size + new Vector3(1.4f, 0, 1.6f), 2.6f, C(0xC8A860), alongZ: false, surface: Surface.Thatch);
        // Both panels sit 0.03 outside the wall, so they don't share its plane and flicker.
        b.LitPanel(p + new Vector3(0, stilt + 1.3f, -size.Z * 0.5f - 0.03f), -Vector3.UnitZ, 1f, 1.9f, C(0x2A1E14));
        b.LitPanel(p + new Vector3(size.X * 0.5f + 0.03f, stilt + 1.8f, 0), Vector3.UnitX, 1.0f, 0.8f, C(0x2A1E14));
        // Ladder down from the porch.
        var foot = p + new Vector3(0, 0, -size.Z * 0.5f - 2.6f);
        b.TiltedBox(foot + new Vector3(-0.4f, stilt * 0.5f, 0.35f), new Vector3(0.08f, stilt * 1.1f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), C(0x5A4228));
        b.TiltedBox(foot + new Vector3(0.4f, stilt * 0.5f, 0.35f), new Vector3(0.08f, stilt * 1.1f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), C(0x5A4228));
        // Rungs step 0.16 in Z per 0.52 of height, matching the rails' tilt of 0.3 radians; change
        // one with the other.
        for (var k = 1; k < 5; k++) b.Box(foot + new Vector3(0, k * stilt / 5, 0.75f - k * 0.16f), new Vector3(0.8f, 0.06f, 0.1f), C(0x5A4228), solid: false);
    }
}
