using System.Numerics;
using Kestrel.Engine;
using Kestrel.Game.Level;
using Kestrel.Game.Level.World;
using Kestrel.Game.LevelSelection;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Startup;

/// <summary>Build position 1: the splash with the busy indicator, and the <see cref="Preloader"/> that opens the menu.</summary>
public static class StartupScene
{
    public static Caption Tagline => Caption.Of("menu.tagline");

    public static void Build(GameRuntime runtime, Scene scene)
    {
        var ui = new UiBuilder(runtime);
        var canvas = ui.Canvas("SplashCanvas", 0);
        var bg = ui.Panel(canvas, "Background", UiRect.Stretch(), Theme.Backdrop, 0);
        bg.GradientBottom = Color.Hex(0x05070A);
        bg.RaycastTarget = false;
        // A soft amber halo behind the emblem.
        var halo = ui.Panel(canvas, "Halo", UiRect.Centered(0, -80, 300, 300), Theme.Accent.WithAlpha(0.06f), 150);
        halo.RaycastTarget = false;
        ui.Icon(canvas, "Emblem", MenuArt.Emblem, UiRect.Centered(0, -80, 200, 200));
        var title = ui.Label(canvas, "Title", "KESTREL STRIKE", UiRect.Centered(0, 50, 560, 64), Theme.TitleSize + 6, Theme.TextPrimary, bold: true);
        title.Shadow = true;
        ui.Label(canvas, "Tagline", Tagline, UiRect.Centered(0, 98, 520, 30), Theme.BodySize, Theme.Accent);

        // Loading bar with three pulsing dots; both show only while the busy indicator is up.
        var indicator = ui.Node(canvas, "BusyIndicator", UiRect.Centered(0, 170, 320, 40));
        ui.Panel(indicator, "Track", UiRect.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(320, 8)), Theme.PanelRaised, 4);
        var fill = ui.Panel(indicator, "Fill", UiRect.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(320, 8)), Theme.Accent, 4);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var dots = new SceneObject[3];
        for (var i = 0; i < dots.Length; i++)
            dots[i] = ui.Panel(indicator, "Dot" + i, UiRect.At(new Vector2(0.5f, 1), new Vector2((i - 1) * 22, 0), new Vector2(10, 10)), Theme.TextSecondary, 5).SceneObject;
        var view = indicator.AddComponent<BusyIndicatorView>();
        view.Bar = fill;
        view.Dots = dots;
        view.Duration = Preloader.WaitSeconds;

        ui.Label(canvas, "Version", "v" + runtime.Services.App.Version, UiRect.At(new Vector2(1, 1), new Vector2(-16, -12), new Vector2(200, 24)),
            Theme.SmallSize, Theme.TextDim, TextAlign.Right);

        runtime.CreateObject("Preloader").AddComponent<Preloader>();

        // Paint the menu's and the level's pictures and synthesise the sounds on worker threads while the splash shows.
        SoundSynth.Prewarm();
        LevelPictures.WarmUp();
        HudPictures.WarmUp();
        // The menu's art, the surfaces' tiles and the places' baked occlusion are only for the picture: a run
        // without a window has no use for them (its scenery takes untextured surfaces), and making them would keep
        // the workers from the level such a run opens at once.
        if (runtime.Services.Headless) return;
        MenuArt.Prewarm();
        Surfaces.Prewarm();
        // The place the player last chose is the likeliest to open first.
        SceneryBake.Prewarm(LevelCatalogue.Find(runtime.Services.Profile.ReadInt(ProfileKeys.SelectedLevelIndex))?.Environment);
    }
}
