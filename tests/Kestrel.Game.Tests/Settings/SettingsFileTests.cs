/*
 * Checks how settings are stored, read back, validated and turned into a camera angle. The file
 * tests load through a SettingsFile, change the GameSettings it returned, save both, then read
 * with a second SettingsFile so that the result must come from disk. Set takes a name and a text
 * and returns null when it accepts them. The temporary folder is made as the test object is
 * constructed and removed in Dispose.
 */
using System.Text.Json.Nodes;
using Kestrel.Engine.Input;
using Kestrel.Game.Settings;

namespace Kestrel.Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no case sees a file written by
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrel-settings-").FullName;
    /// <summary>
    /// The "sub" folder does not exist at first. Tests that only load and save rely on Save to
    /// create it, while those that plant a file create it themselves.
    /// </summary>
    private string PathIn => Path.Combine(_dir, "sub", SettingsFile.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Uses a new SettingsFile, so nothing held by the one that saved can satisfy an assertion.
    /// Without a list, the messages are dropped.
    /// </summary>
    private GameSettings Reload(List<string>? messages = null) => new SettingsFile(PathIn).Load(messages ?? []);

    [Fact]
    public void Every_setting_binding_and_hint_survives_a_write_and_a_read()
    {
        var file = new SettingsFile(PathIn);
        var s = file.Load([]);
        // A value other than the default for every setting.
        foreach (var setting in GameSettings.All)
        {
            // Set takes text, so a number goes through Setting.Format. Max serves as the other
            // value because it is sure to be in range. First throws if a setting offers no choice
            // besides its default.
            var other = setting.Kind switch
            {
                SettingKind.Switch => setting.Default == "true" ? "false" : "true",
                SettingKind.Number => Setting.Format(setting.Max),
                _ => setting.Choices.First(c => c != setting.Default),
            };
            Assert.Null(s.Set(setting.Name, other));
        }
        // Without a slot number the key joins the existing mouse binding, so it is read back from
        // slot 1 below. The suffix 2 on Jump lands in the pad slot.
        Assert.Null(s.Set("bind.Fire", "F"));
        Assert.Null(s.Set("bind.Jump.2", "PadY"));
        s.MarkHintSeen("reload");
        Assert.True(file.Save(s, out var error), error);

        var back = Reload();
        // Walks the table rather than a list of names, so a setting added to GameSettings.All is
        // covered without a change here.
        foreach (var setting in GameSettings.All) Assert.Equal(s.Get(setting.Name), back.Get(setting.Name));
        Assert.Equal(InputBinding.Of(Key.F), back.Bindings.Get(GameAction.Fire, 1)); // first slot taken by the mouse
        Assert.Equal(InputBinding.Of(PadButton.Y), back.Bindings.Get(GameAction.Jump, ActionMap.PadSlot));
        Assert.True(back.HintSeen("reload"));
        // A hint that was not marked must stay unseen, or a reader that reports everything as seen
        // would pass.
        Assert.False(back.HintSeen("move"));
        // A save must leave no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PathIn)!, "*.tmp"));
    }

    [Fact]
    public void Keys_it_does_not_know_are_written_back_and_wrong_values_keep_their_defaults()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathIn)!);
        // Mixes an unknown key, a number out of range, an unknown choice and an unknown action
        // with valid entries, to show that one bad entry does not cost the good ones.
        File.WriteAllText(PathIn, """
            { "future": {"a": [1, 2]}, "fieldOfView": 300, "invertY": true, "quality": "ultra",
              "bindings": { "Fire": ["MouseLeft", "", "PadRightTrigger"], "Teleport": ["T"] } }
            """);
        var messages = new List<string>();
        var file = new SettingsFile(PathIn);
        var s = file.Load(messages);
        Assert.True(s.InvertY);
        Assert.Equal(97f, s.FieldOfView);
        Assert.Equal("auto", s.Quality);
        // Single returns the sole element, so both names must stand in the same message: a load
        // reports its problems together.
        var message = Assert.Single(messages);
        Assert.Contains("fieldOfView", message);
        Assert.Contains("Teleport", message);

        // Changes an unrelated setting and saves with the same pair of objects that did the load,
        // since the unknown entries have to travel from that load to this save.
        Assert.Null(s.Set("musicVolume", "40"));
        Assert.True(file.Save(s, out _));
        var root = JsonNode.Parse(File.ReadAllText(PathIn))!.AsObject();
        Assert.Equal("[1,2]", root["future"]!["a"]!.ToJsonString());
        // GetValue<double> throws on a JSON string, so the text "40" must have been written as a
        // number.
        Assert.Equal(40, root["musicVolume"]!.GetValue<double>());
        Assert.Equal(["T"], root["bindings"]!["Teleport"]!.AsArray().Select(x => x!.GetValue<string>()));
    }

    /// <summary>
    /// The three cases are broken syntax, valid JSON that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_one_message_and_defaults_used(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, content);
        var messages = new List<string>();
        var s = Reload(messages);
        Assert.Equal(new GameSettings().Get("fieldOfView"), s.Get("fieldOfView"));
        Assert.Single(messages);
        Assert.False(File.Exists(PathIn));
        // The player's text must survive unchanged under the new name, so that it can still be
        // repaired by hand.
        Assert.Equal(content, File.ReadAllText(PathIn + ".unreadable"));
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME wins and need not exist. An empty or relative one is passed over
    /// in favour of .config under HOME. With HOME empty or missing on disk there is no place, and
    /// the result is null.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/kestrel-strike/settings.json")]
    [InlineData("", "/home/p", "/home/p/.config/kestrel-strike/settings.json")]
    [InlineData("relative/xdg", "/home/p", "/home/p/.config/kestrel-strike/settings.json")]
    [InlineData(null, "", null)]
    [InlineData(null, "/no/such/home", null)]
    public void The_default_place_follows_XDG_CONFIG_HOME_then_HOME(string? xdg, string home, string? expected)
    {
        // "/home/p" stands for a home folder that exists.
        var real = Directory.CreateTempSubdirectory("kestrel-home-").FullName;
        string Real(string? p) => p is null ? null! : p.Replace("/home/p", real);
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = Real(home) };
        // This Delete is not recursive and throws on a folder with content, so the test also fails
        // if DefaultPath creates something under the home folder.
        try { Assert.Equal(expected is null ? null : Real(expected), SettingsFile.DefaultPath(n => env.GetValueOrDefault(n))); }
        finally { Directory.Delete(real); }
    }

    /// <summary>
    /// 69 falls below the range while 110 is inside it. NaN needs its own row because comparisons
    /// with it are false, which a plain range check can miss. A switch takes "on", choices ignore
    /// case, and a keyboard key is refused in slot 2.
    /// </summary>
    [Theory]
    [InlineData("fieldOfView", "69", false)]
    [InlineData("fieldOfView", "110", true)]
    [InlineData("fieldOfView", "NaN", false)]
    [InlineData("invertY", "on", true)]
    [InlineData("invertY", "maybe", false)]
    [InlineData("windowMode", "FULLSCREEN", true)]
    [InlineData("resolution", "123x45", false)]
    [InlineData("bind.Dance", "X", false)]
    [InlineData("bind.Fire.2", "F", false)]
    [InlineData("noSuchSetting", "1", false)]
    public void Values_are_checked_against_the_table(string name, string value, bool accepted)
    {
        var s = new GameSettings();
        var before = s.Version;
        Assert.Equal(accepted, s.Set(name, value) is null);
        // Version signals a change to its watchers, so it must move for an accepted value and stay
        // put for a refused one.
        Assert.Equal(accepted, s.Version != before);
    }

    [Theory]
    [InlineData("windowed", "borderless")]
    [InlineData("borderless", "windowed")]
    [InlineData("fullscreen", "windowed")]
    public void The_full_screen_key_changes_the_stored_window_mode(string from, string to)
    {
        var file = new SettingsFile(PathIn);
        var s = file.Load([]);
        Assert.Null(s.Set("windowMode", from));
        // Read after Set, so the difference below comes from the toggle alone.
        var before = s.Version;
        s.ToggleFullScreen();
        // A new version is what makes the page show it and the manager write it.
        Assert.NotEqual(before, s.Version);
        Assert.True(file.Save(s, out var error), error);
        Assert.Equal(to, Reload().WindowMode);
    }

    /// <summary>
    /// The vertical angle is 2·atan(tan(h/2)·height/width). For 90° at 1920×1080, tan 45° is 1,
    /// times 0.5625, and twice atan(0.5625) is 58.7°. The last argument of Equal compares to one
    /// decimal place.
    /// </summary>
    [Theory]
    [InlineData(97f, 1280, 720, 64.9f)] // about the old fixed 65° at 16:9
    [InlineData(90f, 1920, 1080, 58.7f)]
    [InlineData(90f, 720, 1280, 90f)]   // portrait: the choice spans the long side
    public void The_horizontal_choice_turns_into_the_cameras_vertical_angle(float h, float w, float ht, float v) =>
        Assert.Equal(v, GameSettings.VerticalFieldOfView(h, w, ht), 1);
}
