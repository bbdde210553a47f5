using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit.Tests;

public class WeaponModelTests
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void Each_model_is_cheap_and_its_muzzle_is_the_front_of_the_barrel(int number)
    {
        var model = WeaponModels.Of(number);
        var mesh = model.Mesh;
        Assert.InRange(mesh.Positions.Length, 100, 1999); // drawn every frame, hands and all
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.All(mesh.Indices, i => Assert.True(i < mesh.Positions.Length));

        // The box starts inside out, so the first vertex sets both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // The flash goes here: just past the muzzle device, on the bore, not inside the receiver or behind the gun.
        Assert.InRange(model.Muzzle.Z, max.Z, max.Z + 0.02f);
        Assert.InRange(model.Muzzle.X, min.X, max.X);
        Assert.InRange(model.Muzzle.Y, min.Y, max.Y);
        // Asking twice must give the same mesh object, so a change made to it through one user
        // would show for the others.
        Assert.Same(mesh, WeaponModels.Of(number).Mesh);
    }

    [Fact]
    public void No_two_weapons_share_a_shape()
    {
        var seen = new Dictionary<(int, int, int, int), int>();
        for (var n = 1; n <= 10; n++)
        {
            var mesh = WeaponModels.Of(n).Mesh;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var size = (max - min) * 100f; // centimetres
            // The casts drop fractions, so 23.1 and 23.9 cm count as equal. Two weapons clash only
            // when the vertex count and all three sizes agree.
            var key = (mesh.Positions.Length, (int)size.X, (int)size.Y, (int)size.Z);
            Assert.False(seen.TryGetValue(key, out var other), $"weapon {n} has the shape of weapon {other}");
            seen[key] = n;
        }
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void Aiming_an_assault_weapon_lines_its_sights_up_with_the_view_centre(int number)
    {
        using var a = new Arena(profile: p => p.WriteInt(KitKeys.PrimaryWeapon, number));
        a.World.CeaseFire = true;
        a.Frames(5);
        var weapon = a.Player.CurrentWeapon!;
        Assert.Equal(number, weapon.Number);
        a.Runtime.Input.SetMouse(MouseButton.Right, true);
        a.Seconds(1f);
        Assert.True(a.Player.IsAiming);

        var model = weapon.Model!.Transform.WorldMatrix;
        var cam = a.Player.Camera!.Transform;
        foreach (var z in (ReadOnlySpan<float>)[-0.05f, 0.25f])
        {
            // Rear and front of the sight line, measured off the camera's forward ray.
            var p = Vector3.Transform(new Vector3(0, WeaponModels.SightHeight, z), model) - cam.Position;
            var along = Vector3.Dot(p, cam.Forward);
            Assert.True(along > 0.05f, $"sight point {z} is behind the eye");
            Assert.True((p - cam.Forward * along).Length() < 0.006f, $"sight point {z} is {(p - cam.Forward * along).Length():0.000} m off the view line");
        }

        // The picture through the sights, as rays from the eye at angles (right, up) off the view centre.
        var mesh = weapon.Model.GetComponent<MeshRenderer>()!.Mesh!;
        var world = mesh.Positions.Select(v => Vector3.Transform(v, model)).ToArray();
        float? Hit(float rightDeg, float upDeg)
        {
            var dir = Vector3.Normalize(Vector3.Transform(new Vector3(-MathF.Tan(rightDeg * MathF.PI / 180f), MathF.Tan(upDeg * MathF.PI / 180f), 1f), cam.Rotation));
            return Ray.Nearest(cam.Position, dir, world, mesh.Indices);
        }
        var redDot = WeaponModels.HasRedDot(number);
        // Round the aim point nothing hides the target: all round inside a red dot's tube, above the post and
        // beside the rear sight for open sights.
        foreach (var radius in (ReadOnlySpan<float>)[0.5f, 1.8f])
            for (var at = 15f; at < 360f; at += 30f)
                if (redDot || at < 180f)
                    Assert.True(Hit(radius * MathF.Cos(at * MathF.PI / 180f), radius * MathF.Sin(at * MathF.PI / 180f)) is null, $"something {radius}° off the aim point at {at}° hides the target");
        if (!redDot)
        {
            // The front post's tip is the aim point: just under it is the post (far out, not the rear sight), just over it is clear.
            Assert.True(Hit(0f, -0.15f) is > 0.4f, $"just under the aim point is {Hit(0f, -0.15f)?.ToString("0.00") ?? "nothing"}, not the front post");
            Assert.True(Hit(0f, 0.15f) is null, "the sights stand above the aim point");
            // The body sits low: down and to either side of the post's tower the view is clear.
            foreach (var at in (ReadOnlySpan<float>)[210f, 240f, 300f, 330f])
                Assert.True(Hit(4f * MathF.Cos(at * MathF.PI / 180f), 4f * MathF.Sin(at * MathF.PI / 180f)) is null, $"the gun hides the view 4° off the aim point at {at}°");
        }

        // Walking aimed, the step hardly moves the sights off the aim point.
        var worst = 0f;
        a.Runtime.Input.SetKey(Key.W, true);
        for (var i = 0; i < 60; i++)
        {
            a.Frames(1);
            var front = Vector3.Transform(new Vector3(0, WeaponModels.SightHeight, 0.25f), weapon.Model.Transform.WorldMatrix) - cam.Position;
            worst = MathF.Max(worst, (front - cam.Forward * Vector3.Dot(front, cam.Forward)).Length());
        }
        a.Runtime.Input.SetKey(Key.W, false);
        Assert.True(a.Player.IsAiming && worst < 0.004f, $"walking aimed, the front sight strays {worst * 1000:0.0} mm off the view line");

        // From the hip the model is back to lower right and the flash still sits at the muzzle.
        a.Runtime.Input.SetMouse(MouseButton.Right, false);
        a.Seconds(1f);
        var muzzle = Vector3.Transform(WeaponModels.Of(number).Muzzle, weapon.Model.Transform.WorldMatrix);
        var local = Vector3.Transform(muzzle - cam.Position, Quaternion.Inverse(cam.Rotation));
        Assert.True(local.X < -0.05f && local.Y < -0.05f, $"muzzle at {local} is not lower right");
        Assert.True((weapon.Flash!.Transform.Position - muzzle).Length() < 0.01f, "the flash is off the muzzle");
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(0f, 2f)]
    public void The_model_lags_behind_a_turn_of_the_view_and_settles(float yawPerFrame, float pitchPerFrame)
    {
        using var a = new Arena();
        a.World.CeaseFire = true;
        // The model needs time to come to rest first, or the recorded rest position would already
        // contain movement.
        a.Frames(30);
        var model = a.Player.CurrentWeapon!.Model!.Transform;
        var rest = model.LocalPosition;
        // The turn is spread over ten frames, 30 in yaw or 20 in pitch altogether, because the lag
        // builds up while the view keeps moving.
        for (var i = 0; i < 10; i++)
        {
            a.Player.Yaw += yawPerFrame;
            a.Player.Pitch += pitchPerFrame;
            a.Frames(1);
        }
        // Turning left (yaw up) leaves the gun to the right (-X); looking up leaves it low.
        var moved = model.LocalPosition - rest;
        // Each axis is checked only when it was turned: a row with zero yaw has no sideways
        // direction to compare. A yaw of 3 must shift the model towards negative X.
        if (yawPerFrame != 0) Assert.True(MathF.Sign(moved.X) == -MathF.Sign(yawPerFrame) && MathF.Abs(moved.X) > 0.005f, $"moved {moved}");
        if (pitchPerFrame != 0) Assert.True(moved.Y < -0.005f, $"moved {moved}");
        a.Seconds(1f);
        // The view has stood still for a second, so the model must be back within 6 mm of where it
        // began.
        Assert.True((model.LocalPosition - rest).Length() < 0.006f, "the model did not settle");
    }
}

