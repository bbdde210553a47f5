using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit;

public enum EnemyState { Patrol, Hunt, Engage, Dead }

/// <summary>What one damage application did.</summary>
public enum DamageOutcome { None, Hit, Kill, HeadShotKill }

/// <summary>
/// A soldier: a figure of separate body parts that patrols, notices the player by sight and by the sound of
/// shots, keeps a fighting distance and shoots back fairly (a reaction delay, a visible flash before every hit
/// roll, worse aim with distance and against a moving target, and only a few shooting at once). Every death is
/// reported once; a shot kill falls as a ragdoll pushed by the bullet.
/// </summary>
public sealed class Enemy : Component
{
    public const float HeadShotDistance = 15f;
    public const float RagdollForce = 30f;
    public const float EyeHeight = 1.62f;

    public float HitPoints { get; set; } = 100f;
    public float MaxHitPoints { get; private set; }

    /// <summary>Hit points taken from the player by one hit.</summary>
    public float ShotDamage { get; set; } = 4f;

    /// <summary>Chance to hit a still player at point-blank range.</summary>
    public float BaseAccuracy { get; set; } = 0.4f;
    public float SightRange { get; set; } = 70f;
    public float HearingRange { get; set; } = 45f;
    public float WalkSpeed { get; set; } = 1.5f;
    public float RunSpeed { get; set; } = 3.4f;

    /// <summary>Distance it tries to keep from the player while fighting.</summary>
    public float PreferredDistance { get; set; } = 16f;

    /// <summary>Patrol route; empty means wandering around where it started.</summary>
    public Vector3[] Waypoints { get; set; } = [];

    /// <summary>Body parts; found among the children when not set.</summary>
    public EnemyPart[] Parts { get; set; } = [];

    /// <summary>Muzzle flash object shown before each hit roll.</summary>
    public SceneObject? MuzzleFlash { get; set; }

    public EnemyState State { get; private set; } = EnemyState.Patrol;
    public bool IsDead { get; private set; }
    public bool IsRagdoll { get; private set; }
    public bool SeesPlayer { get; private set; }

    /// <summary>Shots that reached their hit roll, and the ones that hurt the player.</summary>
    public int ShotsFired { get; private set; }
    public int HitsLanded { get; private set; }

    /// <summary>Game time of the last muzzle flash (0 before the first).</summary>
    public double LastFlashTime { get; private set; }

    public bool FlashVisible => MuzzleFlash is { ActiveSelf: true };

    /// <summary>Raised once when the enemy dies.</summary>
    public event Action<Enemy>? Died;

    public EnemyPart? Head
    {
        get
        {
            foreach (var p in Parts) if (p.IsHead) return p;
            return null;
        }
    }

    internal Matrix4x4[] PartWorld = [];
    internal Matrix4x4[] PartInverse = [];
    private long _posesFrame = -1;

    /// <summary>World placement of every part, worked out at most once a frame (ray tests need them).</summary>
    internal void EnsurePartPoses()
    {
        var frame = Time.FrameCount;
        if (_posesFrame == frame && PartWorld.Length == Parts.Length) return;
        _posesFrame = frame;
        if (PartWorld.Length != Parts.Length)
        {
            PartWorld = new Matrix4x4[Parts.Length];
            PartInverse = new Matrix4x4[Parts.Length];
        }
        for (var i = 0; i < Parts.Length; i++)
        {
            var m = Parts[i].Transform.WorldMatrix;
            PartWorld[i] = m;
            if (!Matrix4x4.Invert(m, out PartInverse[i])) PartInverse[i] = Matrix4x4.Identity;
        }
    }

    private KitWorld? _world;
    private FpsPlayer? _player;
    private ILevelReporter? _reporter;
    private Vector3 _home;
    private Vector3 _moveTarget;
    private Vector3 _lastKnown;
    private float _speed;
    private float _yaw;
    private float _groundY;
    private bool _hasGround;
    private Vector3 _groundProbedAt;
    private double _nextThink;
    private double _reactionReadyAt;
    private double _lastSeenAt;
    private double _nextShotAt;
    private double _rollAt;
    private double _flashOffAt;
    private double _huntAt;
    private double _diedAt;
    private bool _settled;
    private double _repositionAt;
    private int _burstLeft;
    private bool _hasToken;
    private int _token = -1;
    private int _waypoint;
    private float _lastDistance;
    private int _detourSign = 1;
    private int _probeTurn;

