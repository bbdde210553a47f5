/*
 * Dumps the sample screen's canvas count, active scene, root count and log as the message of an
 * unconditional Assert.Fail.
 */
namespace Kestrel.Desktop.Tests.Window;
public class DbgTests
{
    [Fact]
    public void Dbg()
    {
        var rt = SampleScreen.Create(new System.Numerics.Vector2(1280, 720));
        var c = rt.Ui.Canvases;
        Assert.Fail($"canvases {c.Count} active {rt.Scenes.Active?.Name} roots {rt.Scenes.Active?.Roots.Count} log {string.Join("\n", rt.Services.Log.Lines.Select(l => l.ToString()))}");
    }
}
