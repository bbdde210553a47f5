/*
 * Plays whole seeded fights between the kit's bot and five enemies, without input from the test.
 * Skirmish returns the outcome and a text trace; one test checks that the bot wins alive, the
 * other that equal seeds give equal traces.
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
        // Stops after 7200 frames, which is 120 seconds of game time, or as soon as the player
        // dies.
        for (var f = 0; f < 60 * 120 && !a.Player.IsDead; f++)
        {
            a.Frames(1);
            var now = squad.Count(e => e.IsDead);
            // Writes an entry only when the death count changes: frame number and hit points to
            // one decimal. Equal traces therefore mean equal kill timing, not equality in every
            // frame.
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
        // The trace doubles as the failure message, showing how far the fight got.
        Assert.True(cleared, trace);
        Assert.True(hp >= 1, trace);
    }

    [Fact]
    public void The_same_seed_plays_the_same_fight()
    {
        var first = Skirmish(seed: 9);
        var second = Skirmish(seed: 9);
        Assert.Equal(first.Trace, second.Trace);
    }
}
