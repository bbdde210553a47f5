/*
 * Drives a real game session in the shared test window, from an empty profile to the first-run
 * panel and on to the main menu. The local Step function advances window and session together, and
 * screenshots are then sampled at points computed from the live layout. Expected colours come from
 * the same UI objects, so the test follows the theme rather than fixed values. The order matters:
 * each capture shows the state left by the preceding steps.
 */
using System.Numerics;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Raylib_cs;
using static Kestrel.Desktop.Tests.Window.Screenshot;
using EngineColor = Kestrel.Engine.Color;
using Kestrel.Game;
using Kestrel.Game.MainMenu;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>The real game in the real window: a fresh profile reaches the first-run panel, then the main menu.</summary>
[Collection("window")]
public sealed class MainMenuWindowTests(WindowFixture fixture)
{
    /// <summary>A point inside an object's rectangle, in screen pixels (fractions of its width and height).</summary>
    private static Vector2 Inside(SceneObject o, float fx, float fy)
    {
        // World is in canvas units, so the point is multiplied by the canvas's PixelScale to index
        // a screenshot. Fractions (0.5, 0.5) give the centre.
        var canvas = o.GetComponentInParent<Kestrel.Engine.Ui.Canvas>()!;
        var r = o.Rect!.World;
        return (r.Min + r.Size * new Vector2(fx, fy)) * canvas.PixelScale;
    }

    /// <summary>
    /// An image without a bottom colour is flat: both ends of the blend are then Color, and any fy
    /// returns it.
    /// </summary>
    private static EngineColor GradientAt(Kestrel.Engine.Ui.Image image, float fy) =>
        EngineColor.Lerp(image.Color, image.GradientBottom ?? image.Color, fy);

    [WindowFact]
    public void FreshProfileShowsFirstRunPanelThenTheMainMenu()
    {
        var window = fixture.Window;
        window.Resize(1280, 720);
        var profile = Directory.CreateTempSubdirectory("kestrel-window-");
        using var session = GameSession.Start(new SessionOptions
        {
            ProfileDirectory = profile.FullName, ClockStart = new DateTime(2026, 1, 5, 10, 0, 0), Seed = 1, Host = HostKind.Scripted,
        });
        GameRuntime Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Each frame prepares the window before the session steps and presents after it,
                // so the picture shows the state just computed.
                window.Prepare(session.Runtime);
                session.Step();
                window.Present(session.Runtime);
            }
            return session.Runtime;
        }

        var runtime = Step(1);
        // Waits up to 600 more frames for the menu scene to be active and started. Running out
        // does not fail here; the checks on menu below do.
        for (var i = 0; i < 600 && runtime.Scenes.Active is not { Name: GameApp.MainMenuSceneName, Started: true }; i++) Step(1);
        var menu = runtime.FindObjectOfType<MainMenuManager>()!;
        Assert.NotNull(menu);
        // An open ad panel could cover the sampled points; two frames then let the change reach
        // the screen.
        menu.CloseAdPanel();
        Step(2);

        var first = Screenshot.TempPath("menu-first-run.png");
        Assert.True(window.SaveScreenshot(runtime, first));
        var card = menu.firstTimePanel.Find("Card")!;
        var collect = menu.firstTimePanel.Find("CollectFirstTimeRewardButton")!;
        using (var shot = new Screenshot(first))
        {
            // Samples sit near the side edges, at 2% and 97% of the width, away from centred
            // content. Height 0.5 matches the fraction given to GradientAt.
            Near(GradientAt(card.GetComponent<Kestrel.Engine.Ui.Image>()!, 0.5f), shot.At(Inside(card, 0.02f, 0.5f)), 16, "first-run card");
            Near(GradientAt(collect.GetComponent<Kestrel.Engine.Ui.Image>()!, 0.5f), shot.At(Inside(collect, 0.97f, 0.5f)), 24, "collect button");
            // The scrim darkens the menu around the card.
            Assert.True(Brightness(shot.At(new Vector2(40, 360))) < 150, "no scrim behind the first-run panel");
        }

        // Pointing at the collect button lights it up (hover comes through the window's mouse input).
        var normal = ColourAt(runtime, collect);
        Raylib.SetMousePosition((int)Inside(collect, 0.97f, 0.5f).X, (int)Inside(collect, 0.97f, 0.5f).Y);
        Step(2);
        Assert.Same(collect.GetComponent<Kestrel.Engine.Ui.Button>(), runtime.Ui.Hovered);
        Assert.True(Brightness(ColourAt(runtime, collect)) > Brightness(normal) + 15, "hover did not brighten the button");

        Assert.True(runtime.Ui.ClickAt(runtime.Ui.ScreenCenterOf(collect)));
        // Moves the pointer off the buttons, since a hovered play button would be brighter than
        // its plain gradient.
        Raylib.SetMousePosition(5, 700);
        Step(2);
        Assert.False(menu.firstTimePanel.ActiveInHierarchy);
        var play = menu.mainMenuPanel.FindDeep("PlayButton")!;
        Near(GradientAt(play.GetComponent<Kestrel.Engine.Ui.Image>()!, 0.5f), ColourAt(runtime, play), 24, "play button");
    }

    private Raylib_cs.Color ColourAt(GameRuntime runtime, SceneObject o)
    {
        // Takes a new screenshot without advancing a frame, so callers must Step first for a
        // change to show. The point is the one the hover code aims at.
        var path = Screenshot.TempPath($"menu-{o.Name}.png");
        Assert.True(fixture.Window.SaveScreenshot(runtime, path));
        using var shot = new Screenshot(path);
        return shot.At(Inside(o, 0.97f, 0.5f));
    }
}
