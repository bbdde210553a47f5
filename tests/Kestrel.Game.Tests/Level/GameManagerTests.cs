/*
 * Runs the level scene without a window and checks how GameManager sets up a level, spends items,
 * counts kills and ends the fight. LevelRun writes the chosen level and weapons to an in-memory
 * profile, starts the game, loads the scene and keeps its controller; tests then press its buttons
 * or report kills and step frames by hand. Results are read from the profile, the panels, the
 * recorded host calls and the analytics events. Delays and key presses only take effect as frames
 * run, so the number of frames between an action and its check matters.
 */
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Host;
using Kestrel.Game.Level;
using Kestrel.Game.Level.World;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Tests.Level;

/// <summary>The level scene opened straight on a chosen level, on an in-memory profile and a recording host.</summary>
internal sealed class LevelRun : IDisposable
{
    /// <summary>
    /// One fixed step for all runs, so a wait is an exact number of frames.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The setUp callback runs after the default level and weapons are written, so it can replace
    /// them, and before the game starts, so the level reads its values.
    /// </summary>
    public LevelRun(int level, Action<MemoryProfile>? setUp = null)
    {
        Profile.WriteInt("SELECTEDLEVELINDEX", level);
        Profile.WriteInt("PRIMARYWEAPON", 1);
        Profile.WriteInt("SECONDARYWEAPON", 6);
        setUp?.Invoke(Profile);
        Services = new RuntimeServices { Profile = Profile, Host = Host, Random = new SeededRandom(3), Analytics = Analytics };
        Runtime = GameApp.Start(Services);
        // The entry scene leaves its persistent host receiver behind and hands over to the start-up scene.
        for (var i = 0; i < 10 && Runtime.Scenes.Active?.Name != GameApp.StartupSceneName; i++) Frames(1);
        Runtime.Scenes.Load(GameApp.GameSceneName);
        // The load happens at the end of the first frame; the second is the first one the new
        // scene runs.
        Frames(2);
        Gm = Runtime.FindObjectOfType<GameManager>()
            ?? throw new InvalidOperationException("no level controller: " + string.Join("\n", Services.Log.Lines));
    }

    public MemoryProfile Profile { get; } = new();
    public ScriptedHost Host { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RuntimeServices Services { get; }
    public GameRuntime Runtime { get; }
    /// <summary>
    /// Found once, at construction. After a scene reload this still refers to the old controller,
    /// and Player goes through it.
    /// </summary>
    public GameManager Gm { get; }
    public FpsPlayer Player => Gm.player;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>
    /// Counts frames rather than game time, so it advances even while the time scale is zero. For
    /// example 2.2 seconds is 132 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    public void Dispose() => Runtime.Dispose();
}

public class GameManagerTests
{
    [Fact]
    public void The_frame_that_loads_a_level_is_drawn_with_its_real_counters_and_objectives()
    {
        // LevelRun is not used here because it runs two frames after the load, and this test needs
        // the state after exactly one.
        var profile = new MemoryProfile();
        profile.WriteInt("SELECTEDLEVELINDEX", 4);
        using var rt = GameApp.Start(new RuntimeServices { Profile = profile, Host = new ScriptedHost(), Random = new SeededRandom(3) });
        for (var i = 0; i < 10 && rt.Scenes.Active?.Name != GameApp.StartupSceneName; i++) rt.RunFrame(LevelRun.Frame);
        rt.Scenes.Load(GameApp.GameSceneName);
        rt.RunFrame(LevelRun.Frame); // the load happens at this frame's end, just before it is drawn

        var gm = rt.FindObjectOfType<GameManager>()!;
        Assert.NotEqual("0/0", gm.enemyKilledText.Value);
        Assert.Equal(LevelCatalogue.Find(4)!.Second.Text, gm.secondObjectiveText.Value);
        Assert.NotEqual("", gm.thirdObjectiveText.Value);
    }

