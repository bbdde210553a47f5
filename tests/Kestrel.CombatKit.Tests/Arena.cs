/*
 * Builds a small playable level for the kit's tests and steps it by hand at a fixed 1/60 second
 * frame. The Arena constructor fills a memory profile, loads a scene with floor, reporter and
 * player, and runs two frames so that they exist and have started. Tests then add enemies, advance
 * with Frames or Seconds, and read what RecordingReporter counted. Disposing the arena disposes
 * its runtime.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Services;

namespace Kestrel.CombatKit.Tests;

/// <summary>What the level hears from the kit, in order.</summary>
public sealed class RecordingReporter : Component, ILevelReporter
{
    public readonly List<string> Calls = [];
    public bool ActivateBulletTime { get; set; }
    public int Kills { get; private set; }
    public int HeadShots { get; private set; }
    public int Deaths { get; private set; }
    public int Grenades { get; private set; }
    /// <summary>
    /// Stays at -1 until the first damage report, so a test can tell no report from a report of
    /// zero.
    /// </summary>
    public float LastHealth { get; private set; } = -1;
    public int ScopeOn { get; private set; }
    public int ScopeOff { get; private set; }

    /// <summary>Makes the bullet-time flag turn on when this many kills are recorded (0: never by itself).</summary>
    public int BulletTimeAtKill { get; set; }

    /// <summary>
    /// The kill is counted before the threshold is checked, so with BulletTimeAtKill at 2 the flag
    /// turns on during the second report. Nothing here turns it off again.
    /// </summary>
    public void OnEnemyKilled()
    {
        Kills++;
        if (BulletTimeAtKill > 0 && Kills >= BulletTimeAtKill) ActivateBulletTime = true;
        Calls.Add("killed");
    }

    public void OnHeadShotKill() { HeadShots++; Calls.Add("headshot"); }
    public void OnPlayerDamaged(float hitPoints) { LastHealth = hitPoints; Calls.Add("damaged"); }
    public void OnPlayerDied() { Deaths++; Calls.Add("died"); }
    /// <summary>
    /// Scope changes are only counted; they do not enter Calls, so they cannot disturb a check on
    /// its order.
    /// </summary>
    public void OnScope(bool zoomed) { if (zoomed) ScopeOn++; else ScopeOff++; }

    public void OnGrenadeThrown()
    {
        Grenades++;
        Calls.Add("grenade");
        // The reporter is what spends the grenade here: with the arena's starting 3, one throw
        // leaves 2 in the profile.
        Profile.WriteInt(KitKeys.Grenade, Profile.ReadInt(KitKeys.Grenade) - 1);
    }

    protected override bool WantsUpdate => false;
}

/// <summary>Fixed stats: damage 10 × level, magazine level, range 100 × level; nothing outside 1..5.</summary>
public sealed class TableStats : IWeaponStats
{
    /// <summary>
    /// The identifier is ignored in all three lookups, so expected figures depend on level alone:
    /// level 3 gives 30 damage, 3 rounds and range 300.
    /// </summary>
    public int? Damage(string id, int level) => level is >= 1 and <= 5 ? level * 10 : null;
    public int? Magazine(string id, int level) => level is >= 1 and <= 5 ? level : null;
    public float? Range(string id, int level) => level is >= 1 and <= 5 ? level * 100f : null;
}

/// <summary>A small level: a floor, a world, a player, a reporter, optional enemies and walls.</summary>
public sealed class Arena : IDisposable
{
    public const float Frame = 1f / 60f;

    public GameRuntime Runtime { get; }
    public KitWorld World { get; private set; } = null!;
    public FpsPlayer Player { get; private set; } = null!;
    public RecordingReporter Reporter { get; private set; } = null!;
    public MemoryProfile Profile { get; }

    /// <summary>
    /// The profile callback runs after the defaults are written, so it can override them. The build
    /// callback runs while the scene is being made, after World, Reporter and Player are set.
    /// </summary>
    public Arena(int seed = 1, Action<MemoryProfile>? profile = null, Action<GameRuntime, Arena>? build = null)
    {
        Profile = new MemoryProfile();
        Profile.WriteInt(KitKeys.PrimaryWeapon, 1);
        Profile.WriteInt(KitKeys.SecondaryWeapon, 6);
        Profile.WriteInt(KitKeys.Grenade, 3);
        profile?.Invoke(Profile);
        var services = new RuntimeServices { Profile = Profile, Random = new SeededRandom(seed) };
        var catalog = new SceneCatalog().Add("Level", (rt, _) =>
        {
            World = KitBuilder.CreateWorld(rt);
            var floor = rt.CreateObject("Floor");
            // One unit thick and centred at -0.5, so its top lies at height 0, where the player
            // and enemies are placed.
            floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 0) });
            Reporter = rt.CreateObject("Level").AddComponent<RecordingReporter>();
            Player = KitBuilder.CreatePlayer(rt, Vector3.Zero, new TableStats());
            build?.Invoke(rt, this);
        });
        Runtime = new GameRuntime(catalog, services);
        Runtime.Scenes.Load("Level");
        // World, Player and Reporter are null until this frame has run, because Load alone does
        // not build the scene.
        Runtime.RunFrame(Frame); // builds the scene at the frame's end
        Runtime.RunFrame(Frame); // starts it
    }

    public Enemy AddEnemy(Vector3 at, float hitPoints = 100f)
    {
        var e = KitBuilder.CreateEnemy(Runtime, at, hitPoints);
        return e;
    }

    public static void Wall(GameRuntime rt, Vector3 centre, Vector3 size)
    {
        var w = rt.CreateObject("Wall");
        w.Transform.Position = centre;
        w.AddComponent(new BoxCollider { Size = size });
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames, so a part frame still counts: 0.28 seconds is 16.8 frames and
    /// runs 17.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Frame));

    public void Dispose() => Runtime.Dispose();
}
