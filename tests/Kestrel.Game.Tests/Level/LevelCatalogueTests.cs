/*
 * Checks the table of thirty levels and the rule that decides whether an objective is met. Some
 * tests compare sampled rows with values written here; others walk LevelCatalogue.Levels and check
 * rules across it, such as which levels have fog and whether a threshold matches its displayed
 * text. The catalogue is plain data read through Find, Levels and EnvironmentOf, so no game is
 * started. A changed row may therefore need a matching change in several tests.
 */
using System.Text.RegularExpressions;
using Kestrel.Game.Level;

namespace Kestrel.Game.Tests.Level;

public class LevelCatalogueTests
{
    [Theory]
    // level, time, enemies, environment, cash, gold, second text, third text
    [InlineData(1, 100, 6, 1, 150, 5, "目标时间: 4:30", "结束时剩余 60% 血量")]
    [InlineData(3, 180, 8, 2, 150, 10, "目标时间: 3:30", "4 个爆头")]
    [InlineData(10, 480, 12, 2, 250, 22, "结束时剩余 60% 血量", "5 个爆头")]
    [InlineData(17, 560, 18, 2, 320, 36, "5 个爆头", "结束时剩余 35% 血量")]
    [InlineData(18, 570, 14, 3, 330, 38, "目标时间->02:30", "5 个爆头")]
    [InlineData(24, 630, 8, 2, 390, 12, "目标时间->2:00", "结束时剩余 30% 血量")]
    [InlineData(29, 700, 24, 5, 450, 60, "目标时间->3:30", "8 个爆头")]
    [InlineData(30, 700, 27, 6, 500, 70, "目标时间->3:30", "结束时剩余 20% 血量")]
    public void Sampled_rows_match(int n, float time, int enemies, int env, int cash, int gold, string second, string third)
    {
        var l = LevelCatalogue.Find(n)!;
        // Both sides are tuples, so one comparison covers the whole row and a failure prints all
        // its values together.
        Assert.Equal((n, time, enemies, env, cash, gold, second, third),
            (l.Number, l.TimeLimit, l.Enemies, l.Environment, l.Cash, l.Gold, l.Second.Text, l.Third.Text));
    }

    [Fact]
    public void Time_limits_follow_their_stated_progression()
    {
        // Starts at 500 for level 11 and adds 10 per level: level 17 gives 560 and level 28 gives
        // 670. Level 29 leaves the progression, with 700 instead of 680, and is checked on its
        // own.
        for (var n = 11; n <= 28; n++) Assert.Equal(500 + (n - 11) * 10, LevelCatalogue.Find(n)!.TimeLimit);
        foreach (var n in new[] { 8, 9, 10 }) Assert.Equal(480, LevelCatalogue.Find(n)!.TimeLimit);
        Assert.Equal(700, LevelCatalogue.Find(29)!.TimeLimit);
    }

    [Fact]
    public void Fog_off_and_fog_density_levels_are_exactly_the_stated_ones()
    {
        var fogOff = new List<int>();
        var density = new List<int>();
        foreach (var l in LevelCatalogue.Levels)
        {
            var env = LevelCatalogue.EnvironmentOf(l);
            if (!env.Fog) { fogOff.Add(l.Number); Assert.Equal(0, env.Sky); Assert.Equal(6, l.Environment); }
            // FogDensity is null when a level keeps the scene's density, so the pattern matches
            // just the levels that set their own. Their numbers are collected in catalogue order,
            // which the expected lists also rely on.
            if (env.FogDensity is { } d) { density.Add(l.Number); Assert.Equal(0.02f, d); Assert.Equal("#FFFFFFFF", env.FogColor); }
        }
        Assert.Equal([7, 14, 21, 28, 30], fogOff);
        Assert.Equal([3, 10, 17, 24], density);
    }

    // The texts are stored whole, so a threshold typed apart from its text could drift: check they agree.
    [Fact]
    public void Every_objective_threshold_agrees_with_its_text()
    {
        foreach (var l in LevelCatalogue.Levels)
        foreach (var o in new[] { l.Second, l.Third })
        {
            switch (o.Kind)
            {
                case ObjectiveKind.HeadShots:
                    Assert.Equal(o.Threshold + " 个爆头", o.Text);
                    break;
                case ObjectiveKind.Health:
                    Assert.Equal("结束时剩余 " + o.Threshold + "% 血量", o.Text);
                    break;
                case ObjectiveKind.Time:
                    // Captures the separator, minutes and seconds, and the anchors refuse any
                    // extra text. Both separators are accepted here so that the next check can say
                    // which one belongs to the level.
                    var m = Regex.Match(o.Text, @"^目标时间(: |->)(\d+):(\d\d)$");
                    Assert.True(m.Success, $"level {l.Number}: {o.Text}");
                    // Levels 1 to 9 write the target time with a colon and a space, later ones
                    // with an arrow.
                    Assert.Equal(l.Number <= 9 ? ": " : "->", m.Groups[1].Value);
                    // The threshold is in seconds: "4:30" has to agree with 4 * 60 + 30 = 270.
                    Assert.Equal(int.Parse(m.Groups[2].Value) * 60 + int.Parse(m.Groups[3].Value), o.Threshold);
                    break;
                // The second and third slots may hold just the three kinds above; another kind
                // fails with the level number, since this check has no text to compare it with.
                default:
                    Assert.Fail($"level {l.Number} has a mission objective in a scored slot");
                    break;
            }
        }
        Assert.NotEqual(ObjectiveKind.Time, LevelCatalogue.Find(10)!.Second.Kind);
        Assert.NotEqual(ObjectiveKind.Time, LevelCatalogue.Find(10)!.Third.Kind);
    }

    /// <summary>
    /// Health is compared without rounding, so 59.5 misses a limit of 60 while exactly 60 meets it.
    /// The time rows share the threshold 270 and differ only in the remaining time, whose sign
    /// decides the result.
    /// </summary>
    [Theory]
    // kind, threshold, remaining time, head shots, hit points, met
    [InlineData(ObjectiveKind.Health, 60, 1f, 0, 60f, true)]
    [InlineData(ObjectiveKind.Health, 60, 1f, 0, 59.5f, false)]
    [InlineData(ObjectiveKind.Time, 270, 0f, 0, 100f, true)]       // stopped exactly at zero still counts
    [InlineData(ObjectiveKind.Time, 270, -0.01f, 0, 100f, false)]
    [InlineData(ObjectiveKind.HeadShots, 3, 1f, 2, 100f, false)]
    [InlineData(ObjectiveKind.HeadShots, 3, 1f, 3, 100f, true)]
    public void Objectives_are_judged_by_their_kind(ObjectiveKind kind, int threshold, float remaining, int heads, float hp, bool met) =>
        Assert.Equal(met, new MissionObjective(kind, "", threshold).IsMet(remaining, heads, hp));

    /// <summary>
    /// Find returns null for such a number instead of throwing, so callers have to check the result
    /// before using it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(-1)]
    public void Numbers_outside_the_thirty_levels_have_no_entry(int n) => Assert.Null(LevelCatalogue.Find(n));
}
