/*
 * Plays short fights in a simulated arena and checks how enemy soldiers move, use cover and share
 * out their shots. A test builds an arena, with walls or a spawner where it needs them, steps it
 * frame by frame or by seconds, and judges what the soldiers report about themselves. Rules that
 * must hold throughout are checked inside the frame loop, totals after it. Where a fight has to
 * outlast the player's health, the loop tops it up after each frame.
 */
using System.Numerics;
using Kestrel.Engine.Input;

namespace Kestrel.CombatKit.Tests;

public class TacticsTests
{
    /// <summary>
    /// Adds a soldier already turned to the player. Atan2 takes X before Z because yaw is measured
    /// from +Z: with the player at the origin and the soldier at (0, 0, 12), look is (0, 0, -12)
    /// and the angle is pi, half a turn.
    /// </summary>
    private static Enemy Facing(Arena a, Vector3 at, EnemyRole role = EnemyRole.Rifleman)
    {
        var e = a.AddEnemy(at);
        e.Role = role;
        var look = a.Player.Transform.Position - at;
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        return e;
    }

    /// <summary>
    /// Distance over the ground, height dropped: (0, 0, 6) and (3, 5, 10) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_wall_below_the_eye_but_above_the_muzzle_stops_every_round()
    {
        // The player's head shows over a wall just in front of him; his chest, where rounds are aimed, does not.
        using var a = new Arena(seed: 5, build: (rt, _) => Arena.Wall(rt, new Vector3(0, 0.725f, 1f), new Vector3(60, 1.45f, 0.3f)));
        var e = Facing(a, new Vector3(0, 0, 12));
        a.Seconds(15);
        // Without shots the two equalities below would hold at zero and prove nothing.
        Assert.True(e.ShotsFired >= 3, $"{e.ShotsFired} shots");
        Assert.Equal(0, e.HitsLanded);
        Assert.Equal(e.ShotsFired, e.ShotsBlocked);
        Assert.Equal(100f, a.Player.HitPoints);
    }

    [Fact]
    public void A_squad_started_on_one_spot_spreads_out_and_the_player_cannot_walk_through_it()
    {
        using var a = new Arena(seed: 3);
        a.World.CeaseFire = true;
        var squad = new List<Enemy>();
        for (var i = 0; i < 6; i++) squad.Add(Facing(a, new Vector3(0, 0, 6), i % 2 == 0 ? EnemyRole.Rusher : EnemyRole.Rifleman));
        a.Runtime.Input.SetKey(Key.W, true); // the player walks straight at them
        var closestToPlayer = float.MaxValue;
        var overlapsLate = 0;
        for (var f = 0; f < 60 * 20; f++)
        {
            a.Frames(1);
            var p = a.Player.Transform.Position;
            foreach (var e in squad) closestToPlayer = MathF.Min(closestToPlayer, Flat(e.Transform.Position, p));
            // The first 120 frames are excused for soldier against soldier only; the distance to
            // the player is already measured in them.
            if (f < 60 * 2) continue; // they arrive on top of each other
            // j starts past i, so each of the 15 pairs is tested once a frame and no soldier is
            // held against itself.
            for (var i = 0; i < squad.Count; i++)
            for (var j = i + 1; j < squad.Count; j++)
                if (Flat(squad[i].Transform.Position, squad[j].Transform.Position) < 0.6f) overlapsLate++;
        }
        Assert.Equal(0, overlapsLate);
        Assert.True(closestToPlayer >= KitWorld.BodySpacing - 0.05f, $"a soldier came within {closestToPlayer:0.00} m of the player");
        Assert.True(squad.Max(e => e.LongestStuckSeconds) < 5f);
    }

    [Fact]
    public void A_hunting_soldier_walks_round_a_long_wall_and_finds_the_player()
    {
        using var a = new Arena(seed: 2, build: (rt, _) =>
        {
            // The long wall covers x -15 to 15 and z 9.5 to 10.5. The second runs from its left
            // end back to z 22, behind the soldier's start, so the end near x 15 is the short way
            // round.
            Arena.Wall(rt, new Vector3(0, 1.5f, 10), new Vector3(30, 3, 1));
            Arena.Wall(rt, new Vector3(-15, 1.5f, 16), new Vector3(1, 3, 12));
        });
        a.World.CeaseFire = true;
        var e = a.AddEnemy(new Vector3(0, 0, 20));
        a.Frames(2);
        e.HearShot(a.Player.Transform.Position);
        var found = false;
        for (var f = 0; f < 60 * 30 && !found; f++)
        {
            a.Frames(1);
            var p = e.Transform.Position;
            // The wall's half extents, 15 and 0.5, each grown by 0.3. Both must be undercut to
            // fail, so rounding the end at x 16 is fine.
            Assert.False(MathF.Abs(p.X) < 15.3f && MathF.Abs(p.Z - 10) < 0.8f, $"inside the wall at {p}");
            found = e.SeesPlayer;
        }
        Assert.True(found, $"still at {e.Transform.Position}, stuck {e.LongestStuckSeconds:0.0} s");
        // Sight alone is not enough: a soldier that saw through the wall from (0, 0, 15) would
        // also end the loop, and fails here.
        Assert.True(e.Transform.Position.X > 14f || e.Transform.Position.Z < 9f, "came round the open end");
    }

