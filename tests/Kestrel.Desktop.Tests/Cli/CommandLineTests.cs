/*
 * Checks how command-line arguments become window and session options, or null together with error
 * messages. The tests call CommandLine.Parse directly and look at both the result and the error
 * list it fills. The theories pass one string that is split at spaces, so a value in those rows
 * can't itself contain a space. Two tests go on through Program.Main and check its exit code: 2
 * for unusable arguments, 1 when there is no display. The display test changes the DISPLAY
 * variable and Console.Error, which belong to the whole process, and puts both back afterwards.
 */
using Kestrel.Desktop.Cli;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Tests.Cli;

public sealed class CommandLineTests
{
    [Fact]
    public void DefaultsAreAWindowedDesktopGame()
    {
        var errors = new List<string>();
        var o = CommandLine.Parse([], errors)!;
        Assert.Empty(errors);
        Assert.Equal((1280, 720, false, false), (o.Width, o.Height, o.Fullscreen, o.Headless));
        Assert.Equal(HostKind.Desktop, o.Session.Host);
        Assert.Null(o.Session.ClockStart);
    }

    [Fact]
    public void EveryOptionReachesTheSession()
    {
        // GetTempFileName also creates the file, which matters because a --script path that does
        // not exist is refused.
        var script = Path.GetTempFileName();
        var errors = new List<string>();
        var o = CommandLine.Parse(["--windowed", "800x600", "--profile", "/tmp/p", "--headless", "--script", script,
            "--clock", "2026-01-05T10:00:00", "--seed", "-7", "--level", "12", "--lang", "EN", "--quality", "HIGH", "--settings", "/tmp/s.json"], errors)!;
        Assert.Empty(errors);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(script, o.Script);
        // The whole object is compared, so options that were not given must also keep their
        // defaults. Host is Scripted because of --headless alone, and "EN" and "HIGH" arrive as
        // "en" and High, so case does not matter in these values.
        Assert.Equal(new SessionOptions
        {
            ProfileDirectory = "/tmp/p", ClockStart = new DateTime(2026, 1, 5, 10, 0, 0), Seed = -7,
            Host = HostKind.Scripted, StartLevel = 12, Headless = true, Language = "en",
            Quality = Kestrel.Engine.Rendering.RenderQuality.High, SettingsFile = "/tmp/s.json",
        }, o.Session);
        Assert.True(o.WindowGiven);
    }

    [Theory]
    [InlineData("/tmp/s.json", "/tmp/p", "/tmp/s.json")]
    [InlineData(null, "/tmp/p", "/tmp/p/settings.json")]   // tests and benches never touch ~/.config
    public void The_settings_file_is_the_named_one_else_beside_a_chosen_profile(string? file, string? profile, string expected) =>
        Assert.Equal(expected, GameSession.SettingsPath(new SessionOptions { SettingsFile = file, ProfileDirectory = profile }));

    /// <summary>
    /// --headless only changes the default host. In the second row an explicit --host desktop wins
    /// over it, and in the third --host scripted works without --headless.
    /// </summary>
    [Theory]
    [InlineData("--headless", HostKind.Scripted)]
    [InlineData("--headless --host desktop", HostKind.Desktop)]
    [InlineData("--host scripted", HostKind.Scripted)]
    public void HostFollowsHeadlessUnlessNamed(string args, HostKind expected)
    {
        var o = CommandLine.Parse(args.Split(' '), [])!;
        Assert.Equal(expected, o.Session.Host);
    }

    /// <summary>
    /// Several rows sit just outside the limits that RangeEndsAreAccepted takes: level 0 and 31
    /// around 1 to 30, width 7681 after 7680, and 1969-12-31T23:59:59 one second before the
    /// earliest clock. Others are unreadable values, unknown names, a missing script file, a folder
    /// given as the settings file, or options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--windowed 1280", "--windowed")]
    [InlineData("--windowed 0x0", "--windowed")]
    [InlineData("--windowed -5x100", "--windowed")]
    [InlineData("--clock yesterday", "--clock")]
    [InlineData("--seed many", "--seed")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level 31", "--level")]
    [InlineData("--level 2147483647", "--level")]
    [InlineData("--windowed 16384x16384", "--windowed")]
    [InlineData("--windowed 7681x720", "--windowed")]
    [InlineData("--clock 9999-12-31T23:59:59", "--clock")]
    [InlineData("--clock 1969-12-31T23:59:59", "--clock")]
    [InlineData("--host phone", "--host")]
    [InlineData("--quality ultra", "--quality")]
    [InlineData("--script /no/such/file.script", "--script")]
    [InlineData("--headless --fullscreen", "--fullscreen")]
    [InlineData("--lang fr", "--lang")]
    [InlineData("--settings /tmp", "--settings")]
    [InlineData("--bogus", "--bogus")]
    public void BadArgumentsAreReportedByName(string args, string named)
    {
        var errors = new List<string>();
        Assert.Null(CommandLine.Parse(args.Split(' '), errors));
        // Only the option's name must occur in some message, so the wording can change without
        // breaking this test.
        Assert.Contains(errors, e => e.Contains(named));
    }

    [Fact]
    public void ProgramExitsWithUsageCodeOnBadArguments()
    {
        Assert.Equal(2, Program.Main(["--windowed", "big"]));
        // HostFollowsHeadlessUnlessNamed shows that Parse accepts a lone --headless, so this exit
        // code comes from Main's own check and not from the parser.
        Assert.Equal(2, Program.Main(["--headless"]));
        var file = Path.GetTempFileName();
        // An empty name, a blank name and the path of an existing file are all refused as a
        // profile directory, by Parse with a message and by Main with code 2.
        foreach (var profile in new[] { "", " ", file })
        {
            var errors = new List<string>();
            Assert.Null(CommandLine.Parse(["--headless", "--profile", profile], errors));
            Assert.Contains(errors, e => e.Contains("--profile"));
            Assert.Equal(2, Program.Main(["--headless", "--profile", profile]));
        }
        File.Delete(file);
    }

    [Theory]
    [InlineData("--windowed 64x64 --level 1 --clock 1970-01-01T00:00:00")]
    [InlineData("--windowed 7680x4320 --level 30 --clock 2999-12-31T23:59:59")]
    public void RangeEndsAreAccepted(string args)
    {
        var errors = new List<string>();
        Assert.NotNull(CommandLine.Parse(args.Split(' '), errors));
        Assert.Empty(errors);
    }

    [Fact]
    public void NoDisplayEndsWithAMessageInsteadOfACrash()
    {
        // raylib would take the whole process down; the program must refuse before it gets there.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var err = Console.Error;
        var captured = new StringWriter();
        try
        {
            // Setting the variable to null removes it from this process, which is how a machine
            // without a display looks to the program.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Console.SetError(captured);
            // The arguments are valid and the profile folder is new, so the 1 can only be about
            // the display and not about usage, which would give 2.
            Assert.Equal(1, Program.Main(["--profile", Directory.CreateTempSubdirectory("kestrel-cli-").FullName]));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        Assert.Contains("xvfb-run", captured.ToString());
    }
}
