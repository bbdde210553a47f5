using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>
/// Produces a level's enemies around its position when the level activates it. All of them arrive at once, on
/// the ground of the environment that is shown (found with a ray down), spread over the spawn points when the
/// world gives some and over a disc of <see cref="Radius"/> otherwise.
/// </summary>
public sealed class EnemySpawner : Component
{
    /// <summary>How many enemies to produce: at least the level's kill target.</summary>
    public int Count { get; set; } = 6;
    public float Radius { get; set; } = 15f;
    public float EnemyHitPoints { get; set; } = 100f;

    /// <summary>Hit points one enemy hit takes from the player.</summary>
    public float EnemyShotDamage { get; set; } = 4f;

    /// <summary>Places to stand on; empty: around the spawner.</summary>
    public Vector3[] SpawnPoints { get; set; } = [];

    /// <summary>High spots for the level's marksmen; without any there are none.</summary>
    public Vector3[] Perches { get; set; } = [];

    /// <summary>How hard the level's soldiers fight; null keeps each soldier's own settings.</summary>
    public Difficulty? Difficulty { get; set; }

    /// <summary>Patrol route handed to every enemy; empty: each wanders near where it stands.</summary>
    public Vector3[] Waypoints { get; set; } = [];

    /// <summary>What the soldiers wear (chosen by the place); null: the kit's woodland.</summary>
    public SoldierUniform? Uniform { get; set; }

    public IReadOnlyList<Enemy> Spawned => _spawned;

    private readonly List<Enemy> _spawned = [];
    private bool _due;

    protected override void OnEnable()
    {
        if (_spawned.Count == 0) _due = true;
    }

    // Spawning waits for the first update: by then the level has shown its environment and the world has bodies.
    protected override void Update()
    {
        if (!_due) return;
        _due = false;
        SpawnAll();
    }

    /// <summary>Produces the enemies now (once).</summary>
    public void SpawnAll()
    {
        if (_spawned.Count > 0) return;
        _due = false;
        var world = KitWorld.Of(Runtime);
        var centre = Transform.Position;
        var player = Runtime.FindObjectOfType<FpsPlayer>();
        var difficulty = Difficulty;
        var sight = 0f;
        if (difficulty is not null)
        {
            sight = difficulty.SightIn(Runtime.RenderSettings);
            if (world is not null)
            {
                world.MaxShooters = difficulty.MaxShooters;
                world.ShootingTokenRest = difficulty.ShooterRest;
                world.HoldFireUntil = Time.Elapsed + CombatKit.Difficulty.GraceSeconds;
            }
        }
        var perch = 0;
        for (var i = 0; i < Count; i++)
        {
            Vector3 p;
            var role = difficulty?.RoleOf(i, Count, Perches.Length) ?? EnemyRole.Rifleman;
            if (role == EnemyRole.Marksman && perch < Perches.Length) p = Perches[perch++];
            else if (SpawnPoints.Length > 0)
            {
                p = SpawnPoints[i % SpawnPoints.Length];
                if (i >= SpawnPoints.Length) p += Ring(i / SpawnPoints.Length, 1.5f);
            }
            else
            {
                // A sunflower spread: even coverage of the disc, no two on one spot.
                var a = i * 2.39996323f;
                var r = Radius * MathF.Sqrt((i + 0.5f) / Math.Max(1, Count));
                p = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            // Settle on the ground at the height the point was given: a short ray, so a roof above is never taken
            // for the street below.
            if (world is not null && world.RaycastScenery(p + new Vector3(0, 2.5f, 0), -Vector3.UnitY, 12f, out var ground))
                p.Y = ground.Point.Y;
            var enemy = KitBuilder.CreateEnemy(Runtime, p, EnemyHitPoints, null, "Enemy" + (i + 1), Uniform);
            enemy.ShotDamage = EnemyShotDamage;
            enemy.Waypoints = Waypoints;
            enemy.Role = role;
            if (difficulty is not null)
            {
                enemy.ShotDamage = difficulty.Damage;
                enemy.BaseAccuracy = difficulty.Accuracy;
                enemy.Armour = difficulty.Armour;
                enemy.RunningMiss = difficulty.RunningMiss;
                enemy.ReactionSeconds = difficulty.ReactionSeconds;
                // A scope sees further through the same fog.
                enemy.SightRange = role == EnemyRole.Marksman ? sight * 1.3f : sight;
            }
            if (player is not null)
            {
                var look = player.Transform.Position - p;
                if (look.LengthSquared() > 1e-3f)
                    enemy.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z) + (Services.Random.Value() - 0.5f) * 2f);
            }
            _spawned.Add(enemy);
        }
        Log.Info($"kit: spawner {SceneObject.Name} produced {Count} enemies");
    }

    private static Vector3 Ring(int k, float step) =>
        new(MathF.Cos(k * 2.1f) * step * k, 0, MathF.Sin(k * 2.1f) * step * k);

    public int Living
    {
        get
        {
            var n = 0;
            foreach (var e in _spawned) if (!e.IsDead) n++;
            return n;
        }
    }
}