    /// <summary>Poses the figure (gait, kneel, aim, kick, flinch); null on a figure built without one.</summary>
    public SoldierAnimator? Animator { get; private set; }

    protected override void Awake()
    {
        MaxHitPoints = HitPoints;
        if (Parts.Length == 0)
        {
            var list = new List<EnemyPart>();
            SceneObject.GetComponentsInChildren(list);
            Parts = [.. list];
        }
        Animator = SceneObject.GetComponent<SoldierAnimator>();
    }

    protected override void Start()
    {
        MaxHitPoints = MathF.Max(MaxHitPoints, HitPoints);
        _world = KitWorld.Of(Runtime);
        _player = Runtime.FindObjectOfType<FpsPlayer>();
        _reporter = _player?.Reporter ?? Runtime.FindObjectOfType<ILevelReporter>();
        _world?.AddEnemy(this);
        _world?.Add(SceneObject);
        _home = Transform.Position;
        _moveTarget = _home;
        _groundY = _home.Y;
        var f = Transform.Forward;
        _yaw = MathF.Atan2(f.X, f.Z);
        var index = _world is null ? 0 : _world.Enemies.Count;
        // Spread the thinking over the frames so two dozen soldiers never think in the same one.
        _nextThink = Time.Elapsed + (index % 10) * 0.01;
        _huntAt = Time.Elapsed + 12 + RandomRange(0f, 20f);
        _burstLeft = 2 + Services.Random.Range(0, 2);
        if (MuzzleFlash is { ActiveSelf: true } m) m.SetActive(false);
    }

    /// <summary>Seconds a fallen figure keeps simulating before it is left lying as it is.</summary>
    public const float RagdollSeconds = 1.8f;

    protected override void Update()
    {
        if (IsDead)
        {
            // Fallen bodies cost physics every step: once settled they are left lying as they are.
            if (IsRagdoll && !_settled && Time.Elapsed - _diedAt > RagdollSeconds)
            {
                _settled = true;
                foreach (var p in Parts) if (p.Collider is { } c) c.Enabled = false;
            }
            return;
        }
        if (_world is null) { _world = KitWorld.Of(Runtime); if (_world is null) return; }
        _player ??= Runtime.FindObjectOfType<FpsPlayer>();
        var now = Time.Elapsed;
        if (now >= _nextThink)
        {
            // Fighting needs quick eyes; walking about does not.
            var interval = State == EnemyState.Engage ? 0.15 : 0.25;
            _nextThink = Math.Max(_nextThink + interval, now + 0.05);
            Think(now);
        }
        Move(Time.Delta);
        Shoot(now);
    }

