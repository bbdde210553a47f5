/*
 * Changes settings by name in running headless sessions and checks the effect on the player,
 * input, HUD, camera and audio, not just the stored value. Set goes through the session's
 * SettingsManager and then steps one frame, so checks read the state after that frame. The level
 * tests build a LevelRun and must step until the manager reports play before they act. Two tests
 * also restart the session, to check that seen hints and chosen values come back from the profile.
 */
using System.Numerics;
using Kestrel.Desktop.Session;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Input;
using Kestrel.Game;
using Kestrel.Game.Settings;

namespace Kestrel.Desktop.Tests.Level;

/// <summary>The player's settings reach what they set, in a level being played, and come back after a restart.</summary>
[Collection(LevelSessionCollection.Name)]
public sealed class SettingsEffectTests
{
    /// <summary>
    /// Looked up through the runtime on each call, so after a restart it gives the settings then in
    /// force.
    /// </summary>
    private static GameSettings SettingsOf(GameSession s) => SettingsManager.Of(s.Runtime)!.Settings;

    private static void Set(GameSession s, string name, string value)
    {
        // Null is the answer for an accepted value, so a misspelt name or refused value should
        // fail here and not in a later check.
        Assert.Null(SettingsOf(s).Set(name, value));
        s.Step();
    }

    /// <summary>Degrees turned and pitched by one frame of mouse movement.</summary>
    private static (float Yaw, float Pitch) Turn(LevelRun run, Vector2 counts)
    {
        // The angles are subtracted without wrapping, so the result holds only while the turn does
        // not cross the point where yaw wraps round.
        var (yaw, pitch) = (run.Player.Yaw, run.Player.Pitch);
        run.Session.Runtime.Input.MouseDelta = counts;
        run.Session.Step();
        return (run.Player.Yaw - yaw, run.Player.Pitch - pitch);
    }

