/*
 * Runs one grenade from throw to blast, as an object that can be thrown again. Throw resets the
 * state and sets the fuse time; FixedUpdate then tunes the physics body once it exists, while
 * Update watches the clock and calls Explode when the fuse runs out. Explode deals the damage in a
 * single pass and sets an end time, after which Update switches the object off. Exploded decides
 * which half of Update runs, and Throw has to clear it before the grenade can go off again.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit;

/// <summary>
/// A thrown grenade: flies in an arc, bounces, and after its fuse blows up, hurting enemies and the player
/// within its radius (less the farther away, nothing behind a wall). Explosions never count as head shots.
/// </summary>
public sealed class Grenade : Component
{
    public float Fuse { get; set; } = 3f;
    public float Radius { get; set; } = 7f;
    public float EnemyDamage { get; set; } = 450f;
    public float PlayerDamage { get; set; } = 70f;

    /// <summary>The blast's glow object, shown for a moment.</summary>
    public SceneObject? Blast { get; set; }
    public SceneObject? Model { get; set; }

    public bool Exploded { get; private set; }
    /// <summary>
    /// The object stays active for 0.35 seconds after the blast, so being active is not enough to
    /// count as live.
    /// </summary>
    public bool Live => !Exploded && SceneObject.ActiveSelf;
    /// <summary>
    /// Counts enemies damaged since the last Throw, whether or not the damage killed them.
    /// </summary>
    public int EnemiesHit { get; private set; }

    private double _explodeAt;
    private double _blastEnd;
    private bool _bodyTuned;
    private FpsPlayer? _thrower;

    internal void Throw(FpsPlayer by, Vector3 from, Vector3 velocity)
    {
        _thrower = by;
        // Off while it is moved and reset, and on again only once the state below is ready for a
        // new flight.
        SceneObject.SetActive(false);
        Transform.Position = from;
        Transform.Rotation = Quaternion.Identity;
        if (SceneObject.GetComponent<Rigidbody>() is { } rb) rb.Velocity = velocity;
        // Explode switches the collider and the model off, so a grenade used before needs both
        // back.
        if (SceneObject.GetComponent<Collider>() is { } c) c.Enabled = true;
        Model?.SetActive(true);
        Blast?.SetActive(false);
        Exploded = false;
        EnemiesHit = 0;
        _bodyTuned = false;
        SceneObject.SetActive(true);
        // Fuse is read here only; changing it in flight does not move this explosion.
        _explodeAt = Time.Elapsed + Fuse;
    }

    protected override void FixedUpdate()
    {
        // Tries again each fixed step until the world has a body for the collider, then stops
        // until the next Throw.
        if (_bodyTuned || Exploded) return;
        if (KitWorld.Of(Runtime) is { } world && SceneObject.GetComponent<Collider>() is { } c && world.BodyOf(c) is { } body)
        {
            body.Restitution = 0.45f;
            body.Friction = 0.6f;
            body.Damping = (0.03f, 0.12f); // rolls out quickly instead of across the map
            _bodyTuned = true;
        }
    }

    protected override void Update()
    {
        if (!Exploded)
        {
            if (Time.Elapsed >= _explodeAt) Explode();
            return;
        }
        var left = _blastEnd - Time.Elapsed;
        if (left <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        // Swells fast, then sinks and thins out.
        var t = (float)(1 - left / 0.35);
        // Width grows with the square root of t while height loses up to half: at t = 0.25 the
        // factors are 2.3 wide and about 2.23 high, at t = 1 they are 4 and 2.
        if (Blast is { } b) b.Transform.LocalScale = new Vector3(1f, 1f - 0.5f * t * t, 1f) * (0.6f + MathF.Sqrt(t) * 3.4f);
    }

    /// <summary>Blows up now.</summary>
    public void Explode()
    {
        if (Exploded) return;
        // Set before any damage is dealt, so a second call made during the blast returns at once.
        Exploded = true;
        _blastEnd = Time.Elapsed + 0.35;
        var at = Transform.Position + new Vector3(0, 0.15f, 0);
        if (SceneObject.GetComponent<Collider>() is { } c) c.Enabled = false;
        Model?.SetActive(false);
        // The pooled fireball, smoke and debris stand in for the old glowing blast shape.
        Blast?.SetActive(false);
        ShotEffects.For(Runtime).Explosion(Transform.Position, Vector3.UnitY);

        var world = KitWorld.Of(Runtime);
        if (world is not null)
        {
            var enemies = world.Enemies;
            for (var i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.IsAlive) continue;
                // Comes before the distance and wall tests, so enemies out of reach or behind
                // cover still hear the blast.
                e.HearShot(at);
                if (e.IsDead) continue;
                var centre = e.Transform.Position + new Vector3(0, 1.1f, 0);
                var d = Vector3.Distance(centre, at);
                if (d >= Radius || !SceneryClear(world, at, centre)) continue;
                // Dividing by d gives a unit direction; almost on top of the blast there is none
                // to take, so straight up is used.
                var dir = d > 1e-3f ? (centre - at) / d : Vector3.UnitY;
                // Damage falls in a straight line to zero at Radius: with the defaults, 3.5 units
                // away gives 450 * 0.5 = 225. The added 0.6 tilts the push upwards.
                e.Damage(EnemyDamage * (1f - d / Radius), null, fromPlayer: true, isExplosion: true, centre, dir + new Vector3(0, 0.6f, 0));
                EnemiesHit++;
            }
        }
        // A grenade set off without a throw has no thrower, so the player is looked up in the
        // scene.
        var player = _thrower ?? Runtime.FindObjectOfType<FpsPlayer>();
        if (player is { IsDead: false })
        {
            var centre = player.Transform.Position + new Vector3(0, 0.9f, 0);
            var d = Vector3.Distance(centre, at);
            // With no world there is nothing to cast against, so distance alone decides.
            if (d < Radius && (world is null || SceneryClear(world, at, centre)))
                player.ApplyDamage(PlayerDamage * (1f - d / Radius), null);
        }
    }

    private static bool SceneryClear(KitWorld world, Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        return len < 1e-3f || !world.RaycastScenery(from, d, len, out _);
    }
}
