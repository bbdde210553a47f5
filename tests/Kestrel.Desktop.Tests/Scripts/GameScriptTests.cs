/*
 * Plays whole scenario scripts against the game and checks exit codes, printed output and saved
 * state. Play runs a script file inside the test process, Launch starts the built game as a child
 * process, and two tests start a GameSession themselves so that they can inspect it after the
 * script. State passes from one run to the next through the profile folder alone, so each test
 * makes its own temporary folder and deletes it in a finally block. A fixed seed and a fixed start
 * clock keep the scenarios repeatable.
 */
using System.Diagnostics;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Tests.Scripts;

/// <summary>The scenario scripts in scripts/, each played headless on a fresh profile as --script plays it.</summary>
public class GameScriptTests
{
    internal static string ScriptPath(string name)
    {
        // Climbs from the test binaries towards the drive root until a folder holds Kestrel.slnx,
        // so it does not depend on the build configuration or output depth. Parent is null at the
        // root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
                return Path.Combine(dir.FullName, "scripts", name);
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    internal static (int Code, string Output) Play(string script, string profile)
    {
        var output = new StringWriter();
        // Seed and clock are pinned because a scenario may depend on the date or on random draws.
        // The profile is chosen by the caller, which can thus play a second script on the same
        // saved state.
        var options = new SessionOptions
        {
            ProfileDirectory = profile, Host = HostKind.Scripted, Headless = true, Seed = 1,
            ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
        };
        var code = ScriptRunner.Run(ScriptPath(script), options, null, output);
        return (code, output.ToString());
    }

    [Theory]
    [InlineData("first-run.script")]
    [InlineData("mega-pack-offer.script")]
    [InlineData("menu-entry.script")]
    [InlineData("armory.script")]
    [InlineData("mission-start.script")]
    [InlineData("rewards-days.script")]
    [InlineData("keyboard-session.script")]
    [InlineData("gamepad-session.script")]
    [InlineData("level-feedback.script")]
    [InlineData("settings-page.script")]
    [InlineData("back-closes-panels.script")]
    public void Scenario_holds(string script)
    {
        var profile = Directory.CreateTempSubdirectory("kestrel-game-script-");
        try
        {
            var (code, output) = Play(script, profile.FullName);
            // The script's whole output serves as the failure message, so the failing script line
            // shows up in the test report.
            Assert.True(code == ScriptRunner.ExitOk, output);
        }
        finally { profile.Delete(recursive: true); }
    }

    /// <summary>Runs the built game executable as a separate process, as a player's next launch would.</summary>
    internal static (int Code, string Output) Launch(params string[] args)
    {
        // Looks for kestrel.dll beside the assembly that holds ScriptRunner and starts it through
        // the dotnet host, taking DOTNET_HOST_PATH when it is set so that the child can use the
        // same host as the test run.
        var exe = Path.Combine(Path.GetDirectoryName(typeof(ScriptRunner).Assembly.Location)!, "kestrel.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(exe);
        // ArgumentList quotes each entry itself, so a profile path with spaces still arrives as
        // one argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that filled one pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // The whole process tree is killed, so that no leftover child keeps running or holds
            // files in the profile folder that the caller is about to delete.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its script in 120 s");
        }
        // Standard error is appended after standard output, so a test that checks how the output
        // ends also fails if the game wrote text to standard error.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_second_process_on_the_same_profile_opens_the_main_menu()
    {
        var profile = Directory.CreateTempSubdirectory("kestrel-game-script-");
        try
        {
            // The first run happens in this process and leaves a used profile behind. The launch
            // below then reads it from disk with a clock set to the next day, so nothing can carry
            // over in memory.
            var (code, output) = Play("first-run.script", profile.FullName);
            Assert.True(code == ScriptRunner.ExitOk, output);
            (code, output) = Launch("--headless", "--profile", profile.FullName, "--script", ScriptPath("second-launch.script"),
                "--clock", "2026-01-06T09:00:00", "--seed", "2");
            Assert.True(code == ScriptRunner.ExitOk, output);
            Assert.EndsWith("ok: 8 commands", output.TrimEnd());
        }
        finally { profile.Delete(recursive: true); }
    }

    /// <summary>
    /// The first case is a check that fails while playing, which exits with 1. The second is a line
    /// that cannot be parsed, which exits with 2. Both must name the line number in the script.
    /// </summary>
    [Theory]
    [InlineData("until-scene MainMenu\nexpect-int COUNT 7\n", 1, "FAIL line 2: expect-int COUNT 7: expected 7, actual 1")]
    [InlineData("echo fine\nexpect-quit now\n", 2, "ERROR line 2: expect-quit takes no arguments")]
    public void The_command_line_reports_through_its_exit_code(string script, int code, string message)
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-cli-");
        try
        {
            var file = Path.Combine(folder.FullName, "case.script");
            File.WriteAllText(file, script);
            var (actual, output) = Launch("--headless", "--profile", folder.FullName, "--script", file);
            Assert.True(code == actual, output);
            Assert.Contains(message, output);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void The_same_clock_and_seed_play_the_same_game()
    {
        const string script = """
            until-scene MainMenu
            press MainMenuManager._CollectFirstTimeRewardButton
            set-int SELECTEDLEVELINDEX 3
            load-scene Game
            until-scene Game
            kit bot on
            wait 40
            """;
        // Plays the script on a new profile and returns the run as text lines, so two runs can be
        // compared entry by entry and a difference points at the first line that departs.
        List<string> PlayOnce()
        {
            var profile = Directory.CreateTempSubdirectory("kestrel-repeat-");
            try
            {
                // The session is declared inside the try, so it is disposed before the finally
                // block deletes its profile folder.
                using var session = GameSession.Start(new SessionOptions
                {
                    ProfileDirectory = profile.FullName, Host = HostKind.Scripted, Headless = true, Scripted = true,
                    Seed = 11, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
                });
                var output = new StringWriter();
                Assert.True(ScriptRunner.RunText(script, session, null, output) == 0, output.ToString());
                // The record joins the log, with frame numbers, to the position of each active
                // object. An object appears once per component, and inactive objects are left out.
                var lines = session.Log.Lines.Select(l => $"{l.Frame} {l.Level} {l.Text}").ToList();
                foreach (var o in session.Runtime.FindAllOfType<Kestrel.Engine.Component>())
                    if (o.SceneObject.ActiveInHierarchy) lines.Add($"{o.SceneObject.Path} {o.Transform.Position}");
                return lines;
            }
            finally { profile.Delete(recursive: true); }
        }
        var first = PlayOnce();
        var second = PlayOnce();
        // Two nearly empty records would also be equal, so this makes sure that the game really
        // played before the comparison counts.
        Assert.True(first.Count > 50, $"too little happened to compare: {first.Count} lines");
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_collect_button_cannot_be_clicked_through_the_advertisement_panel()
    {
        var profile = Directory.CreateTempSubdirectory("kestrel-covered-");
        try
        {
            using var session = GameSession.Start(new SessionOptions
            {
                ProfileDirectory = profile.FullName, Host = HostKind.Scripted, Headless = true, Scripted = true, Seed = 1,
            });
            var output = new StringWriter();
            var code = ScriptRunner.RunText("until-scene MainMenu\nclick MainMenuManager.firstTimePanel/CollectFirstTimeRewardButton",
                session, null, output);
            Assert.Equal(ScriptRunner.ExitFailed, code);
            Assert.Contains("FAIL line 2", output.ToString());
            Assert.Contains("AdPanel", output.ToString());
            Assert.False(session.Profile.Contains("CASH"));
        }
        finally { profile.Delete(recursive: true); }
    }
}
