/*
 * Measures how the campaign plays by running level, player and seed combinations without a window
 * and summing them up per level. Run turns the options into a list of plans, and RunWorkers starts
 * this same program several times and deals the plans out over the children's standard input. In
 * each child, Worker plays its plans one after the other through Play and answers with one text
 * line per run. The parent parses those lines back into results, and Print groups them by level.
 * The two sides share only that text format, so the writing and the parsing of a line must change
 * together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game;
using Kestrel.Game.Level;
using Kestrel.Game.Profile;
using Kestrel.Game.Weapons;

namespace Kestrel.Bench;

/// <summary>
/// Plays every level headless with three players — the skilled bot, an average bot and one who stands still —
/// over a few seeds, in parallel worker processes (the game keeps a few process-wide singletons, so one
/// level at a time per process), and prints one line per level: wins, time, hit points left, head-shot
/// objective met, deaths, soldiers stuck 5 s or more, overlapping pairs and hits that should not have landed.
/// </summary>
public static class CampaignBench
{
    /// <summary>
    /// These names also steer Play: "still" leaves the bot alone, "skilled" picks the skilled bot,
    /// and the remaining name gets the average one.
    /// </summary>
    private static readonly string[] AllPlayers = ["skilled", "average", "still"];

    /// <summary>
    /// Crosses to the worker as four fields separated by spaces, so a player name must not contain
    /// one.
    /// </summary>
    private sealed record RunPlan(int Level, int Seed, string Player, bool Upgrades);

    /// <summary>
    /// Crosses back as one line of text. Seconds and HitPoints are rounded to one decimal on the
    /// way, so the table averages rounded figures.
    /// </summary>
    private sealed record RunResult(int Level, int Seed, string Player, bool Won, bool Died, double Seconds, float HitPoints,
        int HeadShotGoal, bool HeadShotMet, int Stuck, int Overlaps, int Hits, int Blocked, int Late);

    /// <summary>
    /// Exit code 0 means the table was printed, even when a worker failed; 2 means an unknown
    /// option or player. A missing or unreadable value throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var seeds = 5;
        int from = 1, to = LevelCatalogue.Count;
        var upgrades = false;
        var players = AllPlayers;
        // Half the logical processors, held to 1 to 8: 12 give 6 workers, 32 give 8, and a single
        // one gives 0, raised to 1.
        var jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read as an option on the next turn.
            // When no value follows, the index stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seeds": seeds = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 100); break;
                case "--levels":
                    {
                        // "3-7" gives levels 3 to 7, and "4" gives level 4 alone.
                        var v = Next().Split('-');
                        from = int.Parse(v[0], CultureInfo.InvariantCulture);
                        to = v.Length > 1 ? int.Parse(v[1], CultureInfo.InvariantCulture) : from;
                        break;
                    }
                case "--upgrades": upgrades = true; break;
                case "--players": players = Next().Split(','); break;
                case "--jobs": jobs = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 64); break;
                default:
                    Console.Error.WriteLine($"campaign: unknown option {args[i]} (--seeds N, --levels A-B, --upgrades, --players skilled,average,still, --jobs N)");
                    return 2;
            }
        }
        // The lower end is settled first because it bounds the upper one, and Math.Clamp throws
        // when its minimum exceeds its maximum. A reversed range such as 9-3 shrinks to level 9
        // alone.
        from = Math.Clamp(from, 1, LevelCatalogue.Count);
        to = Math.Clamp(to, from, LevelCatalogue.Count);
        foreach (var p in players)
            if (!AllPlayers.Contains(p)) { Console.Error.WriteLine($"campaign: unknown player {p}"); return 2; }

        var runs = new List<RunPlan>();
        for (var level = to; level >= from; level--)  // the long levels first, so the workers finish together
            foreach (var p in players)
                for (var s = 1; s <= seeds; s++) runs.Add(new RunPlan(level, s, p, upgrades));

        Console.WriteLine($"Kestrel Strike campaign bench — {DateTime.Now:yyyy-MM-dd HH:mm}, levels {from}-{to}, {seeds} seeds, players {string.Join(",", players)}, "
                          + $"{(upgrades ? "weapons upgraded to level 5" : "default loadout")}, {jobs} workers");
        var sw = Stopwatch.StartNew();
        var results = RunWorkers(runs, jobs);
        if (results is null) return 1;
        Print(results, from, to, seeds, players);
        Console.WriteLine($"{results.Count} runs in {sw.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    // ---- parent: share the runs out over worker processes -------------------------------------------------

    private static List<RunResult>? RunWorkers(List<RunPlan> runs, int jobs)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var self = typeof(CampaignBench).Assembly.Location;
        // Under the dotnet host the process path is the host itself, so the assembly has to be its
        // first argument; a program with its own executable needs only the worker command.
        var viaHost = Path.GetFileNameWithoutExtension(exe) == "dotnet";
        var results = new List<RunResult>();
        var failed = false;
        var workers = new List<Process>();
        // With fewer runs than jobs, the extra workers would start only to find no input.
        jobs = Math.Min(jobs, runs.Count);
        for (var w = 0; w < jobs; w++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (viaHost) psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("campaign-worker");
            var proc = Process.Start(psi)!;
            // Handlers of different workers can run at the same moment, hence the lock around the
            // list. Lines without the "R " mark, such as the trace lines, are dropped here, and a
            // null Data marks the end of the stream.
            proc.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !line.StartsWith("R ", StringComparison.Ordinal)) return;
                lock (results) results.Add(Parse(line));
            };
            proc.ErrorDataReceived += (_, e) =>
            {
                // An exception prints over several lines; only those starting with "campaign" are
                // passed on, so its stack trace stays out of the parent's output.
                if (e.Data is { Length: > 0 } line && line.StartsWith("campaign", StringComparison.Ordinal)) { Console.Error.WriteLine(line); failed = true; }
            };
            // Reading starts before the plans are written: a child blocked on a full output pipe
            // would stop taking input, and both sides would wait for each other.
            proc.BeginOutputReadLine();
            proc.BeginErrorReadLine();
            // Deals the runs out like cards: with 3 jobs, worker 1 gets runs 1, 4, 7 and so on.
            // Runs of one level are neighbours in the list, so the long levels spread over the
            // workers.
            for (var i = w; i < runs.Count; i += jobs)
            {
                var r = runs[i];
                proc.StandardInput.WriteLine($"{r.Level} {r.Seed} {r.Player} {(r.Upgrades ? 1 : 0)}");
            }
            // The end of input is what ends the worker's read loop; without it the wait below
            // would not return.
            proc.StandardInput.Close();
            workers.Add(proc);
        }
        // WaitForExit without a timeout also waits for the redirected output to be read to its
        // end, so the results are complete afterwards and can be read without the lock.
        foreach (var p in workers) { p.WaitForExit(); if (p.ExitCode != 0) failed = true; p.Dispose(); }
        if (failed) Console.Error.WriteLine("campaign: a worker failed; the table shows the runs that finished");
        return results;
    }

    private static RunResult Parse(string line)
    {
        // Field 0 is the "R" mark, so the values start at 1, in the order Worker writes them.
        var f = line.Split(' ');
        int I(int k) => int.Parse(f[k], CultureInfo.InvariantCulture);
        double D(int k) => double.Parse(f[k], CultureInfo.InvariantCulture);
        return new RunResult(I(1), I(2), f[3], I(4) == 1, I(5) == 1, D(6), (float)D(7), I(8), I(9) == 1, I(10), I(11), I(12), I(13), I(14));
    }

    private static void Print(List<RunResult> results, int from, int to, int seeds, string[] players)
    {
        Console.WriteLine("level | skilled: wins time hp head-shots | average: wins time hp head-shots | still: dead after | deaths | stuck≥5s/run | overlap pairs | hits through cover | hits after LOS lost");
        int totalHits = 0, totalBlocked = 0, totalLate = 0, totalOverlaps = 0, totalStuck = 0, totalRuns = 0;
        for (var level = from; level <= to; level++)
        {
            var mine = results.Where(r => r.Level == level).ToList();
            // A dash means the player was not asked for or has no finished run at this level.
            string Column(string player)
            {
                var rs = mine.Where(r => r.Player == player).ToList();
                if (!players.Contains(player) || rs.Count == 0) return "-";
                // Time and hit points are averaged over wins only, so a quick death does not pass
                // for a quick win. Wins after 40, 50 and 60 s out of five runs show as 3/5 and
                // 50s.
                var wins = rs.Where(r => r.Won).ToList();
                var time = wins.Count > 0 ? wins.Average(r => r.Seconds) : 0;
                var hp = wins.Count > 0 ? wins.Average(r => r.HitPoints) : 0;
                // The goal comes from the level's own objectives, so the first run speaks for them
                // all.
                var goal = rs[0].HeadShotGoal;
                var hs = goal > 0 ? $"{rs.Count(r => r.HeadShotMet)}/{rs.Count}" : "-";
                return $"{wins.Count}/{rs.Count} {time,4:0}s {hp,3:0} {hs,4}";
            }
            var still = mine.Where(r => r.Player == "still").ToList();
            // The average time appears only if all these runs ended in death; otherwise a count
            // such as "3/5 died" takes its place.
            var stillText = still.Count == 0 ? "-" : still.All(r => r.Died) ? $"{still.Average(r => r.Seconds),4:0}s" : $"{still.Count(r => r.Died)}/{still.Count} died";
            // The deaths column leaves out the player who stands still, while the stuck, overlap
            // and hit figures include him.
            var bots = mine.Where(r => r.Player != "still").ToList();
            var deaths = bots.Count(r => r.Died);
            var stuck = mine.Count > 0 ? mine.Average(r => r.Stuck) : 0;
            var overlaps = mine.Sum(r => r.Overlaps);
            var hits = mine.Sum(r => r.Hits);
            var blocked = mine.Sum(r => r.Blocked);
            var late = mine.Sum(r => r.Late);
            totalHits += hits; totalBlocked += blocked; totalLate += late; totalOverlaps += overlaps; totalStuck += mine.Sum(r => r.Stuck); totalRuns += mine.Count;
            Console.WriteLine($"{level,5} | {Column("skilled"),-22} | {Column("average"),-22} | {stillText,-10} | {deaths,3}/{bots.Count,-3} | {stuck,5:0.00} | {overlaps,3} | {blocked,3}/{hits,-4} | {late,3}");
        }
        Console.WriteLine($"all   | runs {totalRuns}, stuck ≥5 s {totalStuck} ({(totalRuns > 0 ? totalStuck / (double)totalRuns : 0):0.00} a run), overlapping pairs {totalOverlaps}, "
                          + $"hits {totalHits}: through cover {totalBlocked}, after line of sight lost {totalLate}");
    }

    // ---- worker: play the runs read from standard input -------------------------------------------------

    // A line for every hit the player takes, for looking into one run by hand.
    private static readonly bool Trace = Environment.GetEnvironmentVariable("KESTREL_CAMPAIGN_TRACE") == "1";

    /// <summary>
    /// Plays the plans in the order they arrive. The first exception ends the process with code 1,
    /// leaving the rest of its plans unplayed, and the parent notices by the exit code.
    /// </summary>
    public static int Worker(string[] args)
    {
        _ = args;
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 4) continue;
            var plan = new RunPlan(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), f[2], f[3] == "1");
            try
            {
                var r = Play(plan);
                // Invariant culture keeps the decimal point that Parse expects, whatever the
                // machine's language.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"R {r.Level} {r.Seed} {r.Player} {(r.Won ? 1 : 0)} {(r.Died ? 1 : 0)} {r.Seconds:0.0} {r.HitPoints:0.0} {r.HeadShotGoal} {(r.HeadShotMet ? 1 : 0)} {r.Stuck} {r.Overlaps} {r.Hits} {r.Blocked} {r.Late}"));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"campaign: level {plan.Level} seed {plan.Seed} {plan.Player}: {e}");
                return 1;
            }
        }
        return 0;
    }

    private static RunResult Play(RunPlan plan)
    {
        var info = LevelCatalogue.Find(plan.Level)!;
        var profileDir = Directory.CreateTempSubdirectory("kestrel-campaign-");
        try
        {
            // The seed makes a run repeatable and mixes in the level: seed 2 of level 3 gives
            // 15838 + 93 + the name's length. "skilled" and "average" both have 7 letters and so
            // share 15938, while "still" gets 15936.
            using var session = GameSession.Start(new SessionOptions
            {
                ProfileDirectory = profileDir.FullName, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
                Seed = plan.Seed * 7919 + plan.Level * 31 + plan.Player.Length, Host = HostKind.Scripted,
                StartLevel = plan.Level, Headless = true,
            });
            Loadout(session.Profile, plan.Upgrades);
            var runtime = session.Runtime;
            GameManager? gm = null;
            // Steps at most 1800 times until the game scene has started and its manager is found;
            // a level that does not open becomes an exception, not an endless wait.
            for (var i = 0; i < 60 * 30 && gm is null; i++)
            {
                session.Step();
                if (runtime.Scenes.Active is { Name: GameApp.GameSceneName, Started: true }) gm = runtime.FindObjectOfType<GameManager>();
            }
            if (gm is null) throw new InvalidOperationException("the level did not open");
            var player = gm.player;
            var world = KitWorld.Of(runtime)!;
            // Zero stands for a level with no head-shot objective; the second objective is looked
            // at before the third.
            var goal = info.Second.Kind == ObjectiveKind.HeadShots ? info.Second.Threshold : info.Third.Kind == ObjectiveKind.HeadShots ? info.Third.Threshold : 0;
            if (plan.Player != "still" && player.Bot is { } bot)
            {
                bot.Skill = plan.Player == "skilled" ? Bot.BotSkill.Skilled : Bot.BotSkill.Average;
                bot.SeekHeadShots = goal > 0;
                bot.Enabled = true;
            }

            int hits = 0, blocked = 0, late = 0;
            // Counted from here, so the time spent opening the level is not part of the result.
            var start = runtime.Time.Elapsed;
            // Holds each enemy's latest flash and whether it could see the player then; a newer
            // flash replaces the older one.
            var losAtFlash = new Dictionary<Enemy, (double Flash, bool Seen)>();
            player.Damaged += (_, attacker) =>
            {
                // Damage whose source has no Enemy component is not counted as a hit.
                if (attacker?.GetComponent<Enemy>() is not { } e) return;
                hits++;
                if (Trace) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"T {runtime.Time.Elapsed - start:0.0}s hit by {e.Role} at {Vector3.Distance(e.Transform.Position, player.Transform.Position):0.0} m, hp {player.HitPoints:0}, kills {gm.enemyKilled}/{gm.totalEnemies}, shooters {world.Shooters}, speed {player.Speed:0.0}, chance {e.HitChance(Vector3.Distance(e.Transform.Position, player.Transform.Position), player):0.00}, shots {world.Enemies.Sum(x => x.ShotsFired)}"));
                // Without a muzzle flash object, a point 1.4 above the enemy's position stands in
                // for the muzzle.
                var muzzle = e.MuzzleFlash?.Transform.Position ?? e.Transform.Position + new Vector3(0, 1.4f, 0);
                if (!world.LineOfSight(muzzle, player.EyePosition - new Vector3(0, 0.3f, 0), e.SceneObject, player.SceneObject)) blocked++;
                var seenNow = world.LineOfSight(e.EyePoint, player.EyePosition, e.SceneObject, player.SceneObject);
                // An enemy with no recorded flash counts as not having seen the player. One hit
                // adds at most 1 to late, but may count in both late and blocked.
                var seenAtFlash = losAtFlash.TryGetValue(e, out var f) && f.Seen;
                if (!seenNow || !seenAtFlash) late++;
            };

            // Pairs of indices into world.Enemies, the lower first, so two soldiers count once
            // however long they overlap. This relies on enemies keeping their index during the
            // run.
            var overlapping = new HashSet<(int, int)>();
            var frames = 0;
            // The frame cap ends a run whose game clock stands still, which the time limit alone
            // would not.
            while (!gm.isLevelComplete && !gm.isLevelFail && !player.IsDead && runtime.Time.Elapsed - start < info.TimeLimit && frames < 60 * 900)
            {
                if (gm.AdPanel.ActiveSelf) gm.CloseAdPanel();
                // The HUD shows the head shots so far against the goal: once it is met, a player stops chasing them.
                if (player.Bot is { Enabled: true } seeker) seeker.SeekHeadShots = goal > 0 && gm.headShots < goal;
                session.Step();
                frames++;
                var enemies = world.Enemies;
                // The look at each flash, to check the hit a tenth of a second later against it.
                for (var i = 0; i < enemies.Count; i++)
                {
                    var e = enemies[i];
                    if (e.IsDead || e.LastFlashTime <= 0) continue;
                    // Exact comparison works because the stored time is a copy of the same value;
                    // it keeps the first look at a flash from being overwritten on later frames.
                    if (losAtFlash.TryGetValue(e, out var seen) && seen.Flash == e.LastFlashTime) continue;
                    losAtFlash[e] = (e.LastFlashTime, world.LineOfSight(e.EyePoint, player.EyePosition, e.SceneObject, player.SceneObject));
                }
                // Comparing all pairs grows with the square of the enemy count, so it is done on
                // every tenth frame only; a shorter overlap can go unseen.
                if (frames % 10 != 0) continue;
                for (var i = 0; i < enemies.Count; i++)
                {
                    if (enemies[i].IsDead) continue;
                    var a = enemies[i].Transform.Position;
                    for (var j = i + 1; j < enemies.Count; j++)
                    {
                        if (enemies[j].IsDead) continue;
                        var b = enemies[j].Transform.Position;
                        // 0.36 is 0.6 squared, which spares a square root. Offsets of 0.3 and 0.4
                        // give 0.25 and count; 0.5 and 0.4 give 0.41 and do not. The height test
                        // keeps soldiers on different floors apart.
                        if (MathF.Abs(a.Y - b.Y) < 1.5f && new Vector2(a.X - b.X, a.Z - b.Z).LengthSquared() < 0.36f) overlapping.Add((i, j));
                    }
                }
            }
            if (Trace)
            {
                Console.WriteLine($"T end: player at {player.Transform.Position}, bot target {player.Bot?.Target?.SceneObject.Name} seen {player.Bot?.TargetVisible}");
                foreach (var e in world.Enemies.Where(e => !e.IsDead))
                    Console.WriteLine($"T   {e.SceneObject.Name} {e.Role} {e.State} at {e.Transform.Position} going {e.Destination} sees {e.SeesPlayer} stuck {e.LongestStuckSeconds:0.0} shots {e.ShotsFired} glint {e.LastGlintTime:0.0} has glint {e.ScopeGlint is not null}");
            }
            // The kill count covers a run that stops after the last enemy falls but before the
            // level is marked complete.
            var won = gm.isLevelComplete || gm.enemyKilled >= gm.totalEnemies;
            var stuck = world.Enemies.Count(e => e.LongestStuckSeconds >= 5f);
            // Head shots count only in a won run: reaching the goal and then dying with enemies
            // left is not met.
            var met = won && goal > 0 && gm.headShots >= goal;
            return new RunResult(plan.Level, plan.Seed, plan.Player, won, player.IsDead, runtime.Time.Elapsed - start, player.HitPoints,
                goal, met, stuck, overlapping.Count, hits, blocked, late);
        }
        finally
        {
            // The session is declared inside the try, so it is disposed before this runs. A folder
            // that cannot be deleted is left behind, so that it does not cost the run its result.
            try { profileDir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The first-run loadout (MP5 and AS50) with its grenades, no health kits; upgraded: weapon level 5.</summary>
    private static void Loadout(IProfile profile, bool upgrades)
    {
        profile.WriteString(ProfileKeys.PrimaryEquippedWeapon, "MP5");
        profile.WriteString(ProfileKeys.SecondaryEquippedWeapon, "AS50");
        profile.WriteInt(ProfileKeys.PrimaryWeapon, 1);
        profile.WriteInt(ProfileKeys.SecondaryWeapon, 6);
        profile.WriteInt(ProfileKeys.Grenade, 5);
        profile.WriteInt(ProfileKeys.HealthKit, 0);
        // Level 1 is written out too, so both settings put a definite value in the profile.
        var level = upgrades ? 5 : 1;
        foreach (var w in WeaponCatalogue.All)
        {
            profile.WriteInt(ProfileKeys.WeaponLevel(w.Id, ProfileKeys.DamageLevelSuffix), level);
            // The burst level follows the weapon's class, not the upgrade option, so it is the
            // same in both loadouts.
            profile.WriteInt(ProfileKeys.WeaponLevel(w.Id, ProfileKeys.BurstLevelSuffix), w.Class == WeaponClass.Sniper ? 1 : 0);
            profile.WriteInt(ProfileKeys.WeaponLevel(w.Id, ProfileKeys.BulletsLevelSuffix), level);
            profile.WriteInt(ProfileKeys.WeaponLevel(w.Id, ProfileKeys.RangeLevelSuffix), level);
        }
    }
}