/// <summary>Where a ray first meets a triangle list (either face), as distance along the ray.</summary>
internal static class Ray
{
    public static float? Nearest(Vector3 origin, Vector3 dir, Vector3[] positions, ushort[] indices)
    {
        float? best = null;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            Vector3 a = positions[indices[t]], e1 = positions[indices[t + 1]] - a, e2 = positions[indices[t + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var o = origin - a;
            var u = Vector3.Dot(o, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(o, e1);
            var v = Vector3.Dot(dir, q) / det;
            if (v < 0 || u + v > 1) continue;
            var d = Vector3.Dot(e2, q) / det;
            if (d > 0 && (best is null || d < best)) best = d;
        }
        return best;
    }
}

public class WeaponProfileTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Cell = 0.004f;

    /// <summary>The gun's outline seen from its side (Z along, Y up), hands left out, as filled cells of 4 mm.</summary>
    private static HashSet<(int, int)> SideProfile(int number)
    {
        var model = WeaponModels.Of(number);
        var mesh = model.Mesh;
        var cells = new HashSet<(int, int)>();
        for (var t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
            if (i0 >= model.GunVertices || i1 >= model.GunVertices || i2 >= model.GunVertices) continue;
            Vector2 a = new(mesh.Positions[i0].Z, mesh.Positions[i0].Y), b = new(mesh.Positions[i1].Z, mesh.Positions[i1].Y), c = new(mesh.Positions[i2].Z, mesh.Positions[i2].Y);
            var area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-9f) continue; // edge-on from the side
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            for (var x = (int)MathF.Floor(min.X / Cell); x <= (int)MathF.Ceiling(max.X / Cell); x++)
            for (var y = (int)MathF.Floor(min.Y / Cell); y <= (int)MathF.Ceiling(max.Y / Cell); y++)
            {
                var p = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
                float w0 = Cross(b - a, p - a) / area, w1 = Cross(c - b, p - b) / area, w2 = Cross(a - c, p - c) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) cells.Add((x, y));
            }
        }
        return cells;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    [Fact]
    public void No_two_weapons_share_most_of_their_side_profile()
    {
        var profiles = Enumerable.Range(1, 10).Select(SideProfile).ToArray();
        var worst = (Share: 0f, A: 0, B: 0);
        for (var i = 0; i < 10; i++)
        for (var j = i + 1; j < 10; j++)
        {
            var shared = profiles[i].Count(profiles[j].Contains);
            var share = shared / (float)(profiles[i].Count + profiles[j].Count - shared);
            output.WriteLine($"{i + 1} vs {j + 1}: {share:P0}");
            if (share > worst.Share) worst = (share, i + 1, j + 1);
        }
        // Rifles share a layout (stock, grip, barrel); three quarters in common is where two start to read as one.
        Assert.True(worst.Share < 0.75f, $"weapons {worst.A} and {worst.B} share {worst.Share:P0} of their side outline");
    }
}