    private void Think(double now)
    {
        var world = _world!;
        var pos = Transform.Position;
        var eye = pos + new Vector3(0, EyeHeight, 0);

        if (!_hasGround || Flat(pos - _groundProbedAt).LengthSquared() > 0.25f)
        {
            // A hit right at the start means the probe began inside something solid: not ground to stand on.
            if (world.RaycastScenery(pos + new Vector3(0, 1.2f, 0), -Vector3.UnitY, 4f, out var ground) && ground.Distance > 0.05f)
            {
                _groundY = ground.Point.Y;
                _hasGround = true;
                _groundProbedAt = pos;
            }
            else if (_hasGround)
            {
                // A drop ahead (a roof's edge, a quay): step back to the last firm ground and go elsewhere.
                Transform.Position = new Vector3(_groundProbedAt.X, _groundY, _groundProbedAt.Z);
                pos = Transform.Position;
                _moveTarget = State == EnemyState.Patrol ? NextPatrolPoint(pos) : pos;
                _repositionAt = now;
            }
        }

        var player = _player;
        var sees = false;
        var dist = float.MaxValue;
        if (player is { IsDead: false } && player.IsAlive && player.SceneObject.ActiveInHierarchy)
        {
            var target = player.EyePosition;
            var to = target - eye;
            dist = to.Length();
            if (dist < SightRange)
            {
                var facing = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
                var inView = State != EnemyState.Patrol || dist < 8f || Vector3.Dot(Vector3.Normalize(to), facing) > 0.35f;
                sees = inView && world.LineOfSight(eye, target, SceneObject, player.SceneObject);
            }
        }
        _lastDistance = dist;

        if (sees)
        {
            if (!SeesPlayer) _reactionReadyAt = now + 0.2 + 0.2 * Services.Random.Value();
            _lastKnown = player!.Transform.Position;
            _lastSeenAt = now;
            State = EnemyState.Engage;
        }
        else if (SeesPlayer)
        {
            ReturnToken();
            _rollAt = 0;
        }
        SeesPlayer = sees;

        switch (State)
        {
            case EnemyState.Patrol:
                if (player is { IsDead: false } && now >= _huntAt)
                {
                    // Nobody stands still forever: sweep towards where the player is.
                    State = EnemyState.Hunt;
                    _lastKnown = player.Transform.Position;
                }
                else if (Flat(_moveTarget - pos).LengthSquared() < 1f) _moveTarget = NextPatrolPoint(pos);
                _speed = WalkSpeed;
                break;
            case EnemyState.Hunt:
                if (player is { IsDead: false }) _lastKnown = Vector3.Lerp(_lastKnown, player.Transform.Position, 0.05f);
                _moveTarget = _lastKnown;
                _speed = RunSpeed;
                if (Flat(_lastKnown - pos).LengthSquared() < 4f)
                {
                    _home = pos;
                    State = EnemyState.Patrol;
                    _huntAt = now + 6 + RandomRange(0f, 8f);
                }
                break;
            case EnemyState.Engage:
                if (!sees && now - _lastSeenAt > 3.5)
                {
                    State = EnemyState.Hunt;
                    break;
                }
                TakePosition(now, pos, dist);
                break;
        }

        // Blocked ahead: step around the obstacle instead of pushing into it.
        var move = Flat(_moveTarget - pos);
        if (move.LengthSquared() > 1f && (++_probeTurn & 1) == 0)
        {
            var dir = Vector3.Normalize(move);
            if (world.RaycastScenery(pos + new Vector3(0, 0.9f, 0), dir, 1.6f, out _))
            {
                var side = new Vector3(dir.Z, 0, -dir.X) * _detourSign;
                if (world.RaycastScenery(pos + new Vector3(0, 0.9f, 0), side, 2.5f, out _))
                {
                    _detourSign = -_detourSign;
                    side = -side;
                }
                _moveTarget = pos + side * 3f + dir * 0.5f;
                if (State == EnemyState.Engage) _repositionAt = now + 1.5;
            }
        }
    }

    private void TakePosition(double now, Vector3 pos, float dist)
    {
        var player = _player!;
        var toPlayer = Flat(player.Transform.Position - pos);
        var len = toPlayer.Length();
        var dir = len > 1e-3f ? toPlayer / len : Vector3.UnitZ;
        if (dist > PreferredDistance + 10f)
        {
            _moveTarget = player.Transform.Position - dir * PreferredDistance;
            _speed = RunSpeed;
        }
        else if (dist < 5f)
        {
            _moveTarget = pos - dir * 4f;
            _speed = WalkSpeed;
        }
        else if (now >= _repositionAt)
        {
            _repositionAt = now + 2.5 + 2.5 * Services.Random.Value();
            // Wounded, it makes for a spot with something solid between it and the player.
            if (HitPoints < MaxHitPoints * 0.5f && FindCover(pos, dir, out var cover))
            {
                _moveTarget = cover;
                _speed = RunSpeed;
                return;
            }
            // Otherwise side-step to a new spot every few seconds: a moving target, not a statue.
            var side = new Vector3(dir.Z, 0, -dir.X) * (Services.Random.Value() < 0.5f ? -1f : 1f);
            _moveTarget = pos + side * (2f + 3f * Services.Random.Value());
            _speed = WalkSpeed;
        }
    }

    /// <summary>A walkable spot near <paramref name="pos"/> whose way towards the player is blocked a step ahead.</summary>
    private bool FindCover(Vector3 pos, Vector3 toPlayer, out Vector3 cover)
    {
        cover = default;
        if (_world?.Navigation(pos) is not { } nav) return false;
        var start = Services.Random.Range(0, 8);
        for (var k = 0; k < 8; k++)
        {
            var a = (start + k) * MathF.Tau / 8f;
            for (var r = 2f; r <= 8f; r += 3f)
            {
                var c = pos + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                if (!nav.IsWalkable(c)) continue;
                if (nav.IsWalkable(c + toPlayer * 1.3f) && nav.IsWalkable(c + toPlayer * 2.2f)) continue;
                cover = c;
                return true;
            }
        }
        return false;
    }

