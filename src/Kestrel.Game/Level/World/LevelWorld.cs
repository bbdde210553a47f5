using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>
/// The level scene's world: seven environments (inactive until a level picks one), three skies, the 30
/// player spawn points and each level's enemy placement. The environments sit side by side, far
/// apart, so each is its own place even if two were switched on.
/// </summary>
public sealed class LevelWorld
{
    public const int LevelCount = 30;
    public const int EnvironmentCount = 7;
    public const int SkyCount = 3;
    /// <summary>Distance between environment origins along X.</summary>
    public const float EnvironmentSpacing = 600f;
    /// <summary>The fog density the scene starts with; only the snowfield's levels change it.</summary>
    public const float SceneFogDensity = 0.012f;

    /// <summary>The environment level n is played in.</summary>
    public static int EnvironmentOfLevel(int level) => LevelCatalogue.Levels[level - 1].Environment;

    private LevelWorld(SceneObject root, SceneObject[] environments, SkyMaterial[] skies, SceneObject[] spawns,
        EnemyPlacement?[] placements, WorldEnvironment[] definitions)
    {
        Root = root; Environments = environments; Skies = skies; PlayerSpawnPoints = spawns;
        EnemyPlacements = placements; Definitions = definitions;
    }

    public SceneObject Root { get; }
    /// <summary>Environment groups 0..6, all inactive.</summary>
    public SceneObject[] Environments { get; }
    /// <summary>Skies 0..2.</summary>
    public SkyMaterial[] Skies { get; }
    /// <summary>Entry n - 1 is level n's start: feet position, and a rotation facing into the play area.</summary>
    public SceneObject[] PlayerSpawnPoints { get; }
    /// <summary>Entry n - 1 is level n's enemy placement; null for a level whose environment was not built.</summary>
    public EnemyPlacement?[] EnemyPlacements { get; }
    public WorldEnvironment[] Definitions { get; }

    /// <summary>The turn about the vertical axis (degrees, 0 faces +Z, 90 faces +X) a player starting level n should face.</summary>
    public float SpawnYawDegrees(int level)
    {
        var f = PlayerSpawnPoints[level - 1].Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>The light of an environment, as its root applies when switched on.</summary>
    public EnvironmentLighting LightingOf(int environment) => Definitions[environment].Lighting;

    public static WorldEnvironment[] CreateDefinitions() =>
    [
        new DuskTown(), new IndustrialYard(), new Snowfield(), new Jungle(), new DesertCanyon(), new Harbour(), new DayCity(),
    ];

    /// <summary>
    /// Builds the world. With <paramref name="onlyEnvironment"/> only that environment gets its scenery and
    /// only its levels their enemy placements (the others stay empty groups with no placement): a level scene
    /// plays one environment, and building one instead of seven is most of its load time.
    /// </summary>
    public static LevelWorld Build(GameRuntime runtime, Scene scene, int? onlyEnvironment = null)
    {
        _ = scene; // objects land in the scene being built, which is the runtime's active one
        runtime.RenderSettings.Reset();
        runtime.RenderSettings.FogDensity = SceneFogDensity;

        var root = runtime.CreateObject("World");
        var defs = CreateDefinitions();
        var envs = new SceneObject[EnvironmentCount];
        var builders = new SceneryBuilder?[EnvironmentCount];
        for (var e = 0; e < EnvironmentCount; e++)
        {
            var env = runtime.CreateObject(defs[e].Name, root);
            env.SetActive(false);
            env.Transform.LocalPosition = new Vector3(e * EnvironmentSpacing, 0, 0);
            env.AddComponent(new EnvironmentLook { Lighting = defs[e].Lighting });
            envs[e] = env;
            if (onlyEnvironment is { } only && only != e) continue;
            var b = new SceneryBuilder(runtime, env, defs[e].HalfExtent);
            defs[e].Build(b);
            b.Finish(SceneryBake.Ready(e));
            builders[e] = b;
        }

        var spawnRoot = runtime.CreateObject("PlayerSpawnPoints", root);
        var spawns = new SceneObject[LevelCount];
        var placements = new EnemyPlacement?[LevelCount];
        var visits = new int[EnvironmentCount];
        for (var n = 1; n <= LevelCount; n++)
        {
            var e = EnvironmentOfLevel(n);
            var starts = defs[e].Starts;
            var (pos, facing) = starts[visits[e]++ % starts.Length];
            var origin = envs[e].Transform.Position;
            var s = runtime.CreateObject("spawn-" + n, spawnRoot);
            s.Transform.Position = origin + pos;
            var dir = facing - pos;
            dir.Y = 0;
            s.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
            spawns[n - 1] = s;
            if (builders[e] is { } built) placements[n - 1] = EnemyLayout.Place(n, e, built, pos, origin);
        }

        return new LevelWorld(root, envs, SkyPalette.Create(), spawns, placements, defs);
    }
}