    [Theory]
    // level, environment, fog, fog colour, fog density (0 = the scene's), sky
    [InlineData(1, 1, true, "#585858FF", 0f, 1)]
    [InlineData(3, 2, true, "#FFFFFFFF", 0.02f, 2)]
    [InlineData(7, 6, false, null, 0f, 0)]
    [InlineData(30, 6, false, null, 0f, 0)]
    public void Level_start_places_the_player_wakes_one_spawner_and_sets_the_look(int level, int env, bool fog, string? colour, float density, int sky)
    {
        using var run = new LevelRun(level);
        var gm = run.Gm;
        var render = run.Runtime.RenderSettings;
        var sceneDensity = Kestrel.Game.Level.World.LevelWorld.SceneFogDensity;

        Assert.Equal(level, gm.currentLevel);
        Assert.Equal(LevelCatalogue.Find(level)!.Enemies, gm.totalEnemies);
        Assert.Equal(LevelCatalogue.Find(level)!.TimeLimit, gm.totalTime);
        // Levels count from one and the arrays from zero: level 30 uses spawn point and spawner
        // 29.
        var spawn = gm.playerSpawnPoints[level - 1].Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(spawn, run.Player.Transform.Position) < 1.5f, $"player at {run.Player.Transform.Position}, spawn {spawn}");
        // Each of the 30 spawners is compared, so a second one awake fails as surely as the right
        // one asleep.
        for (var i = 0; i < 30; i++) Assert.Equal(i == level - 1, gm.enemySpawners[i].ActiveSelf);
        for (var e = 0; e < 7; e++) Assert.Equal(e == env, gm.environments[e].ActiveSelf);
        Assert.Equal(fog, render.Fog);
        if (colour is not null)
        {
            Assert.True(Color.TryParseHtml(colour, out var c));
            Assert.Equal(c, render.FogColor);
            Assert.Equal(c, gm.newColor);
        }
        else Assert.Equal(Color.Clear, gm.newColor);
        // A density of 0 in the table means the level keeps the value the scene came with.
        Assert.Equal(density == 0 ? sceneDensity : density, render.FogDensity);
        Assert.Same(gm.skyboxMaterials[sky], render.Skybox);
        // Single also proves that the start is reported once, although two frames have run.
        Assert.Equal("1.3_LevelStart_" + level, Assert.Single(run.Analytics.Events));
    }

    /// <summary>
    /// 0 and 31 lie just outside levels 1 to 30. The number is still kept in currentLevel, but no
    /// enemies, spawner or environment follow from it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    public void A_level_number_outside_the_catalogue_sets_nothing_up(int level)
    {
        using var run = new LevelRun(level);
        var gm = run.Gm;
        Assert.Equal(level, gm.currentLevel);
        Assert.Equal(0, gm.totalEnemies);
        Assert.All(gm.enemySpawners, s => Assert.False(s.ActiveSelf));
        Assert.All(gm.environments, e => Assert.False(e.ActiveSelf));
        Assert.Equal("任务完成", gm.firstObjectiveText.Value);
        Assert.Equal("", gm.secondObjectiveText.Value);
    }

    [Theory]
    [InlineData(0, 0, 0.3f)]  // no kit: only the click
    [InlineData(1, 0, 1f)]    // one kit: spent, full health, full bar
    public void Health_kit(int kits, int left, float fill)
    {
        using var run = new LevelRun(2, p => p.WriteInt("HEALTHKIT", kits));
        run.Player.HitPoints = 30;
        // The bar gets a known start, 30 of 100 or 0.3, which the row without a kit expects to
        // find unchanged.
        run.Gm.UpdatePlayerHealth(30);
        run.Gm._HealthKitButton();
        Assert.Equal(left, run.Profile.ReadInt("HEALTHKIT"));
        Assert.Equal(fill, run.Gm.healthFillImage.FillAmount, 3);
        Assert.Equal(kits > 0 ? 100f : 30f, run.Player.HitPoints);
        Assert.Equal(left.ToString(), run.Gm.healthKitAmountText.Value);
    }

    [Fact]
    public void H_uses_a_health_kit_while_playing_but_not_while_paused()
    {
        using var run = new LevelRun(2, p => p.WriteInt("HEALTHKIT", 2));
        run.Player.HitPoints = 30;
        run.Gm._PauseButton();
        // A press is acted on in the next frame, so a frame must run before the kit count is read.
        run.Runtime.Input.Tap(Kestrel.Engine.Input.Key.H);
        run.Frames(1);
        Assert.Equal(2, run.Profile.ReadInt("HEALTHKIT"));
        run.Gm._ResumeButton();
        run.Frames(1);
        run.Runtime.Input.Tap(Kestrel.Engine.Input.Key.H);
        run.Frames(1);
        Assert.Equal(1, run.Profile.ReadInt("HEALTHKIT"));
        Assert.Equal(100f, run.Player.HitPoints);
    }

