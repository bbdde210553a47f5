/*
 * Checks the English and Chinese text tables, the choice of language, the translation of host
 * messages and the labels that follow a language switch. The table tests compare both languages
 * key by key. The current language is static state in GameTexts, so tests that change it remember
 * the old value and put it back in a finally block. The label test builds a small scene and runs a
 * frame after a switch before it reads the labels.
 */
using System.Text.RegularExpressions;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Texts;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Tests.Texts;

public class GameTextsTests
{
    /// <summary>
    /// Captures the slot number and skips an alignment or format after it, so "{0:N0}" and "{0}"
    /// both give 0.
    /// </summary>
    private static readonly Regex Slot = new(@"\{(\d+)[^}]*\}");

    /// <summary>
    /// Repeats and word order drop out, since a translation may move its slots: "{1} of {0}, {1}"
    /// gives 0 and 1.
    /// </summary>
    private static string[] Slots(string text) => Slot.Matches(text).Select(m => m.Groups[1].Value).Distinct().Order().ToArray();

    [Fact]
    public void Both_tables_hold_the_same_sorted_keys_with_the_same_slots()
    {
        var en = GameTexts.Table(Language.English);
        var zh = GameTexts.Table(Language.Chinese);
        foreach (var table in new[] { en, zh })
        {
            // Ordinal order does not depend on the machine's culture.
            var sorted = table.KeyOrder.Order(StringComparer.Ordinal).ToList();
            Assert.True(sorted.SequenceEqual(table.KeyOrder), $"{table.Language} keys are not in order");
            // Format gets ten arguments, so a slot numbered 10 or higher throws, as does a stray
            // brace, and the test fails.
            foreach (var (key, text) in table.Texts)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{table.Language} '{key}' is empty");
                // A text that string.Format refuses would show unfilled.
                _ = string.Format(text, Enumerable.Range(0, 10).Select(i => (object)i).ToArray());
            }
        }
        // Comes before the loop, which looks up each English key in the Chinese table and needs it
        // to be there.
        Assert.Equal(zh.KeyOrder, en.KeyOrder);
        foreach (var key in en.KeyOrder)
            Assert.True(Slots(en.Texts[key]).SequenceEqual(Slots(zh.Texts[key])), $"'{key}' fills different slots in English and Chinese");
        // "language.zh" is the one English entry that may hold Chinese characters.
        Assert.DoesNotContain(en.Texts, p => p.Key != "language.zh" && Regex.IsMatch(p.Value, @"\p{IsCJKUnifiedIdeographs}"));
    }

    /// <summary>
    /// The duplicate key has its own row because JSON readers often accept one silently and keep a
    /// single value.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"a\": 1}", "'a' is not a text")]
    [InlineData("{\"a\": \"x\", \"a\": \"y\"}", "'a' appears twice")]
    public void A_broken_table_is_refused_with_the_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => TextTable.Parse(Language.English, json));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Unknown names such as "fr" and "bogus" are passed over and the search goes on. An empty
    /// LC_ALL counts as unset, but "C" or "de_DE" ends the search and gives English even when LANG
    /// is Chinese. The region plays no part, so zh_TW gives Chinese too.
    /// </summary>
    [Theory]
    // command line, stored choice, LC_ALL, LC_MESSAGES, LANG → language
    [InlineData("en", "zh", "zh_CN.UTF-8", null, null, Language.English)]
    [InlineData("zh", "en", null, null, "en_US.UTF-8", Language.Chinese)]
    [InlineData(null, "zh", null, null, "en_US.UTF-8", Language.Chinese)]
    [InlineData("fr", "bogus", null, null, "zh_TW.UTF-8", Language.Chinese)]
    [InlineData(null, null, "en_GB.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", Language.English)]
    [InlineData(null, null, "", "zh_CN.UTF-8", "en_US", Language.Chinese)]
    [InlineData(null, null, null, null, "zh_CN.UTF-8", Language.Chinese)]
    [InlineData(null, null, "C", null, "zh_CN.UTF-8", Language.English)]
    [InlineData(null, null, "de_DE.UTF-8", null, "zh_CN.UTF-8", Language.English)]
    [InlineData(null, null, null, null, null, Language.English)]
    public void The_language_comes_from_the_command_line_then_the_stored_choice_then_the_locale(
        string? commandLine, string? stored, string? lcAll, string? lcMessages, string? lang, Language expected)
    {
        // A variable stored as null reads the same as one that is missing.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Languages.Choose(commandLine, stored, v => env.GetValueOrDefault(v)));
    }

    [Fact]
    public void Host_texts_stay_chinese_and_come_back_in_the_players_language()
    {
        var before = GameTexts.Current;
        try
        {
            GameTexts.Use(Language.English);
            // Picks a text by its slot rather than by a fixed key, so the test does not hang on
            // one entry's wording.
            var key = FirstKey(t => t.Contains("{0}"));
            var sent = GameTexts.ForHost(key, 25);
            Assert.Equal(GameTexts.Table(Language.Chinese).Texts[key].Replace("{0}", "25"), sent);
            // FromHost receives just the finished Chinese sentence, so it has to find the entry
            // behind it and recover the 25 before it can fill the English text.
            Assert.Equal(GameTexts.Get(key, 25), GameTexts.FromHost(sent));
            Assert.Equal(GameTexts.Get("common.close"), GameTexts.FromHost(GameTexts.ForHost("common.close")));
            // A message that matches no entry comes back as it was, and an unknown key is returned
            // as its own text.
            Assert.Equal("来自别处的消息", GameTexts.FromHost("来自别处的消息"));
            Assert.Equal("no.such.key", GameTexts.Get("no.such.key"));
        }
        finally { GameTexts.Use(before); }
    }

    /// <summary>
    /// Follows KeyOrder, so the same key is picked on each run. First throws if no text matches.
    /// </summary>
    private static string FirstKey(Func<string, bool> chineseText) =>
        GameTexts.Table(Language.Chinese).KeyOrder.First(k => chineseText(GameTexts.Table(Language.Chinese).Texts[k]));

    [Fact]
    public void Keyed_labels_follow_a_switch_and_literals_stay_as_given()
    {
        var before = GameTexts.Current;
        // Assigned by the scene's builder, so they are null until the scene is loaded below.
        Text keyed = null!, filled = null!, literal = null!, hidden = null!;
        var runtime = new GameRuntime(new SceneCatalog().Add("S", (rt, _) =>
        {
            var ui = new UiBuilder(rt);
            var root = ui.Canvas("Canvas", 0);
            keyed = ui.Button(root, "Close", UiRect.Centered(0, 0, 100, 40), Caption.Of("common.close"), () => { })
                .SceneObject.GetComponentInChildren<Text>()!;
            filled = ui.Label(root, "Filled", Caption.Of(FirstKey(t => t.Contains("{0}")), 7), UiRect.Stretch());
            literal = ui.Label(root, "Literal", "x3", UiRect.Stretch());
            hidden = ui.Label(root, "Hidden", Caption.Of("common.back"), UiRect.Stretch());
            // Switched off to check that a label which misses a language switch catches up once it
            // is shown.
            hidden.SceneObject.SetActive(false);
        }));
        try
        {
            GameTexts.Use(Language.Chinese);
            runtime.Scenes.Load("S");
            // Labels get one frame to take up a language before they are read, here and after the
            // later switches.
            runtime.RunFrame(1 / 60f);
            Assert.Equal("关闭", keyed.Value);
            var filledZh = filled.Value;
            Assert.Contains("7", filledZh);

            GameTexts.Use(Language.English);
            runtime.RunFrame(1 / 60f);
            Assert.Equal("Close", keyed.Value);
            // The new text must keep the argument given when the label was made, not just change
            // its wording.
            Assert.Contains("7", filled.Value);
            Assert.NotEqual(filledZh, filled.Value);
            Assert.Equal("x3", literal.Value);
            // The language changed while this label was off, and a single active frame has to
            // bring it up to date.
            hidden.SceneObject.SetActive(true);
            runtime.RunFrame(1 / 60f);
            Assert.Equal("Back", hidden.Value);

            // A literal set over a keyed label ends the key's hold on it.
            keyed.SetCaption("42");
            GameTexts.Use(Language.Chinese);
            runtime.RunFrame(1 / 60f);
            Assert.Equal("42", keyed.Value);
            // With the key gone, later switches have nothing to look up for this label.
            Assert.Null(keyed.CaptionKey());
            Assert.Equal("返回", hidden.Value);

            // Code that writes a keyed label's value itself takes the label over.
            hidden.Value = "7/8";
            // The direct write told the label nothing about its key, so the switch must notice
            // that the value is no longer the one the key produced and leave it alone.
            GameTexts.Use(Language.English);
            runtime.RunFrame(1 / 60f);
            Assert.Equal("7/8", hidden.Value);
        }
        finally
        {
            // Runs even when an assertion fails, so the language chosen here does not leak into
            // other tests.
            GameTexts.Use(before);
            runtime.Dispose();
        }
    }
}
