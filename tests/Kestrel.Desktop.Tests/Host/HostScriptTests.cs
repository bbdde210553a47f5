/*
 * Plays the host screenshot script from start to finish without a window and passes when the
 * runner returns 0; the runner's text becomes the failure message.
 */
using Kestrel.Desktop.Host;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;

namespace Kestrel.Desktop.Tests.Host;

public class HostScriptTests
{
    private static string RepoFile(string relative)
    {
        // Climbs one parent at a time from the test's base directory until a folder holds
        // Kestrel.slnx. Parent is null above the root, which ends the loop in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrel.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("repository root not found");
    }

    [Fact]
    public void The_host_screenshot_script_plays_headless_with_the_desktop_host()
    {
        // The script's road: a free-gold video watched to the end, its reward toast, the privacy page closed with Esc.
        var previous = GameSession.DesktopHostFactory;
        var folder = Directory.CreateTempSubdirectory("kestrel-host-script-");
        try
        {
            DesktopHost.Register();
            var output = new StringWriter();
            var code = ScriptRunner.Run(RepoFile("scripts/host-screenshots.script"),
                new SessionOptions { ProfileDirectory = folder.FullName, Host = HostKind.Desktop, Headless = true, Seed = 1 }, null, output);
            Assert.True(code == 0, output.ToString());
        }
        finally
        {
            // The factory is static, so a value left behind would reach sessions started by later
            // tests.
            GameSession.DesktopHostFactory = previous;
            folder.Delete(recursive: true);
        }
    }
}
