/*
 * Holds the fixed data for the campaign's levels and looks it up by level number. A level's row
 * carries an index into the environment table, so callers get the row from Find first and then
 * pass it to EnvironmentOf. Find answers null for a number out of range, which callers must
 * handle, while DifficultyOf turns that null into an enemy count of 0. Both tables are found by
 * position, so the order of their rows matters as much as their contents.
 */
using Kestrel.CombatKit;

namespace Kestrel.Game.Level;

/// <summary>The sky and fog that always come with one environment group.</summary>
public sealed record EnvironmentSetup(int Sky, bool Fog, string? FogColor, float? FogDensity);

/// <summary>One level: time limit, kills needed, environment, reward, and its two scored objectives.</summary>
public sealed record LevelInfo(int Number, float TimeLimit, int Enemies, int Environment, int Cash, int Gold,
    MissionObjective Second, MissionObjective Third);

/// <summary>The thirty levels played in the one level scene.</summary>
public static class LevelCatalogue
{
    /// <summary>
    /// Find checks against this number, not the list's own length, so it must equal the rows in
    /// Levels: too high and Find would index past the end, too low and the last rows could not be
    /// reached through it.
    /// </summary>
    public const int Count = 30;

    /// <summary>
    /// A level's Environment is a position here, 0 to 6, so moving a row changes the look of each
    /// level that points at it. Level 3 has 2 and gets sky 2 with white fog at density 0.02.
    /// </summary>
    public static readonly IReadOnlyList<EnvironmentSetup> Environments =
    [
        new(0, true, "#1C1A17FF", null),
        new(1, true, "#585858FF", null),
        new(2, true, "#FFFFFFFF", 0.02f),
        new(0, true, "#1F221CFF", null),
        new(2, true, "#1F221CFF", null),
        new(0, true, "#41606CFF", null),
        new(0, false, null, null),
    ];

    /// <summary>
    /// The text is shown wording and isn't parsed, so it must be kept in step with the numbers by
    /// hand: 4 and 30 give 270 seconds.
    /// </summary>
    private static MissionObjective T(string text, int minutes, int seconds) => new(ObjectiveKind.Time, text, minutes * 60 + seconds);
    private static MissionObjective H(string text, int n) => new(ObjectiveKind.HeadShots, text, n);
    /// <summary>
    /// A whole number, 60 and not 0.6: the HUD prints it after the player's hit points rounded
    /// down, as in "75 / 60".
    /// </summary>
    private static MissionObjective P(string text, int percent) => new(ObjectiveKind.Health, text, percent);

    /// <summary>
    /// Level n must sit at index n - 1, since Find never looks at Number.
    /// </summary>
    public static readonly IReadOnlyList<LevelInfo> Levels =
    [
        new(1, 100, 6, 1, 150, 5, T("目标时间: 4:30", 4, 30), P("结束时剩余 60% 血量", 60)),
        new(2, 120, 8, 0, 170, 7, P("结束时剩余 60% 血量", 60), H("3 个爆头", 3)),
        new(3, 180, 8, 2, 150, 10, T("目标时间: 3:30", 3, 30), H("4 个爆头", 4)),
        new(4, 240, 8, 3, 170, 12, T("目标时间: 3:00", 3, 0), P("结束时剩余 55% 血量", 55)),
        new(5, 300, 8, 4, 200, 14, P("结束时剩余 50% 血量", 50), H("4 个爆头", 4)),
        new(6, 360, 8, 5, 210, 16, P("结束时剩余 60% 血量", 60), H("4 个爆头", 4)),
        new(7, 420, 10, 6, 220, 18, T("目标时间: 2:30", 2, 30), P("结束时剩余 60% 血量", 60)),
        new(8, 480, 12, 0, 230, 20, P("结束时剩余 60% 血量", 60), H("5 个爆头", 5)),
        new(9, 480, 12, 1, 240, 21, T("目标时间: 2:30", 2, 30), H("5 个爆头", 5)),
        new(10, 480, 12, 2, 250, 22, P("结束时剩余 60% 血量", 60), H("5 个爆头", 5)),
        new(11, 500, 13, 3, 260, 24, T("目标时间->3:30", 3, 30), P("结束时剩余 40% 血量", 40)),
        new(12, 510, 13, 4, 270, 26, T("目标时间->2:30", 2, 30), H("5 个爆头", 5)),
        new(13, 520, 13, 5, 280, 28, T("目标时间->3:30", 3, 30), P("结束时剩余 40% 血量", 40)),
        new(14, 530, 16, 6, 290, 30, T("目标时间->4:00", 4, 0), P("结束时剩余 40% 血量", 40)),
        new(15, 540, 13, 0, 300, 32, T("目标时间->3:30", 3, 30), H("5 个爆头", 5)),
        new(16, 550, 15, 1, 310, 34, T("目标时间->3:00", 3, 0), P("结束时剩余 40% 血量", 40)),
        new(17, 560, 18, 2, 320, 36, H("5 个爆头", 5), P("结束时剩余 35% 血量", 35)),
        new(18, 570, 14, 3, 330, 38, T("目标时间->02:30", 2, 30), H("5 个爆头", 5)),
        new(19, 580, 15, 4, 340, 40, T("目标时间->02:00", 2, 0), P("结束时剩余 30% 血量", 30)),
        new(20, 590, 19, 5, 350, 42, T("目标时间->2:00", 2, 0), H("4 个爆头", 4)),
        new(21, 600, 21, 6, 360, 44, T("目标时间->2:30", 2, 30), H("5 个爆头", 5)),
        new(22, 610, 21, 0, 370, 46, T("目标时间->2:00", 2, 0), P("结束时剩余 30% 血量", 30)),
        new(23, 620, 18, 1, 380, 48, T("目标时间->2:30", 2, 30), H("6 个爆头", 6)),
        new(24, 630, 8, 2, 390, 12, T("目标时间->2:00", 2, 0), P("结束时剩余 30% 血量", 30)),
        new(25, 640, 15, 3, 400, 52, T("目标时间->2:00", 2, 0), H("6 个爆头", 6)),
        new(26, 650, 25, 4, 410, 54, T("目标时间->2:30", 2, 30), P("结束时剩余 30% 血量", 30)),
        new(27, 660, 18, 5, 420, 56, T("目标时间->2:30", 2, 30), H("7 个爆头", 7)),
        new(28, 670, 24, 6, 430, 58, T("目标时间->2:30", 2, 30), P("结束时剩余 20% 血量", 20)),
        new(29, 700, 24, 5, 450, 60, T("目标时间->3:30", 3, 30), H("8 个爆头", 8)),
        new(30, 700, 27, 6, 500, 70, T("目标时间->3:30", 3, 30), P("结束时剩余 20% 血量", 20)),
    ];

    /// <summary>Level n, or null outside 1..30.</summary>
    public static LevelInfo? Find(int level) => level is >= 1 and <= Count ? Levels[level - 1] : null;

    /// <summary>
    /// No range check: an Environment outside the table throws.
    /// </summary>
    public static EnvironmentSetup EnvironmentOf(LevelInfo level) => Environments[level.Environment];

    /// <summary>How hard level n's soldiers fight.</summary>
    public static Difficulty DifficultyOf(int level) => Difficulty.ForLevel(level, Find(level)?.Enemies ?? 0);
}
