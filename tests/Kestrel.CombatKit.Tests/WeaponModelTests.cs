/*
 * Checks the weapon models both as plain meshes and as they sit in the player's view. The mesh
 * tests measure bounding boxes from the vertices to judge size, muzzle position and distinctness.
 * The view tests run an Arena, press the aim button or turn the view, and compare the model's
 * transform with the camera's. Positions are read only after enough frames for the movement to
 * finish, since the model moves over time.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Input;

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
        // Confirms that the profile's choice is in hand; otherwise a row could pass with another
        // weapon's sights.
        Assert.Equal(number, weapon.Number);
        a.Runtime.Input.SetMouse(MouseButton.Right, true);
        a.Seconds(1f);
        Assert.True(a.Player.IsAiming);

        var model = weapon.Model!.Transform.WorldMatrix;
        var cam = a.Player.Camera!.Transform;
        // Two points are needed: a tilted gun could still have one point of its sight line on the
        // view line.
        foreach (var z in (ReadOnlySpan<float>)[-0.05f, 0.25f])
        {
            // Rear and front of the sight line, measured off the camera's forward ray.
            var p = Vector3.Transform(new Vector3(0, WeaponModels.SightHeight, z), model) - cam.Position;
            var along = Vector3.Dot(p, cam.Forward);
            Assert.True(along > 0.05f, $"sight point {z} is behind the eye");
            // Taking away the part of p that lies along the view leaves the sideways offset, which
            // may be at most 6 mm. This relies on Forward having length 1.
            Assert.True((p - cam.Forward * along).Length() < 0.006f, $"sight point {z} is {(p - cam.Forward * along).Length():0.000} m off the view line");
        }

        // From the hip the model is back to lower right and the flash still sits at the muzzle.
        a.Runtime.Input.SetMouse(MouseButton.Right, false);
        a.Seconds(1f);
        var muzzle = Vector3.Transform(WeaponModels.Of(number).Muzzle, weapon.Model.Transform.WorldMatrix);
        // Removing the camera's position and rotation gives the muzzle in view space, where right
        // is -X and down is -Y.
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
