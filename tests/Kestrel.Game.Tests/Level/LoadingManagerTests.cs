/*
 * Builds a two-scene game whose menu scene holds an inactive panel, switches the panel on and
 * counts the frames until the "Game" scene is active.
 */
using Kestrel.Engine;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Level;

public class LoadingManagerTests
{
    [Fact]
    public void Showing_the_loading_panel_opens_the_level_after_both_waits()
    {
        SceneObject? panel = null;
        var catalog = new SceneCatalog()
            .Add("MainMenu", (rt, _) =>
            {
                panel = rt.CreateObject("loadingPanel");
                panel.SetActive(false);
                panel.AddComponent<LoadingManager>();
            })
            .Add("Game", (rt, _) => rt.CreateObject("level"));
        using var runtime = new GameRuntime(catalog);
        runtime.Scenes.Load("MainMenu");
        // With the panel inactive these frames must leave the menu open, so the measured wait
        // begins at SetActive(true).
        runtime.RunFrame(1 / 60f);
        runtime.RunFrame(1 / 60f);
        Assert.Equal("MainMenu", runtime.Scenes.Active!.Name);

        panel!.SetActive(true);
        var frames = 0;
        // The cap of 120 frames lets a level that never opens fail at the next assert instead of
        // looping forever.
        while (runtime.Scenes.Active!.Name == "MainMenu" && frames < 120) { runtime.RunFrame(1 / 60f); frames++; }

        Assert.Equal("Game", runtime.Scenes.Active.Name);
        // 0.1 s + 0.34 s of game time at 60 frames a second.
        Assert.InRange(frames / 60f, 0.44f, 0.44f + 2 / 60f);
    }
}
