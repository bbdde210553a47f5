using System.Numerics;
using Kestrel.Engine.Ui;
using static Kestrel.Desktop.Tests.Window.Screenshot;
using Kestrel.Game.Ui;

namespace Kestrel.Desktop.Tests.Window;

[Collection("window")]
public sealed class ScreenTests(WindowFixture fixture)
{
    /// <summary>Where a point of the sample's centred frame lands on a screen, by the orientation scaling rule.</summary>
    private static Vector2 ToScreen(Vector2 framePoint, Vector2 screen)
    {
        var scale = Canvas.ScaleFor(screen, CanvasScale.Orientation);
        var canvas = screen / scale;
        var origin = (canvas - new Vector2(SampleScreen.FrameSize)) * 0.5f;
        return (origin + framePoint) * scale;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void SampleScreenDrawsThemeColoursWhereTheLayoutPutsThem(int width, int height)
    {
        var window = fixture.Window;
        window.Resize(width, height);
        var screen = new Vector2(width, height);
        var runtime = SampleScreen.Create(screen);
        window.Present(runtime); // first sight of the test's own characters extends the atlas
        var path = Screenshot.TempPath($"sample-{width}x{height}.png");
        Assert.True(window.SaveScreenshot(runtime, path));

        using var shot = new Screenshot(path);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Vector2 P(float x, float y) => ToScreen(new Vector2(x, y), screen);

        var panel = SampleScreen.LeftPanel;
        Near(Theme.Panel, shot.At(P(panel.X + 8, panel.Y + 200)), 12, "panel face");
        Near(Theme.PanelEdge, shot.At(P(panel.X + 0.5f, panel.Y + 200)), 40, "panel outline");
        // Rounded corner: the very corner pixel shows the backdrop, not the panel.
        Near(Theme.Backdrop, shot.At(P(panel.X + 1, panel.Y + 1)), 20, "rounded corner");

        // The primary button's gradient: amber at the top, darker amber at the bottom.
        var play = SampleScreen.PlayButton;
        var top = shot.At(P(play.Max.X - 12, play.Y + 8));
        var bottom = shot.At(P(play.Max.X - 12, play.Max.Y - 8));
        Near(Theme.Accent, top, 40, "button top");
        Near(Theme.AccentDark, bottom, 40, "button bottom");

        // A disabled button is grey whatever its style.
        var grey = shot.At(P(SampleScreen.DisabledButton.X + 12, SampleScreen.DisabledButton.Center.Y));
        Assert.True(Math.Abs(grey.R - grey.G) < 8 && Math.Abs(grey.G - grey.B) < 8, $"disabled button not grey: {grey}");

        var bar = SampleScreen.HalfBar;
        Near(Theme.Energy, shot.At(P(bar.X + bar.Width * 0.25f, bar.Center.Y)), 12, "filled half");
        Near(Theme.SteelDark, shot.At(P(bar.X + bar.Width * 0.75f, bar.Center.Y)), 12, "empty half");

        // A quarter radial fill covers the top-right quadrant only.
        var dial = SampleScreen.Dial;
        Near(Theme.Gold, shot.At(P(dial.X + dial.Width * 0.75f, dial.Y + dial.Height * 0.25f)), 12, "dial top right");
        Near(Theme.Backdrop, shot.At(P(dial.X + dial.Width * 0.25f, dial.Y + dial.Height * 0.25f)), 12, "dial top left");
        Near(Theme.Backdrop, shot.At(P(dial.X + dial.Width * 0.75f, dial.Y + dial.Height * 0.75f)), 12, "dial bottom right");

        // A quarter vertical fill rises from the bottom.
        var gauge = SampleScreen.Gauge;
        Near(Theme.Danger, shot.At(P(gauge.Center.X, gauge.Y + gauge.Height * 0.9f)), 12, "gauge bottom");
        Near(Theme.Backdrop, shot.At(P(gauge.Center.X, gauge.Y + gauge.Height * 0.6f)), 12, "gauge above the fill");

        // Chinese and Latin glyphs put ink inside the panel's title and the wrapped body.
        Assert.True(shot.Ink(P(panel.X + 10, panel.Y + 20), P(panel.Max.X - 10, panel.Y + 70), Theme.Panel) > 200, "title has no glyphs");
        // The body's third line (line height 24 units from 80) exists only when the text wrapped.
        Assert.True(shot.Ink(P(panel.X + 20, panel.Y + 128), P(panel.Max.X - 20, panel.Y + 148), Theme.Panel) > 100, "body did not wrap onto later lines");
        Assert.Equal(0, shot.Ink(P(panel.X + 20, panel.Y + 240), P(panel.Max.X - 20, panel.Y + 270), Theme.Panel));
    }
}

[Collection("window")]
public sealed class RadialFillTests(WindowFixture fixture)
{
    [WindowTheory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(0.95f)]
    public void RadialFillSweepsClockwiseFromTwelve(float amount)
    {
        var window = fixture.Window;
        window.Resize(1280, 720);
        var dial = new Kestrel.Engine.Ui.RectF(362, 88, 300, 400); // taller than wide: the corners are not at 45°
        var runtime = new Kestrel.Engine.GameRuntime(new Kestrel.Engine.SceneCatalog().Add("Dial", (rt, _) =>
        {
            var ui = new UiBuilder(rt);
            var root = ui.Canvas("Canvas", 0);
            var img = ui.Panel(root, "Dial", new UiRect
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = dial.Min, Size = dial.Size,
            }, Theme.Gold, 0);
            img.FillMethod = FillMethod.Radial;
            img.FillAmount = amount;
        }));
        runtime.Ui.ScreenSize = new Vector2(1280, 720);
        runtime.Boot();
        runtime.RunFrame(1 / 60f);
        var path = Screenshot.TempPath($"radial-{amount}.png");
        Assert.True(window.SaveScreenshot(runtime, path));
        using var shot = new Screenshot(path);
        var scale = 720 / 576f;
        for (var k = 0; k < 16; k++)
        {
            var turn = (k + 0.5f) / 16f;
            if (MathF.Abs(turn - amount) < 0.03f) continue; // too close to the edge of the sweep to call
            var a = turn * MathF.Tau;
            var p = dial.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 120f;
            Near(turn < amount ? Theme.Gold : Theme.Backdrop, shot.At(p * scale), 12, $"{turn:0.00} of a turn at fill {amount}");
        }
        runtime.Dispose();
    }
}
