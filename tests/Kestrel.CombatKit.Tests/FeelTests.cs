/*
 * Drives the player through simulated keys, mouse buttons and wheel, then reads speed, aim, spread
 * and zoom after set times. Standing picks the two weapons through the profile, which has to be
 * filled while the arena is being built, and lets the body settle before a test starts. Input
 * stays down until a test releases it, so the order of presses and waits is part of what is being
 * checked. Times are given in seconds but pass in whole frames, which is why most limits are
 * ranges.
 */
using System.Numerics;
using Kestrel.Engine.Input;

namespace Kestrel.CombatKit.Tests;

/// <summary>How the player's body and weapons answer the hands: pace, sprint, recoil, spread, scope.</summary>
public class FeelTests
{
    /// <summary>
    /// Brings a difference of two angles into -180 to 180 degrees, so a turn across the 0/360 seam
    /// stays small: 350 becomes -10. One correction is enough while the difference is under 540
    /// either way.
    /// </summary>
    private static float Wrap(float d) => d > 180f ? d - 360f : d < -180f ? d + 360f : d;

    private static Arena Standing(int primary = 1, int secondary = 6)
    {
        var a = new Arena(profile: p =>
        {
            p.WriteInt(KitKeys.PrimaryWeapon, primary);
            p.WriteInt(KitKeys.SecondaryWeapon, secondary);
        });
        a.Seconds(0.3f); // settle on the floor
        return a;
    }