    private Vector3 NextPatrolPoint(Vector3 pos)
    {
        if (Waypoints.Length > 0)
        {
            _waypoint = (_waypoint + 1) % Waypoints.Length;
            return Waypoints[_waypoint];
        }
        var a = Services.Random.Value() * MathF.Tau;
        var r = 3f + 6f * Services.Random.Value();
        return _home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    private void Move(float dt)
    {
        if (dt <= 0) return;
        var pos = Transform.Position;
        var started = pos;
        var to = Flat(_moveTarget - pos);
        var dist = to.Length();
        var moving = dist > 0.3f;
        if (moving)
        {
            var step = MathF.Min(dist, _speed * dt);
            var next = pos + to / dist * step;
            // The walk map keeps soldiers out of walls and off ledges the feelers missed.
            var nav = _world?.Navigation(_player?.Transform.Position ?? pos);
            if (nav is null || nav.IsWalkable(next) || !nav.IsWalkable(pos)) pos = next;
            else
            {
                _moveTarget = pos;
                _repositionAt = 0;
                moving = false;
            }
        }
        if (_hasGround) pos.Y += (_groundY - pos.Y) * MathF.Min(1f, dt * 10f);
        Transform.Position = pos;

        // Face the player while fighting, else the way it walks.
        Vector3 face;
        if (State == EnemyState.Engage && _player is not null) face = Flat(_player.Transform.Position - pos);
        else face = to;
        if (face.LengthSquared() > 1e-4f)
        {
            var want = MathF.Atan2(face.X, face.Z);
            var diff = WrapAngle(want - _yaw);
            var maxTurn = 6f * dt;
            _yaw = WrapAngle(_yaw + Math.Clamp(diff, -maxTurn, maxTurn));
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw);
        }

        Animator?.Animate(dt, (pos - started) / dt, State == EnemyState.Engage ? _player?.EyePosition : null);
        _posesFrame = -1;
    }