    [Fact]
    public void Sensitivity_inversion_bindings_field_of_view_and_volume_take_effect_in_play()
    {
        using var run = new LevelRun(1, 3);
        var s = run.Session;
        // Play does not begin at once, so up to 120 frames are allowed; the assertion after the
        // loop prints the panels and time scale that could be holding it back.
        for (var i = 0; i < 120 && !run.Manager.IsPlaying; i++) s.Step();
        Assert.True(run.Manager.IsPlaying, $"pause {run.Manager.isLevelPause} ad {run.Manager.AdPanel.ActiveSelf} loading {run.Manager.loadingPanel.ActiveSelf} ui {run.Manager.uiCanvas.ActiveInHierarchy} scale {s.Runtime.Time.Scale}");
        s.Step();
        Assert.True(s.Runtime.Input.CursorCaptured);

        // The turn per mouse count is the sensitivity; inverted, the same movement pitches the other way.
        Assert.Equal(-1.2f, Turn(run, new Vector2(10, 0)).Yaw, 2);
        // At 0.3 degrees a count, 10 counts turn 3 degrees; the -1.2 before it means a default of
        // 0.12. The 4 counts used for pitch below give 1.2 degrees, hence the limit of -1 and a
        // sum near zero once inverted.
        Set(s, "mouseSensitivity", "0.3");
        Assert.Equal(-3f, Turn(run, new Vector2(10, 0)).Yaw, 2);
        var down = Turn(run, new Vector2(0, 4)).Pitch;
        Set(s, "invertY", "true");
        var inverted = Turn(run, new Vector2(0, 4)).Pitch;
        Assert.True(down < -1f && MathF.Abs(inverted + down) < 0.05f, $"{down} then {inverted}");

        // A rebound key fires its action; the old one no longer does.
        Set(s, "bind.Grenade.0", "T");
        var grenades = run.Player.Grenades;
        s.Runtime.Input.Tap(Key.G);
        s.Step();
        Assert.Equal(grenades, run.Player.Grenades);
        s.Runtime.Input.Tap(Key.T);
        s.Step();
        Assert.Equal(grenades - 1, run.Player.Grenades);
        // The HUD's prompt names the new key, and the pad's button once the pad is used.
        var prompt = run.Manager.uiCanvas.GetComponentInChildren<BindingPrompt>()!;
        Assert.Equal("T", prompt.SceneObject.GetComponent<Kestrel.Engine.Ui.Text>()!.Value);
        // Y is pressed only to make the pad the device in use. The prompt then shows RB, the
        // grenade's pad binding, and not the button that was pressed.
        s.Runtime.Input.TapPad(PadButton.Y);
        s.Step();
        Assert.Equal("RB", prompt.SceneObject.GetComponent<Kestrel.Engine.Ui.Text>()!.Value);

        Set(s, "quality", "high");
        Assert.Equal(Kestrel.Engine.Rendering.RenderQuality.High, s.Runtime.RenderSettings.Quality);
        Set(s, "quality", "auto");
        Assert.Equal(Kestrel.Engine.Rendering.RenderQualities.Default, s.Runtime.RenderSettings.Quality);
        Set(s, "cameraShake", "30");
        Assert.Equal(0.3f, Kestrel.CombatKit.ShotEffects.ShakeScale, 3);
        // The shake scale is static, so it is put back to full here; otherwise 0.3 would outlive
        // this session.
        Set(s, "cameraShake", "100");

        // The right stick turns at the stick speed, more slowly with the crosshair on an enemy.
        Set(s, "invertY", "false");
        Set(s, "padLookSpeed", "240");
        float StickTurn()
        {
            var yaw = run.Player.Yaw;
            s.Runtime.Input.SetStick(false, new Vector2(1, 0));
            s.Step();
            s.Runtime.Input.SetStick(false, Vector2.Zero);
            // Brings the difference into -180 to 180, so a turn across the wrap still reads as a
            // small one: from 2 to 358 is 356, plus 540 is 896, modulo 360 is 176, less 180 is -4.
            return (run.Player.Yaw - yaw + 540f) % 360f - 180f;
        }
        // 240 degrees a second over 60 frames is 4 degrees a frame, negative for a push to the
        // right.
        Assert.Equal(-4f, StickTurn(), 1);
        var world = Kestrel.CombatKit.KitWorld.Of(s.Runtime)!;
        var inSight = false;
        foreach (var enemy in world.Enemies)
        {
            if (enemy.IsDead || enemy.Head is not { } head) continue;
            run.Player.LookAt(head.SceneObject.Transform.Position);
            s.Step();
            // Walls may hide an enemy, so the ray must hit something tagged Flesh within the
            // weapon's range; the player's own object is passed along with the ray. The break
            // leaves the crosshair on that enemy, which the slowed stick turn below depends on.
            if (world.Raycast(run.Player.EyePosition, run.Player.LookDirection, run.Player.CurrentWeapon!.Range, out var hit, run.Player.SceneObject) && hit.Object.Tag == "Flesh")
            { inSight = true; break; }
        }
        Assert.True(inSight, "no enemy of level 1 in sight from the start");
        Assert.Equal(-4f * run.Player.PadAimSlowdown, StickTurn(), 1);

        // The horizontal field of view reaches the camera, across the long side in portrait.
        Set(s, "fieldOfView", "80");
        for (var i = 0; i < 60; i++) s.Step();
        // On a wide screen 80 degrees is the horizontal angle, so the camera's vertical one is
        // smaller, about 50.5. In portrait the long side is the vertical one, and the camera takes
        // 80 as it is. A second of frames passes before each reading.
        Assert.Equal(GameSettings.VerticalFieldOfView(80, 1280, 720), run.Player.ViewCamera!.FieldOfView, 1);
        s.Runtime.Ui.ScreenSize = new Vector2(720, 1280);
        for (var i = 0; i < 60; i++) s.Step();
        Assert.Equal(80f, run.Player.ViewCamera!.FieldOfView, 1);

        // The mix: master times music or effects; the profile's mute still silences.
        Set(s, "masterVolume", "50");
        Set(s, "effectsVolume", "40");
        Set(s, "musicVolume", "10");
        var source = run.Player.SceneObject.AddComponent<AudioSource>();
        // Master 50% times effects 40% is 0.2; times music 10% it is 0.05.
        Assert.Equal(0.2f, s.Runtime.Audio.VolumeFor(source, music: false), 3);
        Assert.Equal(0.05f, s.Runtime.Audio.VolumeFor(source, music: true), 3);
        source.Mute = true;
        Assert.Equal(0f, s.Runtime.Audio.VolumeFor(source, music: false));

        // Losing the window's focus pauses play unless the player turned that off.
        var manager = SettingsManager.Of(s.Runtime)!;
        Set(s, "pauseOnFocusLoss", "false");
        // The order matters: the refused pause must come first, as the second loss of focus leaves
        // the level paused.
        manager.FocusLost();
        Assert.True(run.Manager.IsPlaying);
        Set(s, "pauseOnFocusLoss", "true");
        manager.FocusLost();
        Assert.True(run.Manager.isLevelPause);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    [InlineData(1280, 1024)]
    public void A_level_1_hint_stands_clear_of_the_counters_on_every_screen_shape(int width, int height)
    {
        using var run = new LevelRun(1, 5);
        var s = run.Session;
        s.Runtime.Ui.ScreenSize = new Vector2(width, height);
        for (var i = 0; i < 120 && !run.Manager.IsPlaying; i++) s.Step();
        s.Step();
        var hint = s.Runtime.FindObjectOfType<FirstPlayHints>()!.SceneObject.Find("Hint")!;
        Assert.True(hint.ActiveSelf);
        // Layout is run by hand so that the rectangles read below belong to this screen size.
        s.Runtime.Ui.Layout();
        var r = hint.Rect!.World;
        var play = run.Manager.gamePlayPanel;
        var screen = play.Rect!.World;
        Assert.True(r.Min.X >= screen.Min.X && r.Min.X + r.Width <= screen.Min.X + screen.Width, $"the hint leaves the screen: {r}");
        foreach (var name in (string[])["Health", "Objectives", "Kills", "Time", "PauseButton", "Ammo", "WeaponName", "Grenades", "HealthKitButton"])
        {
            // Only an intersection with both width and height above zero is an overlap, so
            // rectangles that just touch pass. A counter missing under its name throws instead of
            // being skipped.
            var o = r.Intersect(play.Find(name)!.Rect!.World);
            Assert.True(o.Width <= 0f || o.Height <= 0f, $"the hint overlaps {name} at {width}x{height}");
        }
    }

    [Fact]
    public void Level_1_hints_come_one_at_a_time_go_when_done_and_stay_seen_after_a_restart()
    {
        using var run = new LevelRun(1, 5);
        var s = run.Session;
        for (var i = 0; i < 120 && !run.Manager.IsPlaying; i++) s.Step();
        s.Step();
        var hints = s.Runtime.FindObjectOfType<FirstPlayHints>()!;
        var input = s.Runtime.Input;
        var seen = new List<string?>();
        void Do(Action act, int frames = 1)
        {
            // The hint is noted before the action, so the list holds what was on screen when each
            // action was made. The action runs once here and again before each of the first given
            // number of steps, so it must bear repeating. The call always lasts 50 steps, which
            // leaves time for the next hint to appear.
            seen.Add(hints.Current);
            act();
            for (var i = 0; i < 50; i++) { if (i < frames) act(); s.Step(); }
        }
        Do(() => input.SetKey(Key.W, true), 20);
        input.SetKey(Key.W, false);
        Do(() => input.MouseDelta = new Vector2(5, 0));
        Do(() => input.SetMouse(MouseButton.Right, true), 30);
        input.SetMouse(MouseButton.Right, false);
        Do(() => input.Tap(Key.Space)); // not the fire binding: the fire hint waits
        Do(() => input.SetMouse(MouseButton.Left, true));
        input.SetMouse(MouseButton.Left, false);
        Do(() => input.Tap(Key.R));
        Do(() => input.Tap(Key.G));
        Do(() => input.Tap(Key.H));
        // Fire stands twice because Space did not complete it, so the same hint was still showing
        // when the left button was pressed.
        Assert.Equal(["move", "look", "aim", "fire", "fire", "reload", "grenade", "healthKit"], seen);
        Assert.Null(hints.Current);

        var file = SettingsManager.Of(s.Runtime)!.File.Path!;
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["hintsSeen"]!.AsArray().Select(x => x!.GetValue<string>());
        // The stored names are not sorted here, so the file itself must list them in ordinal
        // order.
        Assert.Equal(GameSettings.HintNames.Order(StringComparer.Ordinal), stored);
        s.Restart();
        // The restart has to load its way back to the game scene, which gets up to 600 frames.
        // Inactive objects are searched too, so a hint object that is merely hidden also fails the
        // test.
        for (var i = 0; i < 600 && !(s.Runtime.Scenes.Active is { Name: GameApp.GameSceneName, Started: true }); i++) s.Step();
        s.Step();
        Assert.Null(s.Runtime.FindObjectOfType<FirstPlayHints>(includeInactive: true));
    }

    [Fact]
    public void Settings_survive_a_restart_in_the_profile_folder_and_apply_again()
    {
        var folder = Directory.CreateTempSubdirectory("kestrel-settings-session-");
        try
        {
            // The session is disposed on leaving the try block, before the finally clause deletes
            // the folder its profile lives in.
            using var session = GameSession.Start(new SessionOptions
            {
                ProfileDirectory = folder.FullName, Host = HostKind.Scripted, Scripted = true, Seed = 1, Headless = true,
            });
            var chosen = new Dictionary<string, string>
            {
                ["mouseSensitivity"] = "0.25", ["scopeSensitivity"] = "0.5", ["invertY"] = "true", ["aimMode"] = "toggle",
                ["crouchMode"] = "toggle", ["padLookSpeed"] = "300", ["padDeadZone"] = "0.25", ["fieldOfView"] = "104",
                ["quality"] = "high", ["windowMode"] = "borderless", ["resolution"] = "1920x1080", ["vsync"] = "false",
                ["frameCap"] = "144", ["showFps"] = "true", ["cameraShake"] = "30", ["masterVolume"] = "70",
                ["musicVolume"] = "20", ["effectsVolume"] = "90", ["language"] = "en", ["pauseOnFocusLoss"] = "false",
                ["hints"] = "false",
            };
            // Makes the table cover the whole list of settings: a new setting fails here until it
            // is given a value above.
            Assert.Equal(GameSettings.All.Select(x => x.Name).Order(), chosen.Keys.Order());
            foreach (var (name, value) in chosen) Set(session, name, value);
            Set(session, "bind.Fire.1", "F");
            Assert.True(File.Exists(Path.Combine(folder.FullName, SettingsFile.FileName)));

            session.Restart();
            session.Step();
            var back = SettingsOf(session);
            foreach (var (name, value) in chosen) Assert.Equal(value, back.Get(name));
            var input = session.Runtime.Input;
            // Input must use the very bindings object the settings hold, so a later rebinding
            // reaches it without a copy. F then fires because it was stored as Fire's binding
            // before the restart.
            Assert.Same(back.Bindings, input.Actions);
            input.SetKey(Key.F, true);
            Assert.True(input.IsDown(GameAction.Fire));
            Assert.Equal(0.7f, session.Runtime.Audio.MasterVolume, 3);
            Assert.Equal(0.25f, input.Pad.DeadZone, 3);
        }
        finally { folder.Delete(recursive: true); }
    }
}