    [Fact]
    public void Riflemen_choose_different_spots_beside_cover_that_see_the_player()
    {
        using var a = new Arena(seed: 4, build: (rt, _) =>
        {
            for (var k = -2; k <= 2; k++) Arena.Wall(rt, new Vector3(k * 6, 0.6f, 16), new Vector3(2, 1.2f, 0.5f));
        });
        a.World.CeaseFire = true;
        var squad = new[] { Facing(a, new Vector3(-8, 0, 30)), Facing(a, new Vector3(0, 0, 30)), Facing(a, new Vector3(8, 0, 30)) };
        a.Seconds(14);
        var nav = a.World.Navigation(a.Player.Transform.Position)!;
        foreach (var e in squad)
        {
            var p = e.Transform.Position;
            Assert.Contains(nav.CoverSpots, c => Flat(c, p) < 0.8f);
            // Staying put fails: from (0, 0, 30) to a player at the origin is 30, beyond the 25
            // allowed.
            Assert.InRange(Flat(p, a.Player.Transform.Position), 12f, 25f);
            Assert.True(e.SeesPlayer, $"{p} does not see the player");
        }
        for (var i = 0; i < squad.Length; i++)
        for (var j = i + 1; j < squad.Length; j++)
            Assert.True(Flat(squad[i].Transform.Position, squad[j].Transform.Position) > 1.2f, "two on one spot");
    }

    [Theory]
    [InlineData(1.45f, true)]  // a wall high enough to hide the head of a kneeling soldier
    [InlineData(1.15f, false)] // sandbags: the head shows over the top
    public void A_soldier_behind_a_low_wall_kneels_between_bursts_hidden_and_stands_to_fire(float wall, bool headHidden)
    {
        using var a = new Arena(seed: 4, build: (rt, _) =>
        {
            for (var k = -2; k <= 2; k++) Arena.Wall(rt, new Vector3(k * 6, wall / 2, 16), new Vector3(2, wall, 0.5f));
        });
        var e = Facing(a, new Vector3(0, 0, 30));
        var player = a.Player;
        double lastFlash = 0;
        int flashes = 0, kneels = 0;
        var wasKneeling = false;
        for (var f = 0; f < 60 * 30; f++)
        {
            a.Frames(1);
            player.HitPoints = 100f; // kept alive to watch it all along
            var anim = e.Animator!;
            // A changed time marks a new shot, so a flash that stays lit for several frames counts
            // once.
            if (e.LastFlashTime != lastFlash)
            {
                lastFlash = e.LastFlashTime;
                flashes++;
                // Every shot comes from a soldier up on its feet, with a view of the player from its eye.
                Assert.True(anim.CrouchWeight < 0.01f, $"fired at crouch {anim.CrouchWeight:0.00}");
                Assert.True(a.World.LineOfSight(e.EyePoint, player.EyePosition, e.SceneObject, player.SceneObject), "fired unseeing");
            }
            // Only a full kneel is examined, as the body may show on the way down or up. Leaving
            // it clears the mark for the next one.
            if (anim.CrouchWeight < 0.999f) { wasKneeling = false; continue; }
            // Counts the frame that enters a kneel, and only after the first shot, so kneeling on
            // arrival does not count as kneeling between bursts.
            if (!wasKneeling && flashes > 0) kneels++;
            wasKneeling = true;
            // Down behind the wall it keeps fighting; the player's rounds find the wall, not its body.
            Assert.True(e.BehindLowCover);
            Assert.Equal(EnemyState.Engage, e.State);
            Assert.Equal(!headHidden, a.World.LineOfSight(e.EyePoint, player.EyePosition, e.SceneObject, player.SceneObject));
            foreach (var part in e.Parts)
            {
                // The or-pattern binds tighter than &&, so this means !headHidden && (head or
                // either arm). Those parts are excused behind the low wall only; behind the high
                // one they must be covered too.
                if (!headHidden && part.Kind is BodyPartKind.Head or BodyPartKind.ArmLeft or BodyPartKind.ArmRight) continue;
                var centre = part.Collider is { } c ? Vector3.Transform(c.Center, part.Transform.WorldMatrix) : part.Transform.Position;
                var to = centre - player.EyePosition;
                if (a.World.Raycast(player.EyePosition, to, to.Length() + 0.3f, out var hit, player.SceneObject))
                    Assert.True(hit.Object.GetComponent<EnemyPart>() is null, $"{part.Kind} open to the player kneeling");
            }
        }
        Assert.True(kneels >= 2, $"knelt {kneels} times between {flashes} shots");
        Assert.True(flashes >= 6 && e.HitsLanded > 0, $"{flashes} shots, {e.HitsLanded} hits");
    }