    [Fact]
    public void Scope_overlay_shows_the_picture_of_the_sniper_in_hand_and_hides_the_scoped_items()
    {
        using var run = new LevelRun(2);
        var gm = run.Gm;
        var before = gm.scopeSprite.Picture;
        // Weapon 1 (an assault rifle) in hand: the overlay shows but keeps its picture.
        gm.EnableScopeImage();
        Assert.True(gm.scopeImage.SceneObject.ActiveSelf);
        Assert.Same(before, gm.scopeSprite.Picture);
        // The scoped items are hidden for any weapon in hand, even when the picture does not
        // change.
        Assert.All(gm.scopes, o => Assert.False(o.ActiveSelf));

        // Weapon 6 is carried because LevelRun stores it as the secondary weapon; its picture is
        // the first in scopeSprites.
        Assert.True(run.Player.SwitchTo(6));
        gm.EnableScopeImage();
        Assert.Same(gm.scopeSprites[0], gm.scopeSprite.Picture);
        gm.DiableScopeImage();
        Assert.False(gm.scopeImage.SceneObject.ActiveSelf);
        Assert.All(gm.scopes, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void A_second_controller_removes_itself_while_the_first_lives()
    {
        using var run = new LevelRun(2);
        var copy = run.Runtime.Build(() => run.Runtime.CreateObject("Copy").AddComponent(new GameManager()));
        // No frame runs between Build and this check, so the copy has to remove itself while it is
        // being added.
        Assert.False(copy.IsAlive);
        Assert.Same(run.Gm, GameManager.Instance);

        // The next level scene's controller takes over from the one that went with the old scene.
        run.Runtime.Scenes.Load(GameApp.GameSceneName);
        run.Frames(2);
        // The run still holds the first controller, so the static Instance must now point to
        // another, living one.
        Assert.NotSame(run.Gm, GameManager.Instance);
        Assert.True(GameManager.Instance!.IsAlive);
    }

    [Fact]
    public void The_advertisement_video_pays_twenty_gold_only_when_watched()
    {
        using var run = new LevelRun(2, p => p.WriteInt("GOLD", 5));
        // ShowAward only asks the host for the video. The gold depends on the reply: callFail
        // leaves 5, and after a second request callMsg with "1" makes it 5 + 20 = 25.
        run.Gm.ShowAward();
        Assert.Contains(new HostCall("TestADShowVideo", "gold"), run.Host.Calls);
        ClientIdeMessage.Find(run.Runtime)!.callFail("closed");
        Assert.Equal(5, run.Profile.ReadInt("GOLD"));

        run.Gm.ShowAward();
        ClientIdeMessage.Find(run.Runtime)!.callMsg("1");
        Assert.Equal(25, run.Profile.ReadInt("GOLD"));
    }

    /// <summary>
    /// A weaker run never lowers the record: with 2 stars stored and 1 earned, 2 stay stored and
    /// the second star is lit although this run missed it.
    /// </summary>
    [Theory]
    // stored stars, earned this run → shown and stored
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(2, 3, 3)]
    public void The_best_star_result_is_kept_and_shown(int stored, int earned, int expected)
    {
        // Level 2: "60% health" and "3 head shots".
        using var run = new LevelRun(2, p => { if (stored > 0) p.WriteInt("LEVEL-2STAR", stored); });
        var gm = run.Gm;
        // Winning gives the first star, 80 health meets the 60% goal and 3 head shots meet the
        // other. Both values must be set before the kills, because the result is stored at the
        // last kill with no frame in between.
        gm.headShots = earned == 3 ? 3 : 0;
        run.Player.HitPoints = earned >= 2 ? 80 : 20;
        for (var i = 0; i < gm.totalEnemies; i++) gm.OnEnemyKilled();
        Assert.Equal(expected, run.Profile.ReadInt("LEVEL-2STAR"));
        Assert.True(gm.star_1.ActiveSelf);
        Assert.Equal(expected >= 2, gm.star_2.ActiveSelf);
        Assert.Equal(expected >= 3, gm.star_3.ActiveSelf);
    }

    [Fact]
    public void Extra_kills_and_a_late_death_after_the_win_change_nothing()
    {
        using var run = new LevelRun(2);
        var gm = run.Gm;
        // Two kills more than the level has, then a death: neither may pay the reward again or
        // turn the win into a failure.
        for (var i = 0; i < gm.totalEnemies + 2; i++) gm.OnEnemyKilled();
        gm.OnPlayerDied();
        // The completion panel opens after a delay, so it is checked only after 132 frames.
        run.Seconds(2.2f);
        // The profile began without cash or gold, so 170 and 7 are exactly one payment.
        Assert.Equal(170, run.Profile.ReadInt("CASH"));
        Assert.Equal(7, run.Profile.ReadInt("GOLD"));
        Assert.Single(run.Analytics.Events, e => e.EndsWith("_LevelComplete_2"));
        Assert.True(gm.levelCompletePanel.ActiveSelf);
        Assert.False(gm.isLevelFail);
        Assert.False(gm.levelFailPanel.ActiveSelf);
    }

    [Fact]
    public void The_failure_panel_gives_the_fights_kills_accuracy_and_time()
    {
        using var run = new LevelRun(2);
        var gm = run.Gm;
        Assert.Null(KitCommands.Run(run.Runtime, ["ceasefire", "on"], () => run.Frames(1)));
        run.Frames(2);
        gm.OnEnemyKilled();
        gm.OnEnemyKilled();
        // Four shots into the empty sky: none strikes anyone.
        run.Player.Pitch = 85;
        // Fire returns false when no shot leaves the weapon, so only successful calls are counted
        // and a frame passes between tries.
        for (var shots = 0; shots < 4;)
        {
            if (run.Player.Fire()) shots++;
            run.Frames(1);
        }
        run.Seconds(20); // before the half-minute break offer stops the clock
        gm.OnPlayerDied();
        // The failure panel also opens after a delay, here within 36 frames.
        run.Seconds(0.6f);
        Assert.True(gm.levelFailPanel.ActiveSelf);
        Assert.Equal((4, 0), (run.Player.ShotsFired, run.Player.ShotsHit));
        var elapsed = gm.totalTime - gm.remainingTime;
        Assert.InRange(elapsed, 20f, 21.5f);
        // The clock shows the nearest second: 20.4 reads 0:20 and 20.6 reads 0:21. Both kills were
        // reported by hand, so the four misses still give 2 kills and 0%.
        Assert.Equal(GameTexts.Get("fail.figures", 2, gm.totalEnemies, "0%", elapsed < 20.5f ? "0:20" : "0:21"), gm.failFiguresText!.Value);
    }

    /// <summary>
    /// Without shots a text replaces the percentage, which avoids dividing by zero. Otherwise it is
    /// rounded: 2 of 7 is 28.57, shown as 29%. Seconds are rounded before they are split, so 59.6
    /// becomes 60 and reads 1:00, not 0:60.
    /// </summary>
    [Theory]
    // kills, enemies, shots, hits, seconds → accuracy and clock shown
    [InlineData(0, 8, 0, 0, 0.2f, "fail.noShots", "0:00")]
    [InlineData(3, 8, 7, 2, 59.6f, "29%", "1:00")]
    [InlineData(8, 8, 3, 5, 125f, "100%", "2:05")] // hits never read above the shots
    public void Fight_figures_are_filled_in(int kills, int enemies, int shots, int hits, float seconds, string accuracy, string clock)
    {
        // An accuracy starting with "fail." is a text key and is looked up; anything else is the
        // literal figure.
        var expected = GameTexts.Get("fail.figures", kills, enemies, accuracy.StartsWith("fail.") ? GameTexts.Get(accuracy) : accuracy, clock);
        Assert.Equal(expected, GameManager.FightFigures(kills, enemies, shots, hits, seconds).Resolve());
    }

    /// <summary>
    /// A stored 2 means the offer is due and 3 that it has been made; showing the panel moves 2 to
    /// 3, so it cannot appear twice.
    /// </summary>
    [Theory]
    // level, assault promotion, sniper promotion → offer panel shown ("" for none)
    [InlineData(2, 2, 0, "assualtPromotionPanel")]
    [InlineData(5, 0, 2, "sniperPromotionPanel")]
    [InlineData(5, 2, 2, "sniperPromotionPanel")] // the assault offer only follows level 2
    [InlineData(3, 2, 2, "")]
    [InlineData(2, 3, 0, "")]                     // the offer was made before
    public void A_trial_weapon_is_offered_once_after_its_level(int level, int assault, int sniper, string panel)
    {
        using var run = new LevelRun(level, p => { p.WriteInt("ASSUALTPROMOTION", assault); p.WriteInt("SNIPERPROMOTION", sniper); });
        var gm = run.Gm;
        for (var i = 0; i < gm.totalEnemies; i++) gm.OnEnemyKilled();
        // The two waits bracket the delay: nothing is open after 114 frames, and any offer is open
        // after 126.
        run.Seconds(1.9f);
        Assert.False(gm.assualtPromotionPanel.ActiveSelf || gm.sniperPromotionPanel.ActiveSelf);
        run.Seconds(0.2f);
        Assert.Equal(panel == "assualtPromotionPanel", gm.assualtPromotionPanel.ActiveSelf);
        Assert.Equal(panel == "sniperPromotionPanel", gm.sniperPromotionPanel.ActiveSelf);
        if (panel == "assualtPromotionPanel") Assert.Equal(3, run.Profile.ReadInt("ASSUALTPROMOTION"));
        if (panel == "sniperPromotionPanel") Assert.Equal(3, run.Profile.ReadInt("SNIPERPROMOTION"));
        // Time is stopped in every row, including those without an offer.
        Assert.Equal(0f, run.Runtime.Time.Scale);
    }

    [Fact]
    public void Keeping_the_trial_weapon_grants_it_at_full_level_for_a_watched_video()
    {
        using var run = new LevelRun(5, p => p.WriteInt("DragonOvBURSTLEVEL", 1));
        // As with the gold video, the call only asks the host; the weapon is granted when callMsg
        // arrives.
        run.Gm.PurchaseUnlockDragonOv();
        Assert.Contains(new HostCall("ADShowVideo", "freeDragonOv"), run.Host.Calls);
        ClientIdeMessage.Find(run.Runtime)!.callMsg("1");
        foreach (var key in new[] { "DragonOvDAMAGELEVEL", "DragonOvBULLETSLEVEL", "DragonOvRANGELEVEL" })
            Assert.Equal(5, run.Profile.ReadInt(key));
        Assert.Equal(1, run.Profile.ReadInt("DragonOv"));
        // The grant raises three upgrades to 5 but leaves the burst level as it was stored.
        Assert.Equal(1, run.Profile.ReadInt("DragonOvBURSTLEVEL"));
    }

    /// <summary>
    /// The capture is brought up to date while a frame runs, so each change of state is followed by
    /// one frame before the check. Opening the advertisement panel releases the mouse just as
    /// pausing does.
    /// </summary>
    [Fact]
    public void The_mouse_is_captured_only_while_playing()
    {
        using var run = new LevelRun(2);
        run.Frames(1);
        Assert.True(run.Runtime.Input.CursorCaptured);
        run.Gm._PauseButton();
        run.Frames(1);
        Assert.False(run.Runtime.Input.CursorCaptured);
        run.Gm._ResumeButton();
        run.Frames(1);
        Assert.True(run.Runtime.Input.CursorCaptured);
        run.Gm.OpenAdPanel();
        run.Frames(1);
        Assert.False(run.Runtime.Input.CursorCaptured);
    }

    [Fact]
    public void The_sniper_shot_that_kills_the_last_enemy_is_followed_by_the_kill_camera()
    {
        using var run = new LevelRun(2);
        var rt = run.Runtime;
        Assert.Null(KitCommands.Run(rt, ["ceasefire", "on"], () => run.Frames(1)));
        run.Frames(2); // the spawner has produced the level's enemies
        Assert.True(run.Player.SwitchTo(6));
        run.Seconds(1.5f);
        // The others fall first; the player then takes a high spot over the last one so no roof or wall of
        // the town is in the way.
        var world = KitWorld.Of(rt)!;
        var last = world.Enemies[0];
        // Damage one above the remaining hit points is sure to kill, and these kills reach the
        // controller's count, leaving exactly one enemy to go.
        foreach (var e in world.Enemies)
            if (e != last) e.Damage(e.HitPoints + 1, null, fromPlayer: true, isExplosion: false, e.Transform.Position, System.Numerics.Vector3.UnitZ);
        Assert.Equal(run.Gm.totalEnemies - 1, run.Gm.enemyKilled);
        // With one hit point left, the single shot kills whatever damage it does.
        last.HitPoints = 1;
        run.Player.CurrentWeapon!.Spread = 0; // a steady hand: this is about the camera, not the aim
        var torso = Array.Find(last.Parts, p => p.Kind == BodyPartKind.Torso)!;
        var perch = last.Transform.Position + new System.Numerics.Vector3(6, 20, 6);
        // The aim is taken afresh after each frame, since the enemy and the player may both move
        // while it runs; the player is put back on the perch each time.
        for (var k = 0; k < 3; k++)
        {
            run.Player.Transform.Position = perch;
            var centre = System.Numerics.Vector3.Transform(torso.Collider!.Center, torso.SceneObject.Transform.WorldMatrix);
            var to = centre - run.Player.EyePosition;
            // Yaw is 0 towards +Z and pitch is negative downwards, both in degrees. From the perch
            // the target lies at about (-6, -20, -6), which gives a yaw of -135 and a pitch near
            // -67.
            run.Player.Yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            run.Player.Pitch = MathF.Asin(to.Y / to.Length()) * 180f / MathF.PI;
            run.Frames(1);
        }
        // The last frame may have shifted the player, and the angles are only right from the
        // perch.
        run.Player.Transform.Position = perch;
        Assert.True(run.Player.Fire());
        // The win counts as soon as Fire returns, before any frame; the bullet's flight afterwards
        // only shows it.
        Assert.True(run.Gm.isLevelComplete);

        var bullet = rt.FindObjectOfType<Bullet>();
        Assert.NotNull(bullet);
        run.Frames(1);
        Assert.Equal(Bullet.FreezeScale, rt.Time.Scale);
        Assert.True(bullet.bulletCam.ActiveSelf);
        Assert.False(run.Gm.uiCanvas.ActiveSelf); // no HUD over the cinematic
        // The bullet reaches its target and time runs normally again well before the completion panel is up.
        // All the way the picture holds what matters: the bullet ahead of the lens in flight, then the body,
        // standing or fallen, near the middle and at a watching distance.
        var cam = bullet.bulletCam.GetComponent<Kestrel.Engine.Rendering.Camera>()!;
        var restored = false;
        var (flightFrames, watchFrames) = (0, 0);
        // Ends when the completion panel opens, or after 1200 frames so that a panel that never
        // comes cannot hang the test.
        for (var f = 0; f < 60 * 20 && !run.Gm.levelCompletePanel.ActiveSelf; f++)
        {
            run.Frames(1);
            restored |= rt.Time.Scale == 1f;
            // The framing rules hold only while the bullet's own camera is showing.
            if (!bullet.IsAlive || !cam.SceneObject.ActiveInHierarchy) continue;
            var eye = cam.Transform.Position;
            // A visible bullet body means it is still in flight; once hidden, the camera is
            // watching the enemy.
            if (bullet.bulletBody.ActiveSelf)
            {
                flightFrames++;
                var ahead = bullet.bulletBody.Transform.Position - eye;
                Assert.InRange(ahead.Length(), 0.3f, 1f);
                // The target must stay within 80% of half the field of view: at 60 degrees, within
                // 24 of the centre.
                Assert.InRange(AngleOff(cam, ahead), 0f, cam.FieldOfView * 0.5f * 0.8f);
            }
            else if (rt.Time.Scale == 1f)
            {
                watchFrames++;
                var body = torso.Transform.Position - eye;
                Assert.InRange(AngleOff(cam, body), 0f, cam.FieldOfView * 0.5f * 0.8f);
                Assert.InRange(body.Length(), 1f, 6f);
            }
        }
        // Without these counts the range checks could pass by never running. More than 30 watching
        // frames is over half a second.
        Assert.True(flightFrames > 0 && watchFrames > 30, $"{flightFrames} frames of flight, {watchFrames} watching the fall");
        // Shows that the loop ended because the panel opened and not at its frame limit.
        Assert.True(run.Gm.levelCompletePanel.ActiveSelf);
        Assert.True(restored);
        Assert.False(bullet.bulletBody.ActiveSelf);
        Assert.True(last.IsRagdoll);
        // The panel stops time; the camera hands back as soon as play time runs again.
        run.Gm.CloseAdPanel();
        run.Seconds(0.5f);
        Assert.False(bullet.IsAlive);
        Assert.True(run.Player.ViewCamera!.Enabled);
    }

    /// <summary>
    /// Angle in degrees between the camera's forward direction and the target. Rounding can push
    /// the dot product of two unit vectors just past 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    private static float AngleOff(Kestrel.Engine.Rendering.Camera cam, System.Numerics.Vector3 to) =>
        MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(cam.Transform.Forward, System.Numerics.Vector3.Normalize(to)), -1f, 1f)) * 180f / MathF.PI;
}
