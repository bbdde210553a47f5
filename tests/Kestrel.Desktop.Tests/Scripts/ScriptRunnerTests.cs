/*
 * Runs short scripts against a live session and checks the exit code, the printed messages and the
 * effect on the game. Most tests create a ScriptFixture, pass script text to its Run method and
 * then read the output, the probe's fields or the runtime's frame count. Exit code 0 means that
 * the script finished, 1 that an expectation or action failed in the game, and 2 that the script
 * itself was wrong. The window tests call ScriptRunner directly with a recording window, so that
 * presented frames and screenshots can be counted.
 */
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Tests.Scripts;

public class ScriptRunnerTests
{
    [Theory]
    [InlineData("echo 你好 world\necho \"\"", 0, "你好 world\n\nok: 2 commands")]
    [InlineData("set-int CASH 200\nexpect-int CASH 200\nremove CASH\nexpect-absent CASH", 0, "ok: 4 commands")]
    [InlineData("set-string \"Agree to the privacy policy\" yes\nexpect-string \"Agree to the privacy policy\" yes", 0, "ok: 2")]
    [InlineData("echo a\n\n# nothing yet\nexpect-int CASH 5", 1, "FAIL line 4: expect-int CASH 5: expected 5, actual absent")]
    [InlineData("set-int GOLD 3\nexpect-int GOLD 20", 1, "FAIL line 2: expect-int GOLD 20: expected 20, actual 3")]
    [InlineData("set-int GOLD 3\nexpect-absent GOLD", 1, "expected absent, actual present (integer 3")]
    [InlineData("set-string W MP5\nexpect-string W AS50", 1, "expected \"AS50\", actual \"MP5\"")]
    [InlineData("echo a\nteleport home", 2, "ERROR line 2: unknown command 'teleport'")]
    [InlineData("echo first\nexpect-int CASH 1\nbogus", 2, "ERROR line 3")]
    [InlineData("expect-active Nowhere.panel", 2, "ERROR line 1: expect-active Nowhere.panel: no component Nowhere in the loaded scenes")]
    [InlineData("expect-active ScriptProbe.door", 2, "ScriptProbe has no member 'door'")]
    [InlineData("expect-active ScriptProbe.panel/ghost", 2, "has no child 'ghost'")]
    [InlineData("expect-active ScriptProbe.items[5]", 2, "has 2 entries, no [5]")]
    [InlineData("until-scene Moon", 2, "no scene 'Moon' in the build list")]
    [InlineData("expect-scene Moon", 1, "expected scene Moon, actual")]
    [InlineData("expect-timescale 0", 1, "expected time scale 0, actual 1")]
    [InlineData("expect-quit", 1, "expected a request to end the application, actual none")]
    [InlineData("press ScriptProbe._Quit\nexpect-quit\nframes 3", 0, "ok: 3")]
    [InlineData("press ScriptProbe._Quit\nrestart\nexpect-quit", 1, "FAIL line 3")]
    [InlineData("expect-log no such line ever", 1, "expected a log line containing \"no such line ever\"")]
    [InlineData("expect-event LevelStart_1", 1, "expected an analytics event ending with \"LevelStart_1\", actual none")]
    [InlineData("kit hp 50", 2, "ERROR line 1: kit hp 50: kit hp: no player in the scene")]
    [InlineData("screenshot shots/a.png", 0, "note line 1: screenshot shots/a.png skipped (no window)")]
    [InlineData("lang fr", 2, "ERROR line 1: lang is en or zh (got 'fr')")]
    [InlineData("wait 1e300", 2, "ERROR line 1: '1e300' is out of range")]
    [InlineData("wait 3601", 2, "is out of range: 0 to 3600 seconds")]
    [InlineData("frames 216001", 2, "is out of range")]
    [InlineData("frames -1", 2, "is out of range")]
    [InlineData("clock-set 9999-12-31T23:59:59", 2, "from year 1970 to 2999")]
    [InlineData("clock-advance 1e9", 2, "is out of range")]
    [InlineData("clock-set 2999-12-31T00:00:00\nclock-advance 48", 2, "the clock would leave years 1970 to 2999")]
    [InlineData("timescale 1000", 2, "timescale wants a number from 0 to 100")]
    [InlineData("network maybe", 2, "network is on or off")]
    [InlineData("expect-sent-count ADShowVideo many", 2, "expect-sent-count wants a method name and a count")]
    [InlineData("expect-between ScriptProbe.Ratio 2 1", 2, "LOW <= HIGH")]
    [InlineData("expect-between ScriptProbe.label 0 1", 2, "is not a number")]
    [InlineData("expect-covered ScriptProbe.panel/openButton", 1, "expected ProbeCanvas/panel/openButton covered, actual a click at its centre reaches it")]
    [InlineData("expect-between ScriptProbe.Ratio 0.6 1", 1, "expected ScriptProbe.Ratio from 0.6 to 1, actual 0.5")]
    [InlineData("press ScriptProbe._Video\nexpect-sent-count ADShowVideo 2", 1, "expected 2 calls of ADShowVideo, actual 1")]
    public void Exit_codes_and_messages(string script, int code, string expected)
    {
        // A new fixture per case means that no saved keys, clock changes or probe counts leak from
        // one script to the next.
        using var f = new ScriptFixture();
        var (actual, output) = f.Run(script);
        Assert.True(code == actual, output);
        // The expected texts use plain line feeds, so Windows line ends in the output are turned
        // into them before the search.
        Assert.Contains(expected, output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Texts_lists_the_visible_labels_with_their_paths_and_later_snapshots_add_to_the_file()
    {
        using var f = new ScriptFixture();
        // The folder "out" does not exist yet, so the texts command has to create it as well as
        // the file.
        var file = Path.Combine(f.Folder.FullName, "out", "texts.txt");
        var (code, output) = f.Run($"texts {file}\npress ScriptProbe._Bump\ntexts {file}");
        Assert.True(code == 0, output);
        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Count(l => l.StartsWith("# line ", StringComparison.Ordinal)));
        Assert.StartsWith("# line 1 scene ", lines[0]);
        Assert.Equal(2, lines.Count(l => l == "ProbeCanvas/panel/title\t武器 Shop"));
        Assert.DoesNotContain(lines, l => l.Contains("hidden"));

        // A new run starts the file afresh.
        f.Session.Runtime.FindObject("title")!.SetActive(false);
        (code, output) = f.Run($"texts {file}");
        Assert.True(code == 0, output);
        // The title is hidden by now, so a row with its text could only be left over from the
        // first run.
        Assert.DoesNotContain(File.ReadAllLines(file), l => l.Contains("武器 Shop"));
    }

    [Fact]
    public void A_failure_stops_the_script()
    {
        using var f = new ScriptFixture();
        // Count would be 2 if the third line still ran. The missing "ok:" shows that the closing
        // summary is printed for a finished script alone.
        var (code, output) = f.Run("press ScriptProbe._Bump\nexpect-int NONE 1\npress ScriptProbe._Bump");
        Assert.Equal(ScriptRunner.ExitFailed, code);
        Assert.Equal(1, f.Probe.Count);
        Assert.DoesNotContain("ok:", output);
    }

    /// <summary>
    /// Several rows rest on small sums. _Later waits 0.5 s, so Count is 0 after 0.4 s and 100 after
    /// 0.6 s. The clock set to 08:00 and advanced by 1.5 hours reads 09:30, and a wait of 60 s
    /// moves it to 09:31, so game time drives the clock. At time scale 0 a wait of 1 s still ends,
    /// but _Later makes no progress.
    /// </summary>
    [Theory]
    [InlineData("expect-active ScriptProbe.panel\nexpect-inactive ScriptProbe.panel/hidden\nexpect-active ScriptProbe.panel/#0")]
    [InlineData("expect-text ScriptProbe.label 武器 Shop\nexpect-text ScriptProbe.panel/title 武器 Shop")]
    [InlineData("expect-value ScriptProbe.Ratio 0.5004\nexpect-value ScriptProbe.panel.ActiveSelf true\nexpect-value ScriptProbe.items[1] ProbeCanvas/panel/backButton")]
    [InlineData("expect-value ScriptProbe.panel/openButton.Button.Interactable true")]
    [InlineData("press ScriptProbe._Add 4\npress ScriptProbe._Bump\nexpect-value ScriptProbe.Count 5")]
    [InlineData("press ScriptProbe._Say hello there\nexpect-value ScriptProbe.LastText hello there")]
    [InlineData("press ScriptProbe._Pick ScriptProbe.panel/backButton\nexpect-value ScriptProbe.LastObject ProbeCanvas/panel/backButton")]
    [InlineData("press ScriptProbe._Later\nwait 0.4\nexpect-value ScriptProbe.Count 0\nwait 0.2\nexpect-value ScriptProbe.Count 100")]
    [InlineData("click ScriptProbe.panel/openButton\nexpect-value ScriptProbe.Count 1\nkey Esc\nexpect-value ScriptProbe.Count 11")]
    [InlineData("clock-set 2026-03-01T08:00:00\nclock-advance 1.5\nexpect-value ScriptProbe.Now 2026-03-01T09:30:00\nwait 60\nexpect-value ScriptProbe.Now 2026-03-01T09:31:00")]
    [InlineData("frames 1\npress ScriptProbe._Video\nexpect-sent ADShowVideo coins\nexpect-not-sent ADShowVideo gems\nhost callMsg 1\nexpect-value ScriptProbe.Watched true")]
    [InlineData("frames 1\npress ScriptProbe._WantPaths\nhost callAbPath ui.bundle|level 2.bundle\nexpect-value ScriptProbe.LastText ui.bundle,level 2.bundle\nhost hideNavite")]
    [InlineData("frames 1\npress ScriptProbe._Video\nclear-sent\nexpect-not-sent ADShowVideo\nhost callFail closed\nexpect-value ScriptProbe.Watched false\nexpect-log err：closed")]
    [InlineData("expect-covered ScriptProbe.coveredButton\nexpect-covered ScriptProbe.panel/hidden")]
    [InlineData("timescale 0.25\nexpect-timescale 0.25\ntimescale 0\npress ScriptProbe._Later\nwait 1\nexpect-value ScriptProbe.Count 0")]
    [InlineData("network off\nexpect-value ScriptProbe.Reachability NotReachable\nnetwork on\nexpect-value ScriptProbe.Reachability ViaLocalArea")]
    [InlineData("clear-sent\nexpect-sent-count ADShowVideo 0\npress ScriptProbe._Video\npress ScriptProbe._Video\nexpect-sent-count ADShowVideo 2")]
    [InlineData("expect-between ScriptProbe.Ratio 0.5 0.5\nexpect-between ScriptProbe.Count -1 0")]
    public void Commands_reach_the_live_game(string script)
    {
        using var f = new ScriptFixture();
        // Each row chains an action with checks in one script, so a wrong effect ends the run with
        // a code other than 0 and the output names the line.
        var (code, output) = f.Run(script);
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Code 1 covers checks that do not hold and a handler that throws. Code 2 covers lines that
    /// cannot be carried out as written, such as an unknown handler or an argument of the wrong
    /// type. Together with the accepted 0.5004 elsewhere, the 0.52 row brackets the tolerance for
    /// comparing numbers: a difference of 0.0004 passes and 0.02 does not.
    /// </summary>
    [Theory]
    [InlineData("expect-inactive ScriptProbe.panel", 1, "expected inactive, actual active")]
    [InlineData("expect-active ScriptProbe.panel/hidden", 1, "expected active, actual inactive (hidden itself)")]
    [InlineData("expect-text ScriptProbe.label Shop", 1, "expected \"Shop\", actual \"武器 Shop\"")]
    [InlineData("expect-value ScriptProbe.Ratio 0.52", 1, "expected 0.52, actual 0.5")]
    [InlineData("press ScriptProbe._Boom", 1, "press ScriptProbe._Boom: ScriptProbe._Boom threw InvalidOperationException: boom")]
    [InlineData("press ScriptProbe._Add many", 2, "cannot pass 'many' to _Add")]
    [InlineData("press ScriptProbe._Fly", 2, "ScriptProbe has no handler '_Fly' taking no argument")]
    [InlineData("press ScriptProbe._Pick ScriptProbe.Count", 2, "is a Int32, not a SceneObject")]
    [InlineData("host callWhatever 1", 2, "the receiver has no operation 'callWhatever'")]
    [InlineData("press ScriptProbe._Video\nexpect-sent ADShowVideo gems", 1, "expected a call ADShowVideo(\"gems\"), actual sent: ")]
    [InlineData("press ScriptProbe._Video\nexpect-not-sent ADShowVideo", 1, "expected no call ADShowVideo, actual it was sent")]
    public void Faults_are_reported_with_expected_and_actual(string script, int code, string message)
    {
        using var f = new ScriptFixture();
        var (actual, output) = f.Run(script);
        Assert.True(code == actual, output);
        // Checks the wording as well as the code, because the expected and actual values in the
        // message are what a script writer has to work from.
        Assert.Contains(message, output);
    }

    [Fact]
    public void A_covered_or_hidden_button_is_not_clicked()
    {
        using var f = new ScriptFixture();
        // The cover lies over this button's centre, so the click must be refused rather than
        // passed to the button underneath.
        var (code, output) = f.Run("click ScriptProbe.coveredButton");
        Assert.Equal(ScriptRunner.ExitFailed, code);
        Assert.Contains("covers it", output);

        (code, output) = f.Run("press ScriptProbe.panel.SetActive false\nclick ScriptProbe.panel/openButton");
        Assert.Equal(ScriptRunner.ExitFailed, code);
        // The button itself is still switched on; its parent panel was hidden by the line before.
        // The message must name that ancestor, since that is where the cause lies.
        Assert.Contains("actual hidden (ProbeCanvas/panel is hidden)", output);
        // Neither button's handler ran: the covered one would have added 1000 and the open one 1.
        Assert.Equal(0, f.Probe.Count);
    }

    /// <summary>
    /// Nothing in this script asks for the Game scene, so the wait has to run out. The limit is
    /// counted in frames, not in real time, so the test gives the same result on a slow machine.
    /// </summary>
    [Fact]
    public void Until_scene_gives_up_after_thirty_seconds_of_frames()
    {
        using var f = new ScriptFixture();
        var (code, output) = f.Run("until-scene Game");
        Assert.Equal(ScriptRunner.ExitFailed, code);
        Assert.Contains("expected scene Game loaded and started within 30 s", output);
        // The session has run no frames before the script, so FrameCount is exactly the number of
        // frames that the wait played.
        Assert.Equal(ScriptRunner.SceneWaitFrames, f.Session.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Registered_commands_run_frames_and_report_errors_and_failures()
    {
        // A handler has three ways to end: null means success, a returned text is reported as a
        // script error with code 2, and a thrown ScriptFailure is reported as a failed expectation
        // with code 1. Frames go through the context's RunFrames, not through the runtime
        // directly.
        ScriptCommands.Register("probe", (cx, args) =>
        {
            if (args == "bad") return "probe does not know 'bad'";
            if (args == "fail") throw new ScriptFailure("expected calm, actual storm");
            cx.RunFrames(int.Parse(args));
            return null;
        });
        try
        {
            using var f = new ScriptFixture();
            Assert.Equal(0, f.Run("probe 5").Code);
            // Five frames requested and five counted, so the runner adds none of its own around a
            // registered command.
            Assert.Equal(5, f.Session.Runtime.Time.FrameCount);
            // The runner puts the line number and the command text in front of the handler's
            // message, so a handler returns just the reason.
            Assert.Contains("ERROR line 2: probe bad: probe does not know 'bad'", f.Run("echo\nprobe bad").Output);
            Assert.Contains("FAIL line 1: probe fail: expected calm, actual storm", f.Run("probe fail").Output);
        }
        finally { ScriptCommands.Unregister("probe"); }
    }

    [Fact]
    public void A_missing_script_file_is_a_script_error()
    {
        var output = new StringWriter();
        // No line was read, so the message starts with "ERROR:" and has no line number, and the
        // exit code is that of a faulty script.
        var code = ScriptRunner.Run("/nonexistent/none.script", new SessionOptions { Host = HostKind.Scripted }, null, output);
        Assert.Equal(ScriptRunner.ExitScriptError, code);
        Assert.StartsWith("ERROR: cannot read script /nonexistent/none.script", output.ToString());
    }

    /// <summary>
    /// Stands where a real window would be and draws nothing. It counts the presented frames, notes
    /// the frame number and path of each screenshot request, and answers with the result chosen in
    /// the constructor, so both success and failure can be played.
    /// </summary>
    private sealed class RecordingWindow(bool saves) : IScriptWindow
    {
        public int Presented;
        public List<(long Frame, string Path)> Shots = [];
        public void Present(Kestrel.Engine.GameRuntime runtime) => Presented++;
        public bool SaveScreenshot(Kestrel.Engine.GameRuntime runtime, string path)
        {
            // The frame number is taken at the moment of the request, which lets the test check
            // which frame would have been saved.
            Shots.Add((runtime.Time.FrameCount, path));
            return saves;
        }
    }

    [Fact]
    public void A_window_is_shown_every_frame_and_saves_the_next_frame()
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-shot-");
        var options = new SessionOptions { ProfileDirectory = folder.FullName, Host = HostKind.Scripted };
        try
        {
            var window = new RecordingWindow(saves: true);
            var shot = Path.Combine(folder.FullName, "shots", "menu.png");
            var output = new StringWriter();
            // This overload takes options instead of a session and so starts its own. The folder
            // "shots" is not there yet, and the recording window does not create it.
            Assert.Equal(0, ScriptRunner.RunText($"wait 0.5\nscreenshot {shot}", options, window, output));
            // Half a second is 30 frames at 60 a second, and the screenshot command runs one more,
            // which makes 31. The picture is taken on that extra frame, after the wait and not
            // during it.
            Assert.Equal(31, window.Presented);
            Assert.Equal([(31L, shot)], window.Shots);
            // The recording window writes nothing, so the folder must have been made by the runner
            // before it asked for the picture.
            Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));

            output = new StringWriter();
            // A window that reports false turns the command into a failure with code 1, so a
            // script cannot pass when its picture was not saved.
            Assert.Equal(1, ScriptRunner.RunText($"screenshot {shot}", options, new RecordingWindow(saves: false), output));
            Assert.Contains("could not be written", output.ToString());
        }
        finally { folder.Delete(recursive: true); }
    }
}
