/*
 * Plays a script in the real window that reaches the main menu, starts a rewarded video and takes
 * a screenshot, then judges single pixels of that picture. The position of the progress bar is
 * only known while the script runs, so the test registers a script command, remember-bar, that
 * stores it in a local variable. The host factory and the script command are process-wide, so both
 * are undone in the finally block.
 */
using Kestrel.Desktop.Host;
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Tests.Window;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;

namespace Kestrel.Desktop.Tests.Host;

/// <summary>The desktop host's video page drawn in the real window over the main menu.</summary>
[Collection("window")]
public sealed class HostOverlayWindowTests(WindowFixture fixture)
{
    [WindowFact]
    public void The_sponsored_video_covers_the_menu_and_its_bar_shows_the_time_played()
    {
        var previous = GameSession.DesktopHostFactory;
        var folder = Directory.CreateTempSubdirectory("kestrel-host-window-");
        var bar = default(RectF);
        // Runs inside the script just before the screenshot. The object's rectangle is in canvas
        // units and is multiplied by the canvas's PixelScale to give the pixels of the picture.
        ScriptCommands.Register("remember-bar", (cx, target) =>
        {
            var o = TargetResolver.ObjectOf(cx.Resolve(target))!;
            var scale = o.GetComponentInParent<Canvas>()!.PixelScale;
            bar = new RectF(o.Rect!.World.Min * scale, o.Rect.World.Size * scale);
            return null;
        });
        try
        {
            DesktopHost.Register();
            var window = fixture.Window;
            // The size is fixed because the checks below use pixel numbers, such as the point (20,
            // 360) at half height near the left edge.
            window.Resize(1280, 720);
            var shot = Path.Combine(folder.FullName, "video.png");
            // The first-time reward and the advertisement panel are dealt with before the
            // free-cash button is pressed. Waiting 1 s of the five-second video leaves the bar
            // about a fifth full.
            var script = $"""
                until-scene MainMenu
                press MainMenuManager._CollectFirstTimeRewardButton
                press MainMenuManager.CloseAdPanel
                press MainMenuManager._FreeCashButton
                wait 1
                remember-bar HostOverlay.videoBar
                screenshot {shot}
                """;
            var output = new StringWriter();
            var code = ScriptRunner.RunText(script, new SessionOptions { ProfileDirectory = folder.FullName, Host = HostKind.Desktop }, window, output);
            Assert.True(code == 0, output.ToString());

            using var image = new Screenshot(shot);
            // The samples at 8% and 90% of the bar's width lie well away from the expected edge
            // near 20%, so a few frames of delay do not matter.
            var mid = bar.Y + bar.Height / 2;
            Assert.True(bar.Width > 300, $"bar {bar}");
            // About a fifth played: amber at the start of the bar, the dark track near its end.
            Screenshot.Near(Theme.Accent, image.At(new(bar.X + bar.Width * 0.08f, mid)), 90, "played part of the bar");
            Screenshot.Near(Theme.SteelDark, image.At(new(bar.X + bar.Width * 0.9f, mid)), 60, "unplayed part of the bar");
            Assert.True(Screenshot.Brightness(image.At(new(20, 360))) < 90, "the menu beside the card is dimmed");
        }
        finally
        {
            GameSession.DesktopHostFactory = previous;
            ScriptCommands.Unregister("remember-bar");
            folder.Delete(recursive: true);
        }
    }
}
