/*
 * Plays one script in the real window and compares the two screenshots it takes, before and after
 * the first-run reward is collected. A temporary command, remember-rect, runs as part of the
 * script to note where the panel lies in pixels, and the comparison is then limited to that area.
 * The window comes from a fixture and outlives the test, whereas the profile, the images and the
 * command are released at the end.
 */
using Kestrel.Desktop.Scripting;
using Kestrel.Desktop.Session;
using Kestrel.Desktop.Tests.Window;
using Kestrel.Engine.Ui;
using Raylib_cs;

namespace Kestrel.Desktop.Tests.Scripts;

/// <summary>The same scripts in the real window: frames are drawn and screenshots show the screen the script reached.</summary>
[Collection("window")]
public sealed class WindowScriptTests(WindowFixture fixture)
{
    [WindowFact]
    public void Screenshots_show_the_first_run_panel_and_then_the_main_menu()
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-window-script-");
        var panel = default(RectF);
        // Has to run while the panel is on screen, so the script calls it before pressing the
        // reward button. The handler stores its result in the local variable that the pixel
        // comparison reads later.
        ScriptCommands.Register("remember-rect", (cx, target) =>
        {
            var o = TargetResolver.ObjectOf(cx.Resolve(target))!;
            var scale = o.GetComponentInParent<Canvas>()!.PixelScale;
            // Layout rectangles are in canvas units while screenshots are in pixels, so position
            // and size are both multiplied by the canvas scale.
            panel = new RectF(o.Rect!.World.Min * scale, o.Rect.World.Size * scale);
            return null;
        });
        try
        {
            var window = fixture.Window;
            // The window is shared, so its size is set here instead of relying on what an earlier
            // test left.
            window.Resize(1280, 720);
            var first = Path.Combine(folder.FullName, "first-run.png");
            var menu = Path.Combine(folder.FullName, "main-menu.png");
            var script = $"""
                until-scene MainMenu
                click MainMenuManager.AdPanel/CloseAdPanel
                wait 0.3
                remember-rect MainMenuManager.firstTimePanel
                screenshot {first}
                press MainMenuManager._CollectFirstTimeRewardButton
                wait 0.3
                screenshot {menu}
                """;
            var output = new StringWriter();
            var code = ScriptRunner.RunText(script, new SessionOptions { ProfileDirectory = folder.FullName, Host = HostKind.Scripted }, window, output);
            Assert.True(code == 0, output.ToString());

            var a = Raylib.LoadImage(first);
            var b = Raylib.LoadImage(menu);
            try
            {
                Assert.Equal((1280, 720), (a.Width, a.Height));
                // Guards against blank frames: a picture in one colour has a spread of 0, and two
                // such pictures could still differ enough to pass the comparison below.
                Assert.True(Spread(a) > 30 && Spread(b) > 30, "a screenshot is (nearly) one colour");
                // Where the panel was, most pixels changed once it was collected away.
                var changed = 0; var total = 0;
                // Samples every third pixel in both directions and stays 4 pixels inside the
                // panel, away from its blended edges. A pixel counts as changed when its three
                // channel differences add up to more than 40 of a possible 765.
                for (var y = (int)panel.Y + 4; y < (int)panel.Max.Y - 4; y += 3)
                for (var x = (int)panel.X + 4; x < (int)panel.Max.X - 4; x += 3)
                {
                    total++;
                    var p = Raylib.GetImageColor(a, x, y); var q = Raylib.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40) changed++;
                }
                // Without a minimum, a wrongly computed or tiny rectangle would be judged on a
                // handful of samples. A thousand samples correspond to roughly 9000 pixels of
                // panel.
                Assert.True(total > 1000, $"panel rectangle too small: {panel}");
                Assert.True(changed > total / 2, $"only {changed} of {total} panel pixels changed");
            }
            finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
        }
        finally
        {
            ScriptCommands.Unregister("remember-rect");
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Difference between the brightest and darkest of a grid of samples.</summary>
    private static int Spread(Raylib_cs.Image image)
    {
        // Brightness is the sum of red, green and blue, from 0 to 765. Starting with the extremes
        // swapped lets the first sample replace both. At 1280 by 720, a step of 17 gives 76 by 43
        // samples.
        int lo = 765, hi = 0;
        for (var y = 0; y < image.Height; y += 17)
        for (var x = 0; x < image.Width; x += 17)
        {
            var c = Raylib.GetImageColor(image, x, y);
            var v = c.R + c.G + c.B;
            lo = Math.Min(lo, v); hi = Math.Max(hi, v);
        }
        return hi - lo;
    }
}