    [Theory]
    // sprint held, the pace it reaches
    [InlineData(false, 4.5f)]
    [InlineData(true, 7.5f)]
    public void The_body_takes_a_tenth_of_a_second_to_reach_its_pace_and_to_stop(bool sprint, float pace)
    {
        using var a = Standing();
        var input = a.Runtime.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.LeftShift, sprint);
        a.Seconds(0.04f);
        // A body that started at once would already be at full pace, and one that lagged would be
        // near 0. An even climb over 0.1 s would stand at 40% here, 1.8 of 4.5.
        Assert.InRange(a.Player.Speed, pace * 0.15f, pace * 0.75f);
        a.Seconds(0.1f);
        Assert.Equal(pace, a.Player.Speed, 0.05f);
        input.SetKey(Key.W, false);
        input.SetKey(Key.LeftShift, false);
        a.Seconds(0.04f);
        Assert.InRange(a.Player.Speed, pace * 0.15f, pace * 0.8f);
        a.Seconds(0.1f);
        Assert.Equal(0f, a.Player.Speed, 0.01f);
    }

    [Fact]
    public void A_sprint_lowers_the_weapon_and_the_trigger_or_sights_answer_only_after_a_short_recovery()
    {
        using var a = Standing();
        var input = a.Runtime.Input;
        var w = a.Player.CurrentWeapon!;
        input.SetKey(Key.W, true);
        input.SetKey(Key.LeftShift, true);
        a.Seconds(0.5f);
        Assert.True(a.Player.IsSprinting);
        Assert.False(a.Player.Fire());
        Assert.Equal(0, w.ShotsFired);
        // A jump keeps the run going.
        input.Tap(Key.Space);
        // Soon enough after the tap that the player is still in the air; the full second
        // afterwards lets him land and run on.
        a.Seconds(0.15f);
        Assert.False(a.Player.IsGrounded);
        Assert.True(a.Player.IsSprinting);
        a.Seconds(1f);

        // The trigger ends the sprint; the first shot leaves about 0.3 s later.
        input.SetMouse(MouseButton.Left, true);
        // One frame is enough to end the sprint, but not to fire: at about 0.27 s there is still
        // no shot, and by about 0.37 s there is.
        a.Frames(1);
        Assert.False(a.Player.IsSprinting);
        a.Seconds(0.25f);
        Assert.Equal(0, w.ShotsFired);
        a.Seconds(0.1f);
        Assert.True(w.ShotsFired > 0);
        input.SetMouse(MouseButton.Left, false);

        // The sights too: held while sprinting they stop the run and come up after the recovery.
        input.SetMouse(MouseButton.Right, false);
        // W and Shift have been down all along, so releasing the trigger lets the sprint resume;
        // the sights then have a run to interrupt.
        a.Seconds(0.5f);
        input.SetMouse(MouseButton.Right, true);
        a.Frames(1);
        Assert.False(a.Player.IsAiming);
        a.Seconds(0.35f);
        Assert.True(a.Player.IsAiming);
        Assert.False(a.Player.IsSprinting);
    }

    [Fact]
    public void Assault_recoil_climbs_along_the_rifles_own_pattern_and_stays_until_pulled_down()
    {
        using var a = Standing(primary: 2);
        var w = a.Player.CurrentWeapon!;
        var pitch = a.Player.Pitch;
        var yaw = a.Player.Yaw;
        a.Runtime.Input.SetMouse(MouseButton.Left, true);
        while (w.ShotsFired < 10) a.Frames(1);
        // The loop steps single frames and stops as soon as the tenth shot is counted, so the
        // trigger is up before an eleventh can add its kick.
        a.Runtime.Input.SetMouse(MouseButton.Left, false);
        a.Seconds(0.3f); // the last kicks land on the aim

        // The expected climb is the sum of the weapon's own kicks for shots 0 to 9. Upward kick
        // adds to pitch, while sideways kick is subtracted from yaw, hence the minus sign below.
        var want = Vector2.Zero;
        for (var i = 0; i < 10; i++) want += w.RecoilKick(i);
        Assert.Equal(want.Y, a.Player.Pitch - pitch, 0.05f);
        Assert.Equal(-want.X, Wrap(a.Player.Yaw - yaw), 0.05f);
        Assert.True(want.Y > 5f, $"ten shots climb {want.Y}°");

        // No return by itself: a second later the aim is still up.
        a.Seconds(1f);
        Assert.Equal(want.Y, a.Player.Pitch - pitch, 0.05f);

        // After a rest the next burst starts the pattern again.
        a.Runtime.Input.SetMouse(MouseButton.Left, true);
        a.Frames(1);
        Assert.Equal(0, w.BurstShot);

        // Each rifle has its own sideways walk.
        var patterns = Enumerable.Range(1, 5).Select(n =>
        {
            var r = a.Player.WeaponOrder[n]!;
            // Dividing by the rifle's Recoil takes out its strength, so two rifles that differ
            // only in how hard they kick would give the same string and fail the count.
            return string.Join(",", Enumerable.Range(0, 12).Select(i => (r.RecoilKick(i).X / r.Recoil).ToString("0.00")));
        }).ToList();
        Assert.Equal(5, patterns.Distinct().Count());
    }

    [Fact]
    public void Sustained_fire_widens_the_cone_which_settles_when_the_trigger_rests()
    {
        using var a = Standing();
        var w = a.Player.CurrentWeapon!;
        var rested = a.Player.CurrentSpread;
        Assert.Equal(w.Spread, rested, 0.01f);
        a.Runtime.Input.SetMouse(MouseButton.Left, true);
        while (w.ShotsFired < 8) a.Frames(1);
        a.Runtime.Input.SetMouse(MouseButton.Left, false);
        Assert.True(a.Player.CurrentSpread > rested + 1f, $"after 8 shots {a.Player.CurrentSpread}° (rested {rested}°)");
        a.Seconds(0.8f);
        Assert.Equal(rested, a.Player.CurrentSpread, 0.01f);
    }

    [Fact]
    public void A_scope_held_still_shoots_dead_centre_and_moving_spreads_it()
    {
        using var a = Standing(primary: 6);
        var input = a.Runtime.Input;
        var hip = a.Player.CurrentSpread;
        input.SetMouse(MouseButton.Right, true);
        a.Seconds(0.2f);
        Assert.True(a.Player.IsZoomed);
        // Compared without a tolerance: a still scope has no spread whatever, not just a small
        // one.
        Assert.Equal(0f, a.Player.CurrentSpread);
        input.SetKey(Key.D, true);
        a.Seconds(0.3f);
        var moving = a.Player.CurrentSpread;
        Assert.InRange(moving, 0.3f, hip * 0.5f);
    }

    [Fact]
    public void Shift_steadies_the_scope_for_a_few_seconds_then_the_breath_must_come_back()
    {
        using var a = Standing(primary: 7);
        var input = a.Runtime.Input;
        input.SetMouse(MouseButton.Right, true);
        a.Seconds(1.5f); // the drift builds up

        // Returns the wider of the yaw and pitch ranges covered in the given time, in degrees. It
        // also moves the arena on by that time, so each call uses up breath when Shift is held.
        float Drift(float seconds)
        {
            var (minY, maxY, minP, maxP) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                a.Frames(1);
                (minY, maxY) = (MathF.Min(minY, a.Player.Yaw), MathF.Max(maxY, a.Player.Yaw));
                (minP, maxP) = (MathF.Min(minP, a.Player.Pitch), MathF.Max(maxP, a.Player.Pitch));
            }
            return MathF.Max(maxY - minY, maxP - minP);
        }

        var free = Drift(3f);
        Assert.True(free > 0.2f, $"the scope drifts {free}°");
        input.SetKey(Key.LeftShift, true);
        a.Seconds(0.7f); // the breath settles
        Assert.True(a.Player.IsSteadying);
        Assert.False(a.Player.IsSprinting);
        var held = Drift(2.5f);
        Assert.True(held < free * 0.25f, $"steadied {held}° against {free}°");
        // Shift has now been down for 0.7 + 2.5 + 1 = 4.2 s, and the breath has run out. It is
        // still missing at 6.7 s and back by 7.5 s, without Shift being released in between.
        a.Seconds(1f);
        Assert.True(a.Player.IsOutOfBreath);
        Assert.False(a.Player.IsSteadying);
        // Still holding Shift: no steadying until the breath is back, about 3 s.
        a.Seconds(2.5f);
        Assert.False(a.Player.IsSteadying);
        a.Seconds(0.8f);
        Assert.True(a.Player.IsSteadying);
    }

    [Fact]
    public void The_wheel_steps_the_zoom_while_scoped_and_changes_weapons_otherwise()
    {
        using var a = Standing(primary: 1, secondary: 8);
        var input = a.Runtime.Input;
        // Not yet scoped, so this notch swaps the primary for the secondary, 8, which is the
        // weapon the rest of the test zooms with.
        input.Wheel = 1;
        a.Frames(1);
        Assert.Equal(8, a.Player.WeaponInHand);
        input.SetMouse(MouseButton.Right, true);
        a.Seconds(0.5f);
        var fov = a.Player.ViewCamera!.FieldOfView;
        Assert.Equal(a.Player.CurrentWeapon!.AimFieldOfView, fov, 0.1f);
        input.Wheel = 1;
        a.Seconds(0.5f);
        Assert.Equal(1, a.Player.ZoomStep);
        // The first step doubles the magnification by halving the field of view.
        Assert.Equal(fov / 2f, a.Player.ViewCamera.FieldOfView, 0.1f);
        input.Wheel = -1;
        a.Seconds(0.5f);
        Assert.Equal(fov, a.Player.ViewCamera.FieldOfView, 0.1f);
        Assert.Equal(8, a.Player.WeaponInHand);
    }
}
