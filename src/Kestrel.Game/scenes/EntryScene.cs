using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Scenes;

/// <summary>
/// Build position 0: the loader that hands over to the start-up scene at its first frame, plus the two
/// run-long objects (the host receiver and the sound player). It is on screen for one frame only.
/// </summary>
public static class EntryScene
{
    public static void Build(GameRuntime runtime, Scene scene)
    {
        var ui = new UiBuilder(runtime);
        var canvas = ui.Canvas("EntryCanvas", 0);
        ui.Panel(canvas, "Background", UiRect.Stretch(), Theme.Backdrop, 0);
        ui.Label(canvas, "Title", "KESTREL STRIKE", UiRect.Centered(0, 0, 600, 60), Theme.TitleSize, Theme.TextPrimary, bold: true);

        runtime.CreateObject("loading").AddComponent<loading>();
        runtime.CreateObject("ClientIdeMessage").AddComponent<ClientIdeMessage>();

        var music = runtime.CreateObject("MusicController");
        music.AddComponent<AudioSource>();
        music.AddComponent<MusicController>();
    }
}
