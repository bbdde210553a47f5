using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Tests.Scripts;

/// <summary>The scenario scripts in scripts/, each played headless on a fresh profile as --script plays it.</summary>
public class GameScriptTests
{
    internal static string ScriptPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx")))
                return Path.Combine(dir.FullName, "scripts", name);
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    internal static (int Code, string Output) Play(string script, string profile)
    {
        var output = new StringWriter();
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
    public void Scenario_holds(string script)
    {
        var profile = Directory.CreateTempSubdirectory("kestrel-game-script-");
        try
        {
            var (code, output) = Play(script, profile.FullName);
            Assert.True(code == ScriptRunner.ExitOk, output);
        }
        finally { profile.Delete(recursive: true); }
    }

    [Fact]
    public void A_second_run_on_the_same_profile_opens_the_main_menu()
    {
        var profile = Directory.CreateTempSubdirectory("kestrel-game-script-");
        try
        {
            var (code, output) = Play("first-run.script", profile.FullName);
            Assert.True(code == ScriptRunner.ExitOk, output);
            (code, output) = Play("second-launch.script", profile.FullName);
            Assert.True(code == ScriptRunner.ExitOk, output);
        }
        finally { profile.Delete(recursive: true); }
    }
}
