/*
 * Checks the tables and formulas that turn a level number into soldiers' strength, roles and
 * sight. Everything comes from Difficulty.ForLevel, which the tests call with a level alone or
 * with a soldier count as well, and no arena is needed. Most checks compare two results rather
 * than fixed values, so the curve can be retuned as long as its order and proportions hold.
 */
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit.Tests;

public class DifficultyTests
{
    [Fact]
    public void Each_level_is_at_least_as_hard_as_the_one_before()
    {
        // Starts at 2 because each level is compared with the one below it. Equal values pass, so
        // a setting may stay flat between neighbours; the first and last levels must differ.
        for (var n = 2; n <= Difficulty.Levels; n++)
        {
            Difficulty a = Difficulty.ForLevel(n - 1), b = Difficulty.ForLevel(n);
            Assert.True(b.Damage >= a.Damage && b.Accuracy >= a.Accuracy && b.MaxShooters >= a.MaxShooters, $"level {n}");
            Assert.True(b.ReactionSeconds <= a.ReactionSeconds && b.ShooterRest <= a.ShooterRest, $"level {n}");
            Assert.True(b.Armour >= a.Armour && b.RunningMiss >= a.RunningMiss, $"level {n}");
        }
        Difficulty first = Difficulty.ForLevel(1), last = Difficulty.ForLevel(30);
        Assert.True(last.Damage > first.Damage && last.Accuracy > first.Accuracy && last.MaxShooters > first.MaxShooters);
        // Levels out of range are clamped to the nearest end, so -4 acts as 1 and 99 as 30.
        Assert.Equal(Difficulty.ForLevel(1), Difficulty.ForLevel(-4));
        Assert.Equal(Difficulty.ForLevel(30), Difficulty.ForLevel(99));
    }

    [Theory]
    [InlineData(1, 6, 4)]
    [InlineData(12, 13, 0)]
    [InlineData(20, 19, 1)]
    [InlineData(30, 27, 4)]
    public void Roles_are_dealt_by_the_shares_and_marksmen_only_get_high_spots_there_are(int level, int count, int perches)
    {
        var d = Difficulty.ForLevel(level);
        var roles = Enumerable.Range(0, count).Select(i => d.RoleOf(i, count, perches)).ToList();
        int Of(EnemyRole r) => roles.Count(x => x == r);
        Assert.InRange(Of(EnemyRole.Marksman), 0, Math.Min(perches, Difficulty.MaxMarksmen));
        // The marksman count is the smallest of three limits: the perches, the fixed maximum and
        // the rounded share of the squad. With 13 soldiers and no perches it is 0, whatever the
        // share.
        Assert.Equal(Math.Min(Math.Min(perches, Difficulty.MaxMarksmen), (int)MathF.Round(d.MarksmanShare * count)), Of(EnemyRole.Marksman));
        Assert.True(Of(EnemyRole.Rusher) >= 1, "someone always pushes in");
        // Flankers may fall one short of their rounded share, but never exceed it.
        Assert.InRange(Of(EnemyRole.Flanker), (int)MathF.Round(d.FlankerShare * count) - 1, (int)MathF.Round(d.FlankerShare * count));
        // Rushers take the near points, marksmen the far ones.
        Assert.Equal(EnemyRole.Rusher, roles[0]);
        if (Of(EnemyRole.Marksman) > 0) Assert.Equal(EnemyRole.Marksman, roles[^1]);
    }

    [Theory]
    [InlineData(5, 4, 12)]
    [InlineData(24, 8, 24)]
    [InlineData(30, 16, 27)]
    public void A_level_with_fewer_soldiers_than_usual_has_tougher_ones_and_a_crowded_one_softer(int level, int few, int many)
    {
        // A soldier count of 0 asks for the level's unscaled values, the same as leaving the count
        // out.
        var usual = Difficulty.ForLevel(level, 0);
        Difficulty With(int soldiers) => Difficulty.ForLevel(level, soldiers);
        Assert.True(With(few).Damage > With(many).Damage && With(few).HitPoints > With(many).HitPoints, $"{With(few)} with {few}, {With(many)} with {many}");
        // What a soldier can do times what it takes to stop him follows the share of the level's usual count,
        // within reason: beyond twice or half of it the change stops.
        var typical = Difficulty.TypicalSoldiers(level);
        foreach (var n in new[] { few, many })
        {
            // A squad a third of the usual size would give a share of 3, which is held at 2. The
            // share applies to damage times hit points together, so how it is split between the
            // two is left open.
            var share = Math.Clamp(typical / n, 0.5f, 2f);
            var expected = (double)usual.Damage * usual.HitPoints * share;
            Assert.Equal(expected, (double)With(n).Damage * With(n).HitPoints, expected * 1e-4); // a tolerance, not rounding: x.25 rounds either way
        }
        Assert.Equal(Difficulty.ForLevel(level).HitPoints, usual.HitPoints);
    }

    [Fact]
    public void Thick_fog_and_dim_light_shorten_how_far_soldiers_see()
    {
        var d = Difficulty.ForLevel(30);
        var clear = new RenderSettings { Fog = false, SunLight = new Color(1, 1, 1), AmbientLight = new Color(0.4f, 0.4f, 0.4f) };
        var haze = new RenderSettings { Fog = true, FogDensity = 0.012f, SunLight = clear.SunLight, AmbientLight = clear.AmbientLight };
        var snow = new RenderSettings { Fog = true, FogDensity = 0.02f, SunLight = clear.SunLight, AmbientLight = clear.AmbientLight };
        // The fog is as thick as in haze, so any loss of sight against haze comes from the light
        // alone.
        var dusk = new RenderSettings { Fog = true, FogDensity = 0.012f, SunLight = new Color(0.3f, 0.2f, 0.15f), AmbientLight = new Color(0.1f, 0.1f, 0.12f) };
        Assert.Equal(d.SightRange, d.SightIn(clear), 3);
        // Haze may equal clear, since thin fog need not cut into the soldier's own range; snow
        // must be strictly shorter.
        Assert.True(d.SightIn(snow) < d.SightIn(haze) && d.SightIn(haze) <= d.SightIn(clear));
        Assert.InRange(d.SightIn(snow), 40f, 60f);
        Assert.True(d.SightIn(dusk) < d.SightIn(haze) * 0.85f);
    }
}
