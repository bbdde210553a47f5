/*
 * Plays one scripted tour of the game's screens headlessly, once per language, and checks the text
 * that each screen showed. Tour runs the script through ScriptRunner, which writes a texts file,
 * and parses that file into snapshots of path and text pairs. The English test then searches the
 * snapshots for Chinese characters, raw keys and unfilled slots, the Chinese test for leftover
 * English, and both confirm that landmark texts appeared. Tour swaps a static host factory on
 * GameSession while it runs and puts the old one back afterwards.
 */
using System.Text.RegularExpressions;
using Kestrel.Desktop.Host;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Tests.Scripts;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Tests.Texts;

/// <summary>The tour of every screen (scripts/texts-tour.script) read back from its texts file.</summary>
public sealed class ScreenTextTests
{
    /// <summary>
    /// Also matches full-width forms such as U+FF0C, so Chinese punctuation left in an English text
    /// counts. The ellipsis U+2026 is outside the ranges, which lets "Heading into battle…" pass.
    /// </summary>
    private static readonly Regex Chinese = new(@"[\p{IsCJKUnifiedIdeographs}\p{IsCJKSymbolsandPunctuation}\uFF01-\uFF5E]");
    /// <summary>
    /// Matches numbered slots with or without a format, such as {0} or {1:N0}, but not braces
    /// around a word.
    /// </summary>
    private static readonly Regex Unfilled = new(@"\{\d+[^}]*\}");

    /// <summary>Plays the tour in a language and returns its snapshots: header line → (path, text) lines.</summary>
    private static List<(string Header, List<(string Path, string Text)> Lines)> Tour(string language)
    {
        // The factory is static and outlives this call, so it is saved before Register and
        // restored in the finally block even when the script fails.
        var previous = GameSession.DesktopHostFactory;
        var folder = Directory.CreateTempSubdirectory("kestrel-texts-");
        try
        {
            DesktopHost.Register();
            var file = Path.Combine(folder.FullName, "texts.txt");
            // The script's relative output name is redirected into the temporary folder. If the
            // script's wording changes, Replace does nothing and reading the file below fails.
            var script = File.ReadAllText(GameScriptTests.ScriptPath("texts-tour.script")).Replace("texts texts-tour.txt", "texts " + file);
            var output = new StringWriter();
            var code = ScriptRunner.RunText(script, new SessionOptions
            {
                ProfileDirectory = Path.Combine(folder.FullName, "profile"), Host = HostKind.Desktop, Headless = true, Seed = 1,
                ClockStart = new DateTime(2026, 1, 5, 10, 0, 0), Language = language,
            }, null, output);
            Assert.True(code == ScriptRunner.ExitOk, output.ToString());
            var snapshots = new List<(string, List<(string, string)>)>();
            foreach (var line in File.ReadAllLines(file))
            {
                if (line.StartsWith("# ", StringComparison.Ordinal)) { snapshots.Add((line, [])); continue; }
                var tab = line.IndexOf('\t');
                // Only the first tab separates path from text, so a text may itself contain tabs.
                // A line before the first "# " header, or one without a tab, throws here.
                snapshots[^1].Item2.Add((line[..tab], line[(tab + 1)..]));
            }
            return snapshots;
        }
        finally
        {
            GameSession.DesktopHostFactory = previous;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// True only when the whole text equals a key of the English table; a key inside a longer text
    /// is not noticed.
    /// </summary>
    private static bool IsKey(string text) => GameTexts.Table(Language.English).Texts.ContainsKey(text);

    [Fact]
    public void In_English_no_screen_shows_chinese_a_raw_key_or_an_unfilled_slot()
    {
        var snapshots = Tour("en");
        var faults = new List<string>();
        foreach (var (header, lines) in snapshots)
        {
            Assert.True(lines.Count > 0, $"{header}: nothing visible");
            // Faults are gathered across all snapshots, so one failure lists every bad text with
            // its screen and path.
            foreach (var (path, text) in lines)
                if (Chinese.IsMatch(text) || IsKey(text) || Unfilled.IsMatch(text)) faults.Add($"{header}: {path} = {text}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var all = snapshots.SelectMany(s => s.Lines).ToList();
        // The tour reached the places it is meant to: a few landmarks in the player's words.
        foreach (var landmark in new[] { "Start Mission", "Weapon Upgrade", "Lucky Wheel", "Daily Sign-In Gifts", "Quit Game",
                     "Sponsored video", "Reward received!", "More Games", "Select Level", "Free Trial", "Paused",
                     "Mission Complete", "Keep It", "Take a Break", "Mission Failed", "Heading into battle…", "Skip", "Game Settings", "Move forward" })
            Assert.Contains(all, l => l.Text == landmark);
        Assert.Contains(all, l => l.Text.StartsWith("Kestrel Strike Privacy Policy", StringComparison.Ordinal));
        Assert.Contains(all, l => l.Path.EndsWith("headShotText/Label", StringComparison.Ordinal) && l.Text.EndsWith(" m", StringComparison.Ordinal));
    }

    [Fact]
    public void In_Chinese_the_same_tour_shows_the_chinese_texts_and_no_stray_english_words()
    {
        var lines = Tour("zh").SelectMany(s => s.Lines).ToList();
        foreach (var landmark in new[] { "开始任务", "武器升级", "幸运转盘", "签到领好礼", "退出游戏", "奖励已发放", "选择关卡", "暂停", "任务失败" })
            Assert.Contains(lines, l => l.Text == landmark);
        Assert.Contains(lines, l => l.Path.EndsWith("headShotText/Label", StringComparison.Ordinal) && l.Text.StartsWith("爆头", StringComparison.Ordinal));
        // The search is case-sensitive and looks inside longer texts: "SKIP" is caught, "Skip" is
        // not.
        foreach (var stray in new[] { "PAUSED", "HEADSHOT", "BREAK", "SKIP", "Primary", "SPONSORED", "MISSION" })
            Assert.DoesNotContain(lines, l => l.Text.Contains(stray, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => IsKey(l.Text) || Unfilled.IsMatch(l.Text));
    }
}