    private void Shoot(double now)
    {
        if (MuzzleFlash is { ActiveSelf: true } flash && now >= _flashOffAt) flash.SetActive(false);
        var world = _world!;
        var player = _player;
        if (_rollAt > 0 && now >= _rollAt)
        {
            _rollAt = 0;
            ShotsFired++;
            if (player is { IsDead: false } && SeesPlayer && !world.CeaseFire)
            {
                var p = HitChance(_lastDistance, player);
                var hit = Services.Random.Value() < p;
                var muzzle = MuzzleFlash?.Transform.Position ?? Transform.Position + new Vector3(0, 1.4f, 0);
                var aimAt = player.EyePosition - new Vector3(0, 0.3f, 0);
                if (!hit) aimAt += new Vector3(Services.Random.Value() - 0.5f, Services.Random.Value() - 0.5f, Services.Random.Value() - 0.5f) * 1.6f;
                ShotEffects.For(Runtime).Tracer(muzzle, aimAt);
                if (hit)
                {
                    HitsLanded++;
                    player.ApplyDamage(ShotDamage, SceneObject);
                }
            }
            if (--_burstLeft <= 0)
            {
                ReturnToken();
                _burstLeft = 2 + Services.Random.Range(0, 2);
                _nextShotAt = now + 1.5 + 1.5 * Services.Random.Value();
            }
            else _nextShotAt = now + 0.25 + 0.2 * Services.Random.Value();
        }

        if (_rollAt > 0 || State != EnemyState.Engage || !SeesPlayer || world.CeaseFire) return;
        if (player is null || player.IsDead || now < _reactionReadyAt || now < _nextShotAt) return;
        if (!_hasToken)
        {
            _token = world.TakeShootingToken();
            if (_token < 0) return;
            _hasToken = true;
        }
        // The flash comes first; the hit roll follows a tenth of a second later.
        LastFlashTime = now;
        _flashOffAt = now + 0.07;
        _rollAt = now + 0.1;
        Animator?.Kick();
        if (MuzzleFlash is { } m)
        {
            m.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Services.Random.Value() * MathF.Tau);
            m.SetActive(true);
        }
    }

    /// <summary>Chance that one shot hurts the player: falls with distance and with the player's speed.</summary>
    public float HitChance(float distance, FpsPlayer player)
    {
        var range = Math.Clamp(1f - distance / (SightRange * 1.15f), 0.12f, 1f);
        var moving = 1f - 0.6f * Math.Clamp(player.Speed / 7f, 0f, 1f);
        var stance = player.IsCrouching ? 0.8f : 1f;
        return BaseAccuracy * range * moving * stance;
    }

    private void ReturnToken()
    {
        if (!_hasToken) return;
        _hasToken = false;
        _world?.ReturnShootingToken(_token);
        _token = -1;
    }

    /// <summary>
    /// Applies damage. The kill (hit points from above 0 to 0 or below) is reported once whatever the cause; a
    /// kill by the player's own shot through a head part from under 15 units, that part not counted before, is
    /// also a head shot. Damage after death does nothing.
    /// </summary>
    public DamageOutcome Damage(float amount, EnemyPart? hitPart, bool fromPlayer, bool isExplosion, Vector3 hitPoint, Vector3 direction,
        Vector3? shooterPosition = null)
    {
        if (IsDead || !(amount > 0)) return DamageOutcome.None;
        var mult = isExplosion || hitPart is null ? 1f : hitPart.DamageMultiplier;
        HitPoints -= amount * mult;
        if (HitPoints > 0)
        {
            Animator?.Flinch(direction);
            // Being shot gives the shooter away.
            if (fromPlayer && _player is not null && State != EnemyState.Engage)
            {
                State = EnemyState.Hunt;
                _lastKnown = _player.Transform.Position;
            }
            return DamageOutcome.Hit;
        }

        IsDead = true;
        State = EnemyState.Dead;
        SeesPlayer = false;
        _rollAt = 0;
        ReturnToken();
        if (MuzzleFlash is { ActiveSelf: true } m) m.SetActive(false);

        var headShot = false;
        if (fromPlayer && !isExplosion && hitPart is { IsHead: true, HeadShotCounted: false } && hitPart.Owner == this)
        {
            var from = shooterPosition ?? _player?.EyePosition;
            if (from is { } f && Vector3.Distance(f, hitPart.Transform.Position) < HeadShotDistance)
            {
                headShot = true;
                hitPart.HeadShotCounted = true;
            }
        }

        var reporter = _reporter ?? _player?.Reporter ?? Runtime.FindObjectOfType<ILevelReporter>();
        reporter?.OnEnemyKilled();
        if (headShot)
        {
            reporter?.OnHeadShotKill();
            // Read after the kill is recorded: the last kill is what switches bullet time on.
            if (reporter?.ActivateBulletTime == true) (_player?.SlowMotion ?? SlowMotion.Of(Runtime))?.Begin();
        }

        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Transform.Forward * -1f;
        BecomeRagdoll(hitPart, hitPoint, dir, RagdollForce);
        try { Died?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "enemy death listener"); }
        return headShot ? DamageOutcome.HeadShotKill : DamageOutcome.Kill;
    }

    /// <summary>
    /// Makes the figure fall as a ragdoll, pushing <paramref name="part"/> (the touched rigid body) with
    /// <paramref name="force"/> away from the player. A living enemy felled this way dies by the player's shot.
    /// </summary>
    public void FallAsRagdoll(Rigidbody? part, float force)
    {
        var hitPart = part?.SceneObject.GetComponent<EnemyPart>();
        var point = part?.Transform.Position ?? Transform.Position + new Vector3(0, 1.2f, 0);
        var from = _player?.EyePosition ?? point - Transform.Forward;
        var dir = point - from;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Transform.Forward;
        if (!IsDead)
        {
            Damage(HitPoints + 1f, hitPart, fromPlayer: true, isExplosion: false, point, dir);
            if (force == RagdollForce) return; // that kill already pushed it
        }
        BecomeRagdoll(hitPart, point, dir, force);
    }

    private void BecomeRagdoll(EnemyPart? hitPart, Vector3 point, Vector3 dir, float force)
    {
        var world = _world ?? KitWorld.Of(Runtime);
        if (world is null) return;
        if (!IsRagdoll)
        {
            IsRagdoll = true;
            _diedAt = Time.Elapsed;
            // The parts stop being hit boxes and become bodies, at rest where they stand. They hang straight
            // under the figure's object, now placed at the origin, so each step places them without walking a chain.
            Span<Vector3> at = stackalloc Vector3[Parts.Length];
            Span<Quaternion> turn = stackalloc Quaternion[Parts.Length];
            for (var i = 0; i < Parts.Length; i++) { at[i] = Parts[i].Transform.Position; turn[i] = Parts[i].Transform.Rotation; }
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalScale = Vector3.One;
            for (var i = 0; i < Parts.Length; i++)
            {
                var p = Parts[i];
                if (p.SceneObject.Parent != SceneObject) p.SceneObject.SetParent(SceneObject);
                p.Transform.LocalPosition = at[i];
                p.Transform.LocalRotation = turn[i];
                // Each body carries on with the motion its part had in the pose: no stop, no jump.
                var motion = Vector3.Zero;
                if (Animator?.MotionOf(p, out var v, out _) == true) motion = v;
                if (p.Rigidbody is { } rb) { rb.IsKinematic = false; rb.Mass = p.Mass; rb.Velocity = motion; }
            }
            world.Add(SceneObject);
            var group = world.NewGroup();
            foreach (var p in Parts)
            {
                if (p.Collider is not { } c) continue;
                world.SetGroup(c, group);
                if (world.BodyOf(c) is { } b)
                {
                    // Settle and sleep soon after landing: a heap of limbs twitching for seconds costs every step.
                    b.DeactivationTime = TimeSpan.FromSeconds(0.4);
                    b.DeactivationThreshold = (0.5f, 0.4f);
                    b.Damping = (0.01f, 0.06f);
                    b.Friction = 0.8f;
                    if (Animator?.MotionOf(c.SceneObject.GetComponent<EnemyPart>()!, out _, out var spin) == true) b.AngularVelocity = (JVector)spin;
                }
            }
            Joint(world, BodyPartKind.Pelvis, BodyPartKind.Torso, -Vector3.UnitY, 35f, 25f);
            Joint(world, BodyPartKind.Torso, BodyPartKind.Head, Vector3.UnitY, 40f, 40f);
            // Limbs swing in a cone; only spine and neck also limit their twist.
            Joint(world, BodyPartKind.Torso, BodyPartKind.ArmLeft, -Vector3.UnitY, 80f, 0f);
            Joint(world, BodyPartKind.Torso, BodyPartKind.ArmRight, -Vector3.UnitY, 80f, 0f);
            Joint(world, BodyPartKind.Pelvis, BodyPartKind.LegLeft, -Vector3.UnitY, 60f, 0f);
            Joint(world, BodyPartKind.Pelvis, BodyPartKind.LegRight, -Vector3.UnitY, 60f, 0f);
        }
        var target = hitPart ?? Find(BodyPartKind.Torso);
        if (target?.Collider is { } tc && world.BodyOf(tc) is { } body)
        {
            var impulse = (JVector)(dir * force);
            var at = (JVector)point;
            body.ApplyImpulse(impulse, at);
        }
    }

    private EnemyPart? Find(BodyPartKind kind)
    {
        foreach (var p in Parts) if (p.Kind == kind) return p;
        return null;
    }

    /// <summary>A ball joint at the child's origin with a cone and a twist limit around its resting axis.</summary>
    private void Joint(KitWorld world, BodyPartKind parentKind, BodyPartKind childKind, Vector3 localAxis, float coneDegrees, float twistDegrees)
    {
        if (Find(parentKind)?.Collider is not { } pc || Find(childKind)?.Collider is not { } cc) return;
        if (world.BodyOf(pc) is not { } b1 || world.BodyOf(cc) is not { } b2) return;
        var anchor = cc.Transform.Position;
        var axis = Vector3.Normalize(Vector3.Transform(localAxis, cc.Transform.Rotation));
        var socket = world.World.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        var cone = world.World.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(axis, AngularLimit.FromDegree(0, coneDegrees));
        if (twistDegrees > 0)
        {
            var twist = world.World.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-twistDegrees, twistDegrees));
        }
    }

    /// <summary>Heard a shot at <paramref name="at"/>.</summary>
    public void HearShot(Vector3 at)
    {
        if (IsDead || State == EnemyState.Engage) return;
        if (Vector3.DistanceSquared(at, Transform.Position) > HearingRange * HearingRange) return;
        State = EnemyState.Hunt;
        _lastKnown = at;
    }

    protected override void OnDisable()
    {
        ReturnToken();
        if (MuzzleFlash is { ActiveSelf: true } m) m.SetActive(false);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private float RandomRange(float min, float max) => min + (max - min) * Services.Random.Value();
}
