/*
 * Runs level scripts from the checkout's scripts folder through ScriptRunner, headless and in a
 * temporary profile, and takes exit code 0 as a pass. Repo finds the checkout, so the tests do not
 * depend on the working directory.
 */
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Tests.Level;

/// <summary>The level's rules played through whole headless sessions, one script per road a player takes.</summary>
[Collection(LevelSessionCollection.Name)]
public class LevelScriptTests
{
    [Theory]
    [InlineData("level-1-win.script")]
    [InlineData("level-3-late.script")]
    [InlineData("level-head-distance.script")]
    [InlineData("level-ads.script")]
    [InlineData("level-death.script")]
    [InlineData("level-30.script")]
    public void Script_passes(string script)
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-level-");
        try
        {
            // The runner's output is collected because it becomes the assertion's message, which
            // is where a failing script says what went wrong.
            var output = new StringWriter();
            var code = ScriptRunner.Run(Path.Combine(Repo.Root, "scripts", script), new SessionOptions
            {
                ProfileDirectory = folder.FullName, Host = HostKind.Scripted, Scripted = true, Seed = 11, Headless = true,
                ClockStart = new DateTime(2026, 1, 5, 10, 0, 0),
            }, null, output);
            Assert.True(code == 0, output.ToString());
        }
        finally { folder.Delete(recursive: true); }
    }
}

internal static class Repo
{
    /// <summary>The checkout holding Kestrel.slnx, found upwards from the test's folder.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        // Climbs one parent at a time from the test binaries; Parent is null above the root, which
        // ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrel.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Kestrel.slnx not found above " + AppContext.BaseDirectory);
    }
}
