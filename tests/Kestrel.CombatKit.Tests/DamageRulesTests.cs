/*
 * Checks the damage rules by calling Damage and ApplyDamage directly in a small simulated arena,
 * plus one real grenade throw. The tests compare the outcome a call returns, the hit points left,
 * and the counts and call order kept by the arena's Reporter. Each test builds and disposes its
 * own Arena, so no kill or profile value carries over. Enemies are told to cease fire so that
 * their own shots cannot disturb the numbers.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit.Tests;

public class DamageRulesTests
{
    /// <summary>
    /// Cease fire goes on before the first frame runs, so the enemy gets no chance to shoot; two
    /// frames then pass before a test reads part positions.
    /// </summary>
    private static Enemy Standing(Arena a, Vector3 at)
    {
        var e = a.AddEnemy(at);
        a.World.CeaseFire = true;
        a.Frames(2);
        return e;
    }

    [Fact]
    public void A_kill_is_reported_once_and_later_damage_does_nothing()
    {
        using var a = new Arena();
        var e = Standing(a, new Vector3(0, 0, 12));
        var torso = e.Parts[1];
        // Two torso rounds of 60 straddle the default hit points: the first leaves the enemy
        // alive, the second, 120 in all, kills.
        Assert.Equal(DamageOutcome.Hit, e.Damage(60, torso, true, false, torso.Transform.Position, Vector3.UnitZ));
        Assert.Equal(DamageOutcome.Kill, e.Damage(60, torso, true, false, torso.Transform.Position, Vector3.UnitZ));
        // Once dead the enemy answers None even to 500 through the head, so the head shot count
        // below stays at 0.
        Assert.Equal(DamageOutcome.None, e.Damage(500, e.Head, true, false, e.Head!.Transform.Position, Vector3.UnitZ));
        a.Frames(5);
        Assert.Equal(1, a.Reporter.Kills);
        Assert.Equal(0, a.Reporter.HeadShots);
        Assert.True(e.IsRagdoll);
        a.Seconds(Enemy.RagdollSeconds);
        Assert.True(e.Head!.Transform.Position.Y < 0.8f, $"fell to {e.Head.Transform.Position}");
    }

    [Fact]
    public void A_grenade_kills_everyone_in_its_radius_once_and_never_as_a_head_shot()
    {
        // A wall stops the grenade beside the two; the third stands well outside the radius.
        using var a = new Arena(profile: p => p.WriteInt(KitKeys.Grenade, 1),
            build: (rt, _) => Arena.Wall(rt, new Vector3(0, 1.5f, 9), new Vector3(10, 3, 0.5f)));
        // The wall's near face is at z = 9 - 0.25 = 8.75, so both soldiers stand on the player's
        // side of it.
        var near = a.AddEnemy(new Vector3(1f, 0, 7));
        var nearToo = a.AddEnemy(new Vector3(-1f, 0, 7.5f));
        var far = a.AddEnemy(new Vector3(30, 0, 8));
        foreach (var e in new[] { near, nearToo, far }) e.WalkSpeed = e.RunSpeed = 0; // stand still for the blast
        a.World.CeaseFire = true;
        a.Frames(2);
        a.Player.LookAt(new Vector3(0, 0.5f, 6));
        Assert.True(a.Player.ThrowGrenade());
        a.Seconds(3.6f);
        Assert.True(near.IsDead && nearToo.IsDead);
        Assert.False(far.IsDead);
        Assert.Equal(2, a.Reporter.Kills);
        Assert.Equal(0, a.Reporter.HeadShots);
        Assert.Equal(0, a.Profile.ReadInt(KitKeys.Grenade));
    }

    [Theory]
    // distance from the shooter to the head, which part, explosion → counted as a head shot?
    [InlineData(10f, true, false, true)]
    [InlineData(14.5f, true, false, true)]
    [InlineData(15.5f, true, false, false)]
    [InlineData(10f, false, false, false)]
    [InlineData(10f, true, true, false)]
    public void Head_shots_count_only_for_the_players_shot_through_the_head_from_under_15_units(float distance, bool head, bool explosion, bool counted)
    {
        using var a = new Arena();
        var e = Standing(a, new Vector3(0, 0, 30));
        var part = head ? e.Head! : e.Parts[1];
        var at = part.Transform.Position;
        // The distance is measured back from the struck part itself, so the 14.5 and 15.5 rows
        // fall on either side of the limit.
        var from = at - Vector3.UnitZ * distance;
        // 1000 kills through either part, so the rows differ only in whether the kill counts as a
        // head shot.
        var outcome = e.Damage(1000, part, fromPlayer: true, isExplosion: explosion, at, Vector3.UnitZ, from);
        Assert.Equal(counted ? DamageOutcome.HeadShotKill : DamageOutcome.Kill, outcome);
        Assert.Equal(1, a.Reporter.Kills);
        Assert.Equal(counted ? 1 : 0, a.Reporter.HeadShots);
        Assert.Equal(counted, e.Head!.HeadShotCounted);
    }

    /// <summary>
    /// A torso round of 30 leaves 30 - 20 = 10; one of 20 would leave 0 but keeps its quarter, 5.
    /// The pelvis row shows the order, plates first and then the part's factor: (120 - 20) × 0.9 =
    /// 90, where the other order would give 88. Head and arm skip the plates: 30 × 2.5 = 75 and 30
    /// × 0.7 = 21.
    /// </summary>
    [Theory]
    // part (0 pelvis, 1 torso, 2 head, 3 arm), round, explosion → hit points taken through plates stopping 20
    [InlineData(1, 30f, false, 10f)]
    [InlineData(1, 120f, false, 100f)]
    [InlineData(0, 120f, false, 90f)]
    [InlineData(1, 20f, false, 5f)] // a quarter always gets through
    [InlineData(2, 30f, false, 75f)]
    [InlineData(3, 30f, false, 21f)]
    [InlineData(1, 30f, true, 30f)]
    public void Plates_blunt_rounds_to_the_chest_and_hips_by_a_fixed_amount_and_nothing_else(int partIndex, float round, bool explosion, float taken)
    {
        using var a = new Arena();
        var e = Standing(a, new Vector3(0, 0, 12));
        e.HitPoints = 150f;
        e.Armour = 20f;
        var part = e.Parts[partIndex];
        Assert.Equal(DamageOutcome.Hit, e.Damage(round, part, true, explosion, part.Transform.Position, Vector3.UnitZ));
        Assert.Equal(150f - taken, e.HitPoints, 3);
        // The smallest round that kills now, as the kit's kill command fires it, does; a little less does not.
        var kill = e.RoundToKill(part);
        Assert.Equal(DamageOutcome.Hit, e.Damage(kill - 2f, part, true, false, part.Transform.Position, Vector3.UnitZ));
        // Puts back what the weaker round took, because RoundToKill was worked out for this many
        // hit points.
        e.HitPoints = 150f - taken;
        Assert.NotEqual(DamageOutcome.Hit, e.Damage(kill, part, true, false, part.Transform.Position, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_counted_head_shot_starts_slow_motion_only_once_bullet_time_is_on(bool lastKill, int slowMotions)
    {
        using var a = new Arena();
        a.Reporter.BulletTimeAtKill = lastKill ? 1 : 0;
        var e = Standing(a, new Vector3(0, 0, 8));
        e.Damage(1000, e.Head, true, false, e.Head!.Transform.Position, Vector3.UnitZ, a.Player.EyePosition);
        Assert.Equal(["killed", "headshot"], a.Reporter.Calls);
        // No frame runs between the hit and these checks, so slow motion has to begin inside the
        // Damage call itself.
        Assert.Equal(slowMotions, a.Player.SlowMotion!.Activations);
        Assert.Equal(lastKill ? SlowMotion.SlowScale : 1f, a.Runtime.Time.Scale);
    }

    [Fact]
    public void The_player_dies_once_when_hit_points_fall_below_one()
    {
        using var a = new Arena();
        // 100 - 60 - 39 leaves exactly 1; the next 0.5 brings it below 1 and kills, with 0.5 still
        // on the counter.
        a.Player.ApplyDamage(60, null);
        a.Player.ApplyDamage(39f, null);
        Assert.False(a.Player.IsDead); // exactly 1 is still alive
        Assert.Equal(1f, a.Reporter.LastHealth, 3);
        a.Player.ApplyDamage(0.5f, null);
        a.Player.ApplyDamage(20f, null);
        a.Frames(3);
        Assert.True(a.Player.IsDead);
        Assert.Equal(0.5f, a.Player.HitPoints); // later hits take nothing more
        Assert.Equal(["damaged", "damaged", "damaged", "died"], a.Reporter.Calls);
        Assert.False(a.Player.Fire());
    }
}
