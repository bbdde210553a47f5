/*
 * Assembles the playable level scene in code from the profile's selected level. Build creates the
 * environment first, because the player, the spawners and the cut scene all take positions from
 * the LevelWorld it returns. One GameManager is then shared by reference: GameSceneUi fills its
 * interface fields and binds buttons to its methods, and Build adds the world, player and
 * spawners. The cut scene comes last, since it needs the crosshair and HUD canvas made by the
 * interface.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Level.World;
using Kestrel.Game.Profile;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.Ui;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Level;

/// <summary>
/// The level scene: the world of all thirty levels, the combat kit's physics world and player, thirty
/// dormant enemy spawners, the level controller with its HUD and panels, and the level-1 cut scene.
/// </summary>
public static class GameScene
{
    public static void Build(GameRuntime runtime, Scene scene)
    {
        // Only the chosen level's environment is built; a number outside the levels builds them all.
        var level = runtime.Services.Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        int? environment = LevelCatalogue.Find(level) is { } chosen ? chosen.Environment : null;
        var world = LevelWorld.Build(runtime, scene, environment);
        KitBuilder.CreateWorld(runtime);
        runtime.CreateObject("TargetFrame").AddComponent(new TargetFrame { rate = 60 });

        var player = BuildPlayer(runtime, world);
        var spawners = BuildSpawners(runtime, world);

        // Created detached so that the interface can bind to its methods and fill its fields; it
        // joins its scene object only once those references are set.
        var gm = new GameManager();
        var gmObject = runtime.CreateObject("GameManager");
        var ui = new GameSceneUi(new UiBuilder(runtime), gm);
        // Must run before the code below touches gm.healthFillImage, and before BuildCutScene
        // reads gm.uiCanvas and ui.CrossHair, which are null until then.
        ui.Build();
        gm.player = player;
        gm.skyboxMaterials = world.Skies;
        gm.environments = world.Environments;
        gm.playerSpawnPoints = world.PlayerSpawnPoints;
        gm.enemySpawners = spawners;
        gm.metMark = LevelPictures.Check;
        gm.unmetMark = LevelPictures.Cross;
        gm.killCameraFire = KillCameraSounds.Shot;
        gm.killCameraHit = KillCameraSounds.Impact;
        // Until the first damage or health kit the bar shows a full player.
        gm.healthFillImage.FillAmount = 1f;
        gmObject.AddComponent(gm);
        // The kit's bot reaches for a health kit through the same handler as the HUD button.
        if (player.Bot is { } bot) bot.UseHealthKit = gm._HealthKitButton;

        BuildCutScene(runtime, world, ui, gm);
    }

    /// <summary>
    /// Places the player at the first level's spawn point and hands SpawnFacing one yaw per level.
    /// Levels count from 1 and the array from 0, so level 7's yaw sits at index 6.
    /// </summary>
    private static FpsPlayer BuildPlayer(GameRuntime runtime, LevelWorld world)
    {
        var player = KitBuilder.CreatePlayer(runtime, world.PlayerSpawnPoints[0].Transform.Position, WeaponStats.Instance);
        var o = player.SceneObject;
        var yaws = new float[LevelWorld.LevelCount];
        for (var n = 1; n <= yaws.Length; n++) yaws[n - 1] = world.SpawnYawDegrees(n);
        o.AddComponent(new SpawnFacing { yaws = yaws });
        return player;
    }

    /// <summary>
    /// Returns one spawner object per level, with level n at index n - 1. Levels without a
    /// placement still get an object, so indexes stay aligned and no entry is null.
    /// </summary>
    private static SceneObject[] BuildSpawners(GameRuntime runtime, LevelWorld world)
    {
        var root = runtime.CreateObject("EnemySpawners");
        var spawners = new SceneObject[LevelWorld.LevelCount];
        for (var n = 1; n <= LevelWorld.LevelCount; n++)
        {
            var o = runtime.CreateObject("enemySpawner-" + n, root);
            // Switched off before the EnemySpawner is added, so the component joins an object that
            // is already dormant.
            o.SetActive(false);
            spawners[n - 1] = o;
            // A level in an environment this scene did not build keeps an empty, dormant spawner.
            if (world.EnemyPlacements[n - 1] is not { } placement) continue;
            o.Transform.Position = placement.SpawnerCenter;
            // The same placement points serve as spawn points and waypoints. Find(n) must know
            // each level that has a placement; a missing catalogue entry would throw here.
            o.AddComponent(new EnemySpawner
            {
                Count = LevelCatalogue.Find(n)!.Enemies,
                EnemyHitPoints = LevelCatalogue.DifficultyOf(n).HitPoints,
                SpawnPoints = placement.Points,
                Waypoints = placement.Points,
                Uniform = SoldierUniforms.Of(LevelWorld.EnvironmentOfLevel(n)),
                Perches = placement.Perches,
                Difficulty = LevelCatalogue.DifficultyOf(n),
            });
        }
        return spawners;
    }

    // Level 1 opens on a slow fly-over of the industrial yard with the mission's title card.
    private static void BuildCutScene(GameRuntime runtime, LevelWorld world, GameSceneUi ui, GameManager gm)
    {
        // Parent of both the fly-over camera and the title canvas, so switching this one object
        // off hides both.
        var cut = runtime.CreateObject("cutScene");
        var cam = runtime.CreateObject("CutSceneCamera", cut);
        var camera = cam.AddComponent<Camera>();
        camera.Depth = 20;
        camera.FieldOfView = 55f;
        var spawn = world.PlayerSpawnPoints[0].Transform.Position;
        // The fly-over circles a point 30 units ahead of the spawn, along its facing.
        var centre = spawn + world.PlayerSpawnPoints[0].Transform.Forward * 30f;
        cam.AddComponent(new CutSceneCamera { center = centre, radius = 55f, height = 26f, startAngle = MathF.PI * 0.25f });
        // Starts close to the circle's 45-degree point: 55 × cos 45° is about 38.9 on X and Z, at
        // the same height of 26.
        cam.Transform.Position = centre + new Vector3(40, 26, 40);

        var b = new UiBuilder(runtime);
        // Order 30 draws above the scope (5), HUD (10) and panels (20).
        var canvas = b.Canvas("CutSceneCanvas", 30, cut);
        // Letterbox bars and the title card.
        b.Panel(canvas, "TopBar", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 64) }, Color.Black, 0).RaycastTarget = false;
        b.Panel(canvas, "BottomBar", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, 64) }, Color.Black, 0).RaycastTarget = false;
        // Hangs from the bottom left corner, 96 units up, which leaves 32 clear above the 64-unit
        // bar.
        var card = b.Node(canvas, "TitleCard", UiRect.At(new(0, 1), new(48, -96), new(520, 120)));
        b.Label(card, "Chapter", Caption.Of("cutscene.chapter"), UiRect.At(new(0, 0), Vector2.Zero, new(520, 30)), Theme.SmallSize, Theme.Accent, TextAlign.Left, bold: true).Shadow = true;
        b.Label(card, "Title", Caption.Of("cutscene.title"), UiRect.At(new(0, 0), new(0, 30), new(520, 52)), Theme.TitleSize, Theme.TextPrimary, TextAlign.Left, bold: true).Shadow = true;
        b.Label(card, "Brief", Caption.Of("cutscene.brief"), UiRect.At(new(0, 0), new(0, 84), new(520, 26)), Theme.BodySize, Theme.TextSecondary, TextAlign.Left).Shadow = true;

        // Made before the skip button, which binds to its handler.
        var controller = new GamePlayController
        {
            crossHair = ui.CrossHair, cutScene = cut, gamePlay = gm.uiCanvas, environment = world.Environments[1],
        };
        var manager = new CutSceneManager { crossHair = ui.CrossHair, cutScene = cut, gamePlay = gm.uiCanvas };
        cut.AddComponent(manager);
        var skip = b.Button(canvas, "_SkipButton", UiRect.At(new(1, 1), new(-24, -12), new(160, 48)), Caption.Of("cutscene.skip"), controller._SkipButton, ButtonStyle.Ghost, fontSize: Theme.BodySize);
        skip.IsBack = true;
        // Kept on its own object rather than under cutScene, so it stays active when the cut scene
        // is switched off.
        runtime.CreateObject("GamePlayController").AddComponent(controller);
    }
}
