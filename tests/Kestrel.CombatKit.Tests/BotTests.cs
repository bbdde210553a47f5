/*
 * Plays the bot inside an Arena and judges whole fights by their outcome. Skirmish and Duel each
 * build a fresh arena, switch the bot on through KitCommands, step one frame at a time and return
 * a tuple for the tests to check. The grenade test drives its own arena. Seeds are fixed, and one
 * test checks that a seed repeats its fight.
 */
using System.Numerics;

namespace Kestrel.CombatKit.Tests;

public class BotTests
{
    /// <summary>Five soldiers around a yard, one behind a wall; the bot plays until they are down or time runs out.</summary>
    private static (bool Cleared, float HitPoints, string Trace) Skirmish(int seed)
    {
        using var a = new Arena(seed, build: (rt, _) =>
        {
            Arena.Wall(rt, new Vector3(0, 1.5f, 14), new Vector3(8, 3, 0.6f));
            Arena.Wall(rt, new Vector3(-12, 1.5f, -6), new Vector3(0.6f, 3, 10));
        });
        var squad = new[]
        {
            a.AddEnemy(new Vector3(0, 0, 24), 300), a.AddEnemy(new Vector3(22, 0, 10), 300), a.AddEnemy(new Vector3(-25, 0, 5), 300),
            a.AddEnemy(new Vector3(10, 0, -28), 300), a.AddEnemy(new Vector3(-20, 0, -20), 300),
        };
        a.Frames(2);
        Assert.Null(KitCommands.Run(a.Runtime, ["bot", "on"]));
        var trace = new System.Text.StringBuilder();
        var dead = 0;
        // Gives up after 7200 frames, so a bot that gets stuck ends the loop with soldiers still
        // standing and Cleared false.
        for (var f = 0; f < 60 * 120 && !a.Player.IsDead; f++)
        {
            a.Frames(1);
            var now = squad.Count(e => e.IsDead);
            // Records the frame and the player's hit points whenever the number of dead changes: a
            // kill at frame 412 with 87.5 left adds "412:87.5;". Two falling in one frame share an
            // entry.
            if (now != dead) { dead = now; trace.Append($"{f}:{a.Player.HitPoints:F1};"); }
            if (dead == squad.Length) break;
        }
        trace.Append($"at {a.Player.Transform.Position}");
        return (dead == squad.Length, a.Player.HitPoints, trace.ToString());
    }

    [Fact]
    public void The_bot_clears_a_yard_and_lives()
    {
        var (cleared, hp, trace) = Skirmish(seed: 4);
        Assert.True(cleared, trace);
        // Cleared is also true if the player dies in the very frame the last soldier falls, so
        // survival needs its own check.
        Assert.True(hp >= 1, trace);
    }

    [Fact]
    public void The_same_seed_plays_the_same_fight()
    {
        var first = Skirmish(seed: 9);
        var second = Skirmish(seed: 9);
        Assert.Equal(first.Trace, second.Trace);
    }

    /// <summary>One soldier off to the side, held still; seconds until the bot's first hit on it, and how it died.</summary>
    private static (double FirstHit, int HeadShots, bool Killed) Duel(Bot.BotSkill skill)
    {
        using var a = new Arena(seed: 11);
        a.World.CeaseFire = true;
        var e = a.AddEnemy(new Vector3(10, 0, 0), 100);
        e.WalkSpeed = e.RunSpeed = 0f;
        a.Frames(2);
        var bot = a.Player.Bot!;
        // Set before the bot is switched on, so the timed span runs wholly at this skill.
        bot.Skill = skill;
        Assert.Null(KitCommands.Run(a.Runtime, ["bot", "on"]));
        var start = a.Runtime.Time.Elapsed;
        var firstHit = double.MaxValue;
        for (var f = 0; f < 60 * 10 && !e.IsDead; f++)
        {
            a.Frames(1);
            // double.MaxValue marks no hit yet, so only the first drop below 100 is timed.
            if (e.HitPoints < 100 && firstHit == double.MaxValue) firstHit = a.Runtime.Time.Elapsed - start;
        }
        return (firstHit, a.Reporter.HeadShots, e.IsDead);
    }

    [Fact]
    public void Skill_sets_how_soon_the_bot_hits_and_up_close_it_goes_for_the_head()
    {
        var skilled = Duel(Bot.BotSkill.Skilled);
        var average = Duel(Bot.BotSkill.Average);
        // Comes first because an average bot that never hit would return double.MaxValue and pass
        // the delay check below.
        Assert.True(skilled.Killed && average.Killed);
        // A quarter turn at 120°/s and a slower eye: well over half a second later.
        Assert.True(average.FirstHit - skilled.FirstHit > 0.5, $"skilled {skilled.FirstHit:0.00} s, average {average.FirstHit:0.00} s");
        Assert.Equal(1, skilled.HeadShots);
    }

    [Fact]
    public void The_bot_gets_clear_of_its_own_grenade_before_it_goes_off()
    {
        using var a = new Arena(seed: 3);
        a.Frames(2);
        var start = a.Player.Transform.Position;
        a.Player.LookAt(start + new Vector3(0, -4f, 0.4f)); // thrown at its own feet
        Assert.True(a.Player.ThrowGrenade());
        var before = a.Player.HitPoints;
        Assert.Null(KitCommands.Run(a.Runtime, ["bot", "on"]));
        a.Frames(60 * 4); // past the fuse
        Assert.Equal(before, a.Player.HitPoints);
        // Unchanged hit points alone would not show that the bot moved, so the distance is checked
        // too.
        Assert.True(Vector3.Distance(a.Player.Transform.Position, start) > 5f, $"still at {a.Player.Transform.Position}");
    }
}