    [Fact]
    public void A_marksman_keeps_his_spot_and_glints_for_a_second_before_every_shot()
    {
        using var a = new Arena(seed: 6);
        var e = Facing(a, new Vector3(0, 0, 40), EnemyRole.Marksman);
        e.BaseAccuracy = 1f; // a sure shot, so every hit's weight is seen
        var home = e.Transform.Position;
        double glintOn = -1;
        int shots = 0, hits = 0;
        var hp = a.Player.HitPoints;
        for (var f = 0; f < 60 * 25; f++)
        {
            a.Frames(1);
            var now = a.Runtime.Time.Elapsed;
            // Keeps the first frame of a glint; later frames find glintOn set, so the delay runs
            // from the start. The shot resets it to -1, and the next shot needs a glint of its
            // own.
            if (e.GlintVisible && glintOn < 0) glintOn = now;
            // The times are equal only in the frame that stamped the shot, so a flash visible for
            // longer is still one shot.
            if (e.FlashVisible && e.LastFlashTime == now)
            {
                shots++;
                Assert.True(glintOn >= 0, "a shot without a glint first");
                Assert.InRange(now - glintOn, Enemy.GlintSeconds - 0.02, Enemy.GlintSeconds + 0.1);
                glintOn = -1;
            }
            if (a.Player.HitPoints < hp)
            {
                hits++;
                Assert.Equal(Enemy.MarksmanHit * e.ShotDamage, hp - a.Player.HitPoints, 3); // a marksman's round hurts more
                hp = a.Player.HitPoints;
            }
            // Lifts health to at least 30 and moves the reference with it, so the next drop is
            // measured cleanly: a fall from 100 to 20 counts as 80, then both become 30.
            a.Player.HitPoints = hp = MathF.Max(hp, 30f);
        }
        Assert.True(shots >= 3, $"{shots} shots");
        Assert.True(hits >= 1, $"{shots} shots, none hit");
        Assert.True(Flat(e.Transform.Position, home) < 0.5f, "left his spot");
    }

    [Fact]
    public void Nobody_fires_during_the_grace_at_the_start_and_the_level_sets_how_many_shoot_at_once()
    {
        using var a = new Arena(seed: 8, build: (rt, _) =>
        {
            var o = rt.CreateObject("Spawner");
            o.Transform.Position = new Vector3(0, 0, 12);
            o.AddComponent(new EnemySpawner { Count = 8, Radius = 6, Difficulty = Difficulty.ForLevel(30) });
        });
        var first = double.MaxValue;
        var most = 0;
        var start = a.Runtime.Time.Elapsed;
        for (var f = 0; f < 60 * 10; f++)
        {
            a.Frames(1);
            a.Player.HitPoints = 100;
            most = Math.Max(most, a.World.Shooters);
            // Zero means not yet, and is swapped for the maximum so that it cannot win the Min: a
            // flash at 4.2 with no glint gives 4.2. A glint counts as opening fire.
            foreach (var e in a.World.Enemies)
                if (e.LastFlashTime > 0 || e.LastGlintTime > 0) first = Math.Min(first, Math.Min(e.LastFlashTime > 0 ? e.LastFlashTime : double.MaxValue, e.LastGlintTime > 0 ? e.LastGlintTime : double.MaxValue));
        }
        // If nobody fired, first is still double.MaxValue and this passes; the next check catches
        // that.
        Assert.True(first - start >= Difficulty.GraceSeconds, $"first shot {first - start:0.00} s in");
        Assert.True(first < double.MaxValue, "nobody fired at all");
        // Equality tests both sides: the limit is reached at least once and not exceeded in any
        // frame.
        Assert.Equal(Difficulty.ForLevel(30).MaxShooters, most);
    }

    [Fact]
    public void Shooting_turns_go_to_whoever_waited_longest_so_a_marksman_is_not_crowded_out()
    {
        using var a = new Arena(seed: 9);
        for (var i = 0; i < 5; i++) Facing(a, new Vector3(-6 + 3 * i, 0, 14));
        var marksman = Facing(a, new Vector3(0, 0, 40), EnemyRole.Marksman);
        for (var f = 0; f < 60 * 30; f++)
        {
            a.Frames(1);
            a.Player.HitPoints = 100;
        }
        Assert.True(marksman.ShotsFired >= 3, $"the marksman fired {marksman.ShotsFired} times");
    }
}
