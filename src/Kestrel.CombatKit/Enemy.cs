using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kestrel.Engine;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

public enum EnemyState { Patrol, Hunt, Engage, Dead }

/// <summary>What one damage application did.</summary>
public enum DamageOutcome { None, Hit, Kill, HeadShotKill }

/// <summary>
/// A soldier: a figure of separate body parts that patrols, notices the player by sight and by the sound of
/// shots, and fights by its role: it walks the walk map's paths to a spot beside cover that sees the player,
/// keeps clear of the other soldiers and of the player, and shoots back fairly (a reaction delay, an aim that
/// settles over unbroken sight, a visible flash before every hit roll, a fresh look and a clear muzzle line at
/// the roll, and only a few shooting at once). Marksmen on high spots show a scope glint before each shot.
/// Every death is reported once; a shot kill falls as a ragdoll pushed by the bullet.
/// </summary>
public sealed class Enemy : Component
{
    public const float HeadShotDistance = 15f;
    public const float RagdollForce = 30f;
    public const float EyeHeight = 1.62f;

    /// <summary>Height of the middle of the chest down on one knee (as the figure is posed); standing it is 1.35.</summary>
    public const float KneelingChestHeight = 1.0f;

    /// <summary>Seconds before its next shot that a kneeling soldier starts to rise.</summary>
    public const float RiseSeconds = 0.5f;

    /// <summary>Closest two soldiers stand to each other.</summary>
    public const float Spacing = 0.8f;

    /// <summary>Closest a soldier comes to the player's feet.</summary>
    public const float PlayerSpacing = 0.9f;

    /// <summary>
    /// How much more a marksman's hit takes than a rifleman's: a heavy round, but from far off with only a glint
    /// for warning, so not so heavy that two of them end a fight.
    /// </summary>
    public const float MarksmanHit = 1.5f;

    /// <summary>Seconds the scope glint shows before a marksman's shot.</summary>
    public const float GlintSeconds = 1f;

    public float HitPoints { get; set; } = 100f;
    public float MaxHitPoints { get; private set; }

    /// <summary>Hit points taken from the player by one hit (a marksman's takes <see cref="MarksmanHit"/> times as many).</summary>
    public float ShotDamage { get; set; } = 4f;

    /// <summary>
    /// Points of each bullet the plates stop on the chest and hips: a weak round loses most of its bite, a strong
    /// one little of it; the head and limbs are bare and a blast goes round them.
    /// </summary>
    public float Armour { get; set; }

    /// <summary>Least share of a round that gets through the plates.</summary>
    public const float ArmourPassShare = 0.25f;

    /// <summary>Share of the hit chance a player at a run takes away: how much better a soldier shoots at one standing still.</summary>
    public float RunningMiss { get; set; } = 0.8f;

    /// <summary>Chance to hit a still player at point-blank range, once the aim has settled.</summary>
    public float BaseAccuracy { get; set; } = 0.4f;

    /// <summary>Typical seconds between first seeing the player and the first shot.</summary>
    public float ReactionSeconds { get; set; } = 0.3f;
    public float SightRange { get; set; } = 70f;
    public float HearingRange { get; set; } = 45f;
    public float WalkSpeed { get; set; } = 1.5f;
    public float RunSpeed { get; set; } = 3.4f;

    public EnemyRole Role { get; set; } = EnemyRole.Rifleman;

    /// <summary>Distance it tries to keep from the player while fighting (set from the role when it starts).</summary>
    public float PreferredDistance { get; set; } = 16f;

    /// <summary>Patrol route; empty means wandering around where it started.</summary>
    public Vector3[] Waypoints { get; set; } = [];

    /// <summary>Body parts; found among the children when not set.</summary>
    public EnemyPart[] Parts { get; set; } = [];

    /// <summary>Muzzle flash object shown before each hit roll.</summary>
    public SceneObject? MuzzleFlash { get; set; }

    /// <summary>A marksman's scope glint, shown for a second before each shot.</summary>
    public SceneObject? ScopeGlint { get; private set; }

    public EnemyState State { get; private set; } = EnemyState.Patrol;
    public bool IsDead { get; private set; }
    public bool IsRagdoll { get; private set; }
    public bool SeesPlayer { get; private set; }

    /// <summary>At its spot behind cover that hides it kneeling but not standing: it kneels between bursts.</summary>
    public bool BehindLowCover { get; private set; }

    /// <summary>Down on one knee behind low cover (or getting there).</summary>
    public bool Kneeling => Animator is { Crouching: true };

    /// <summary>Shots that reached their hit roll, and the ones that hurt the player.</summary>
    public int ShotsFired { get; private set; }
    public int HitsLanded { get; private set; }

    /// <summary>Hit rolls thrown away because the look or the muzzle line was blocked at that moment.</summary>
    public int ShotsBlocked { get; private set; }

    /// <summary>Game time of the last muzzle flash (0 before the first).</summary>
    public double LastFlashTime { get; private set; }

    /// <summary>Game time the last scope glint came on (0 before the first).</summary>
    public double LastGlintTime { get; private set; }

    public bool FlashVisible => MuzzleFlash is { ActiveSelf: true };
    public bool GlintVisible => ScopeGlint is { ActiveSelf: true };

    /// <summary>Where it looks from: its head as posed (lower when kneeling), or a standing eye without one.</summary>
    public Vector3 EyePoint
    {
        get
        {
            EnsurePosed();
            return Head is { } h ? h.Transform.Position + new Vector3(0, 0.1f, 0) : Transform.Position + new Vector3(0, EyeHeight, 0);
        }
    }

    /// <summary>Puts the joints where the last frame left them (a figure nothing draws is posed only when looked at).</summary>
    public void EnsurePosed() => Animator?.EnsurePosed();

    /// <summary>Where it is walking to now (its own position when standing).</summary>
    public Vector3 Destination => _moveTarget;

    /// <summary>Longest time it wanted to walk somewhere and stayed within a metre of one place, in seconds.</summary>
    public float LongestStuckSeconds { get; private set; }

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
        EnsurePosed();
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
    private double _seenSince;
    private double _nextShotAt;
    private double _rollAt;
    private double _aimAt;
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
    /// <summary>Poses the figure (gait, kneel, aim, kick, flinch); null on a figure built without one.</summary>
    public SoldierAnimator? Animator { get; private set; }

    // The way to the current destination, from the walk map.
    private readonly Vector3[] _path = new Vector3[48];
    private int _pathCount;
    private int _pathIndex;
    private bool _pathDirty;
    private Vector3 _pathGoal;
    private double _repathAt;

    // The fighting spot it chose, so others leave it free.
    private Vector3 _spot;
    private bool _hasSpot;
    private bool _hidden;
    private Vector3 _thinkPos;
    private float _stuckFor;
    private int _sideStep = 1;
    private double _detourUntil;
    private Vector3 _stuckAnchor;
    private double _stuckSince;

    /// <summary>When it started waiting for a turn to shoot (below 0: not waiting).</summary>
    internal double TokenWantedSince = -1;
    private bool _walking;
    // Lost sight only by kneeling behind its cover: it still knows where the player is.
    private bool _ducked;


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
        if (Animator is not null) Animator.PoseOnDemand = Services.Headless;
    }

    protected override void Start()
    {
        MaxHitPoints = MathF.Max(MaxHitPoints, HitPoints);
        _world = KitWorld.Of(Runtime);
        _player = Runtime.FindObjectOfType<FpsPlayer>();
        _reporter = _player?.Reporter ?? Runtime.FindObjectOfType<ILevelReporter>();
        _world?.AddEnemy(this);
        _world?.Add(SceneObject);
        if (_world is not null)
        {
            // Each of the level's first figures makes a ragdoll for the level's stock: a kill only borrows one.
            if (_world.RigsMade < StockRigs)
            {
                var rig = _world.LendRig(Parts, fresh: true);
                MakeJoints(_world, rig);
                _world.ReturnRig(rig);
            }
            SceneObject.ReserveChildren(SceneObject.Children.Count + Parts.Length); // the parts come under it when it falls
        }
        EnsurePartPoses(); // the first ray test against this figure then finds its arrays made
        _home = Transform.Position;
        _moveTarget = _home;
        _thinkPos = _home;
        _groundY = _home.Y;
        var f = Transform.Forward;
        _yaw = MathF.Atan2(f.X, f.Z);
        var index = _world is null ? 0 : _world.Enemies.Count;
        // Spread the thinking over the frames so two dozen soldiers never think in the same one.
        _nextThink = Time.Elapsed + (index % 10) * 0.01;
        // Rushers come looking soon; the others hold their ground a while first.
        _huntAt = Time.Elapsed + Role switch
        {
            EnemyRole.Rusher => 3 + RandomRange(0f, 5f),
            EnemyRole.Flanker => 6 + RandomRange(0f, 8f),
            _ => 12 + RandomRange(0f, 20f),
        };
        PreferredDistance = Role switch
        {
            EnemyRole.Rusher => 8f,
            EnemyRole.Flanker => 14f,
            EnemyRole.Marksman => PreferredDistance,
            _ => 17f,
        };
        _burstLeft = Burst();
        if (MuzzleFlash is { ActiveSelf: true } m) m.SetActive(false);
        if (Role == EnemyRole.Marksman && ScopeGlint is null && MuzzleFlash?.Parent is { } rifle)
        {
            // A bright fleck on the scope: the only warning a long shot gives.
            var glint = Runtime.CreateObject("ScopeGlint", rifle);
            glint.Transform.LocalPosition = new Vector3(0, 0.1f, 0.4f); // the scope's front lens, clear of the face
            glint.Transform.LocalScale = new Vector3(6f); // a flare, meant to be seen at range
            glint.AddComponent(new MeshRenderer { Mesh = KitMeshes.Flash, Material = KitMeshes.GlowMaterial, Instanced = true });
            glint.SetActive(false);
            ScopeGlint = glint;
        }
    }

    private int Burst() => Role == EnemyRole.Marksman ? 1 : 2 + Services.Random.Range(0, 2);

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
                // Parked again: the next figure to fall borrows the same bodies and joints.
                if (_rig is not null && _world is not null) _world.ReturnRig(_rig);
                _rig = null;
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
            var since = (float)(now - _nextThink + interval);
            _nextThink = Math.Max(_nextThink + interval, now + 0.05);
            Think(now, MathF.Min(since, 0.5f));
        }
        ChoosePose(now);
        Move(Time.Delta);
    }

    // Fired once everyone has moved this frame: the look that decides a flash or a hit is the one the frame shows.
    protected override void LateUpdate()
    {
        if (IsDead || _world is null) return;
        Shoot(Time.Elapsed);
    }

    private void Think(double now, float sinceLast)
    {
        var world = _world!;
        var pos = Transform.Position;
        var eye = EyePoint;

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
                SetGoal(State == EnemyState.Patrol ? NextPatrolPoint(pos) : pos);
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
        // Kneeling behind low cover it cannot see the player, but it would as soon as it rose: it keeps him in
        // mind rather than going to look for him.
        var wasDucked = _ducked;
        _ducked = !sees && State == EnemyState.Engage && BehindLowCover && (Kneeling || wasDucked) && dist < SightRange
                  && world.LineOfSight(StandingEye(pos), player!.EyePosition, SceneObject, player.SceneObject);
        if (_ducked)
        {
            _lastKnown = player!.Transform.Position;
            _lastSeenAt = now;
        }

        if (sees)
        {
            if (!SeesPlayer)
            {
                _reactionReadyAt = now + ReactionSeconds * (0.7 + 0.6 * Services.Random.Value());
                // Up again from behind its own cover it finds the player anew, but its aim had been following him.
                if (!wasDucked) _seenSince = now;
            }
            _lastKnown = player!.Transform.Position;
            _lastSeenAt = now;
            if (State != EnemyState.Engage) _repositionAt = now;
            State = EnemyState.Engage;
        }
        else if (SeesPlayer)
        {
            ReturnToken();
            _rollAt = 0;
            CancelAim();
        }
        SeesPlayer = sees;

        // Wanted to walk and got nowhere: note it, and after a moment try another way.
        var moved = Flat(pos - _thinkPos).Length();
        _thinkPos = pos;
        var wantsToWalk = Flat(_moveTarget - pos).LengthSquared() > 1f;
        if (wantsToWalk && moved < 0.1f * MathF.Max(sinceLast / 0.25f, 0.2f)) _stuckFor += sinceLast;
        else _stuckFor = 0;
        // For the record, stricter: all the while it wanted to walk somewhere, it got less than a metre from
        // where it was, whatever ways it tried.
        if (!wantsToWalk || Flat(pos - _stuckAnchor).LengthSquared() > 1f) { _stuckAnchor = pos; _stuckSince = now; }
        else LongestStuckSeconds = MathF.Max(LongestStuckSeconds, (float)(now - _stuckSince));
        var stuck = _stuckFor > 1.2f;
        if (stuck) _stuckFor = 0.6f;

        switch (State)
        {
            case EnemyState.Patrol:
                if (Role == EnemyRole.Marksman)
                {
                    // A marksman keeps his high spot and watches the way the player will come.
                    SetGoal(pos);
                    if (player is not null) _lastKnown = player.Transform.Position;
                    break;
                }
                if (player is { IsDead: false } && now >= _huntAt)
                {
                    // Nobody stands still forever: sweep towards where the player is.
                    State = EnemyState.Hunt;
                    _lastKnown = player.Transform.Position;
                }
                else if (stuck || Flat(_moveTarget - pos).LengthSquared() < 1f) SetGoal(NextPatrolPoint(pos));
                _speed = WalkSpeed;
                break;
            case EnemyState.Hunt:
                if (Role == EnemyRole.Marksman) { State = EnemyState.Patrol; break; }
                if (player is { IsDead: false }) _lastKnown = Vector3.Lerp(_lastKnown, player.Transform.Position, 0.05f);
                if (stuck)
                {
                    SetGoal(pos + SideOf(_lastKnown - pos) * (_sideStep = -_sideStep) * 5f);
                    _detourUntil = now + 2.0;
                }
                else if (now >= _detourUntil && (Flat(_lastKnown - _pathGoal).LengthSquared() > 9f || _pathCount == 0)) SetGoal(_lastKnown);
                _speed = RunSpeed;
                if (Flat(_lastKnown - pos).LengthSquared() < 4f)
                {
                    _home = pos;
                    State = EnemyState.Patrol;
                    _huntAt = now + 6 + RandomRange(0f, 8f);
                }
                break;
            case EnemyState.Engage:
                if (!sees && now - _lastSeenAt > 3.5 && Role != EnemyRole.Marksman)
                {
                    State = EnemyState.Hunt;
                    ReleaseSpot();
                    SetGoal(_lastKnown);
                    break;
                }
                if (Role == EnemyRole.Marksman) { SetGoal(pos); break; }
                // At a spot that lost the player: find another at once.
                if (!sees && now - _lastSeenAt > 1.0 && Flat(_moveTarget - pos).LengthSquared() < 1f) _repositionAt = Math.Min(_repositionAt, now);
                if (stuck) { ReleaseSpot(); _repositionAt = now; }
                TakePosition(now, pos, dist, stuck);
                break;
        }
        BehindLowCover = State == EnemyState.Engage && AtSpot(pos) && player is not null && LowCoverTowards(world, pos, player);

        // Re-plan the path when asked to, and now and then while walking a long way.
        if (_pathDirty || (now >= _repathAt && _pathCount > 0 && _pathIndex < _pathCount)) PlanPath(pos);
    }

    private void TakePosition(double now, Vector3 pos, float dist, bool stuck)
    {
        var player = _player!;
        var toPlayer = Flat(player.Transform.Position - pos);
        var len = toPlayer.Length();
        var dir = len > 1e-3f ? toPlayer / len : Vector3.UnitZ;
        if (dist < (Role == EnemyRole.Rusher ? 3f : 5f))
        {
            // Too close for comfort: back off a few steps.
            SetGoal(pos - dir * 4f);
            _speed = WalkSpeed;
            _repositionAt = now + 1.5;
            return;
        }
        if (now < _repositionAt) return;
        _repositionAt = now + Role switch
        {
            EnemyRole.Rusher => 2.0 + 1.5 * Services.Random.Value(),
            EnemyRole.Flanker => 3.0 + 2.0 * Services.Random.Value(),
            _ => 4.0 + 3.0 * Services.Random.Value(),
        };
        // Wounded, it falls back once to a spot the player cannot see, then fights on from there.
        if (!_hidden && Role != EnemyRole.Rusher && HitPoints < MaxHitPoints * 0.5f && FindSpot(pos, hide: true, out var hideAt))
        {
            _hidden = true;
            Claim(hideAt);
            _speed = RunSpeed;
            return;
        }
        if (FindSpot(pos, hide: false, out var spot))
        {
            Claim(spot);
            _speed = Role == EnemyRole.Rifleman && len < 30f ? WalkSpeed * 1.6f : RunSpeed;
            return;
        }
        // No cover spot fits: close or open the distance along the line to the player, side-stepping.
        var want = player.Transform.Position - dir * PreferredDistance + SideOf(dir) * (Services.Random.Value() - 0.5f) * 6f;
        if (stuck) want = pos + SideOf(dir) * (_sideStep = -_sideStep) * 4f;
        ReleaseSpot();
        SetGoal(want);
        _speed = len > PreferredDistance + 8f ? RunSpeed : WalkSpeed;
    }

    private readonly Vector3[] _candidates = new Vector3[6];
    private readonly float[] _candidateScore = new float[6];

    /// <summary>
    /// Picks a spot beside cover for its role: in the role's band of distance from the player, not taken by
    /// another soldier, near where it stands, and seeing the player (or, to <paramref name="hide"/>, not).
    /// </summary>
    private bool FindSpot(Vector3 pos, bool hide, out Vector3 spot)
    {
        spot = default;
        var world = _world!;
        var player = _player!;
        if (world.Navigation(player.Transform.Position) is not { } nav || nav.CoverSpots.Count == 0) return false;
        var target = player.Transform.Position;
        var look = Flat(player.LookDirection);
        look = look.LengthSquared() > 1e-4f ? Vector3.Normalize(look) : Vector3.UnitZ;
        var (near, far) = hide ? (8f, 40f) : Role switch
        {
            EnemyRole.Rusher => (5f, 11f),
            EnemyRole.Flanker => (9f, 20f),
            _ => (13f, 24f),
        };
        var count = 0;
        var spots = nav.CoverSpots;
        for (var i = 0; i < spots.Count; i++)
        {
            var c = spots[i];
            var off = Flat(c - target);
            var d = off.Length();
            if (d < near || d > far) continue;
            var travel = Flat(c - pos).Length();
            if (hide && travel > 9f) continue;
            if (Taken(c)) continue;
            var score = hide ? travel : MathF.Abs(d - PreferredDistance) + travel * 0.35f;
            if (!hide && Role == EnemyRole.Flanker)
            {
                // Off to the side of where the player looks, the further round the better.
                var cos = Vector3.Dot(off / MathF.Max(d, 1e-3f), look);
                score += MathF.Max(0f, cos + 0.2f) * 12f;
            }
            if (!hide && Role == EnemyRole.Rusher && Vector3.Dot(Flat(c - pos), Flat(target - pos)) < 0) score += 6f; // forward, not back
            Keep(c, score, ref count);
        }
        // Best first: the first whose view of the player is what is wanted.
        for (var k = 0; k < count; k++)
        {
            var c = _candidates[k];
            var sees = world.LineOfSight(c + new Vector3(0, EyeHeight, 0), player.EyePosition, SceneObject, player.SceneObject);
            if (sees == hide) continue;
            spot = c;
            return true;
        }
        return false;
    }

    // Keeps the six lowest scores, in order.
    private void Keep(Vector3 c, float score, ref int count)
    {
        var n = _candidates.Length;
        if (count == n && score >= _candidateScore[n - 1]) return;
        var i = count < n ? count++ : n - 1;
        while (i > 0 && _candidateScore[i - 1] > score)
        {
            _candidates[i] = _candidates[i - 1];
            _candidateScore[i] = _candidateScore[i - 1];
            i--;
        }
        _candidates[i] = c;
        _candidateScore[i] = score;
    }

    private bool Taken(Vector3 c)
    {
        var enemies = _world!.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == this || e.IsDead) continue;
            if (e._hasSpot && Flat(e._spot - c).LengthSquared() < 2.25f) return true;
            if (Flat(e.Transform.Position - c).LengthSquared() < 1.5f) return true;
        }
        return false;
    }

    private void Claim(Vector3 spot)
    {
        _spot = spot;
        _hasSpot = true;
        SetGoal(spot);
    }

    private void ReleaseSpot() => _hasSpot = false;

    private bool AtSpot(Vector3 pos) => _hasSpot && !_walking && Flat(_spot - pos).LengthSquared() < 0.36f && Flat(_moveTarget - _spot).LengthSquared() < 0.04f;

    private static Vector3 StandingEye(Vector3 pos) => pos + new Vector3(0, EyeHeight, 0);

    /// <summary>
    /// Something between it and the player hides its chest kneeling but leaves its eye clear standing. A high
    /// enough wall hides its eye kneeling too; sandbags leave its head showing over the top.
    /// </summary>
    private bool LowCoverTowards(KitWorld world, Vector3 pos, FpsPlayer player)
    {
        var eye = player.EyePosition;
        if (!world.LineOfSight(StandingEye(pos), eye, SceneObject, player.SceneObject)) return false;
        return !world.LineOfSight(pos + new Vector3(0, KneelingChestHeight, 0), eye, SceneObject, player.SceneObject);
    }

    /// <summary>
    /// Behind low cover it kneels between bursts and rises a moment before the next one, shooting only once up
    /// and seeing the player again.
    /// </summary>
    private void ChoosePose(double now)
    {
        if (Animator is not { } anim) return;
        var waiting = BehindLowCover && _rollAt <= 0 && _aimAt <= 0 && !_hasToken && now < _nextShotAt - RiseSeconds;
        anim.Crouching = waiting && !IsDead;
    }

    private void SetGoal(Vector3 goal)
    {
        if (Flat(goal - _moveTarget).LengthSquared() < 0.04f && !_pathDirty && _pathCount > 0) return;
        _moveTarget = goal;
        _pathDirty = true;
    }

    private void PlanPath(Vector3 pos)
    {
        _pathDirty = false;
        _repathAt = Time.Elapsed + 2.5;
        _pathGoal = _moveTarget;
        _pathIndex = 0;
        _pathCount = 0;
        if (Flat(_moveTarget - pos).LengthSquared() < 0.25f) return;
        if (_world?.Navigation(_player?.Transform.Position ?? pos) is not { } nav) return;
        if (!nav.IsWalkable(pos)) return; // off the map (a high spot): walk straight
        _pathCount = nav.FindPath(pos, _moveTarget, _path, 6000);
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
        // The next corner of the path, or the destination itself.
        while (_pathIndex < _pathCount && Flat(_path[_pathIndex] - pos).LengthSquared() < 0.16f) _pathIndex++;
        var waypoint = _pathIndex < _pathCount ? _path[_pathIndex] : _moveTarget;
        if (_pathIndex >= _pathCount && _pathCount > 0 && Flat(_moveTarget - pos).LengthSquared() > 1f) waypoint = _path[_pathCount - 1];
        var to = Flat(waypoint - pos);
        var dist = to.Length();
        var moving = dist > 0.3f;
        if (moving)
        {
            var step = MathF.Min(dist, _speed * dt);
            var dir = to / dist;
            if (TryStep(pos, dir * step, out var next)) pos = next;
            else
            {
                // Someone in the way: sidle round them.
                var side = SideOf(dir) * _sideStep;
                if (TryStep(pos, (dir * 0.3f + side) * step, out next)) pos = next;
                else if (TryStep(pos, (dir * 0.3f - side) * step, out next)) { pos = next; _sideStep = -_sideStep; }
                else moving = false;
            }
        }
        _walking = moving;
        pos = Separate(pos, dt);
        if (_hasGround) pos.Y += (_groundY - pos.Y) * MathF.Min(1f, dt * 10f);
        Transform.Position = pos;

        // Face the player while fighting, else the way it walks.
        Vector3 face;
        if (State == EnemyState.Engage && _player is not null) face = Flat(_player.Transform.Position - pos);
        else if (Role == EnemyRole.Marksman && !moving) face = Flat(_lastKnown - pos);
        else face = to;
        if (face.LengthSquared() > 1e-4f)
        {
            var want = MathF.Atan2(face.X, face.Z);
            var diff = WrapAngle(want - _yaw);
            var maxTurn = 6f * dt;
            _yaw = WrapAngle(_yaw + Math.Clamp(diff, -maxTurn, maxTurn));
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw);
        }

        // Kneeling between bursts it holds the rifle low, ready to come up.
        Animator?.Animate(dt, (pos - started) / dt, State == EnemyState.Engage && !Kneeling ? _player?.EyePosition : null);
        _posesFrame = -1;
    }

    /// <summary>A step the walk map allows that brings it no closer to another soldier or the player than the spacing.</summary>
    private bool TryStep(Vector3 pos, Vector3 move, out Vector3 next)
    {
        next = pos + move;
        // The walk map keeps soldiers out of walls and off ledges the feelers missed.
        var nav = _world?.Navigation(_player?.Transform.Position ?? pos);
        if (nav is not null && !nav.IsWalkable(next) && nav.IsWalkable(pos)) return false;
        return !Crowded(pos, next);
    }

    private bool Crowded(Vector3 pos, Vector3 next)
    {
        var enemies = _world!.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == this || e.IsDead || !e.IsAlive) continue;
            var other = e.Transform.Position;
            var after = Flat(next - other).LengthSquared();
            if (after < Spacing * Spacing && after < Flat(pos - other).LengthSquared()) return true;
        }
        if (_player is { IsDead: false } p)
        {
            var at = p.Transform.Position;
            var after = Flat(next - at).LengthSquared();
            if (after < PlayerSpacing * PlayerSpacing && after < Flat(pos - at).LengthSquared()) return true;
        }
        return false;
    }

    // Two soldiers closer than the spacing (both arrived at once, one was pushed) ease apart.
    private Vector3 Separate(Vector3 pos, float dt)
    {
        var enemies = _world!.Enemies;
        var push = Vector3.Zero;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == this || e.IsDead || !e.IsAlive) continue;
            var away = Flat(pos - e.Transform.Position);
            var d2 = away.LengthSquared();
            if (d2 >= Spacing * Spacing) continue;
            // Exactly on top of each other: the later one steps aside.
            push += d2 > 1e-6f ? away / MathF.Sqrt(d2) : SideOf(new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw)));
        }
        if (push.LengthSquared() < 1e-6f) return pos;
        var next = pos + Vector3.Normalize(push) * MathF.Min(1.5f * dt, 0.05f);
        var nav = _world.Navigation(_player?.Transform.Position ?? pos);
        return nav is null || nav.IsWalkable(next) || !nav.IsWalkable(pos) ? next : pos;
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
            if (player is { IsDead: false } && SeesPlayer && !world.CeaseFire) Roll(world, player, now);
            if (--_burstLeft <= 0)
            {
                ReturnToken();
                _burstLeft = Burst();
                _nextShotAt = now + (Role == EnemyRole.Marksman ? 3.0 + 2.0 * Services.Random.Value() : 1.5 + 1.5 * Services.Random.Value());
            }
            else _nextShotAt = now + 0.25 + 0.2 * Services.Random.Value();
        }

        if (_aimAt > 0)
        {
            // A marksman's glint: the shot follows only if the player stays in view all the while.
            // The flare faces the player: it is the lens catching the light towards him.
            if (ScopeGlint is { } g && player is not null)
            {
                EnsurePosed(); // the glint rides on the rifle
                var toPlayer = player.EyePosition - g.Transform.Position;
                if (toPlayer.LengthSquared() > 1e-4f) g.Transform.Rotation = Transform.LookRotation(toPlayer, Vector3.UnitY);
            }
            if (!SeesPlayer || world.CeaseFire || player is null || player.IsDead) { CancelAim(); ReturnToken(); }
            else if (now >= _aimAt)
            {
                CancelAim();
                if (world.LineOfSight(EyePoint, player.EyePosition, SceneObject, player.SceneObject)) Flash(now);
                else ReturnToken();
            }
            return;
        }

        if (_rollAt > 0 || State != EnemyState.Engage || !SeesPlayer || world.CeaseFire) { if (_rollAt <= 0) TokenWantedSince = -1; return; }
        if (player is null || player.IsDead || now < _reactionReadyAt || now < _nextShotAt || now < world.HoldFireUntil) return;
        if (!_hasToken && TokenWantedSince >= 0 && !world.ShootingTokenOpen(this))
        {
            // Still waiting its turn: a look now could change nothing. The world is brought up to date as the
            // look would have done, so what happens next is just as it would have been.
            world.EnsureBuilt();
            return;
        }
        // Only at a player in view this very moment, not the one seen at the last look round.
        if (!world.LineOfSight(EyePoint, player.EyePosition, SceneObject, player.SceneObject)) { ReturnToken(); return; }
        if (!_hasToken)
        {
            // In turn: whoever has waited longest for a shot goes first.
            if (TokenWantedSince < 0) TokenWantedSince = now;
            _token = world.TakeShootingToken(this);
            if (_token < 0) return;
            _hasToken = true;
            TokenWantedSince = -1;
        }
        if (Role == EnemyRole.Marksman && ScopeGlint is { } glint)
        {
            LastGlintTime = now;
            _aimAt = now + GlintSeconds;
            glint.SetActive(true);
            EnsurePosed();
            var toPlayer = player.EyePosition - glint.Transform.Position;
            if (toPlayer.LengthSquared() > 1e-4f) glint.Transform.Rotation = Transform.LookRotation(toPlayer, Vector3.UnitY);
            return;
        }
        Flash(now);
    }

    // The flash comes first; the hit roll follows a tenth of a second later.
    private void Flash(double now)
    {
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

    private void CancelAim()
    {
        _aimAt = 0;
        if (ScopeGlint is { ActiveSelf: true } g) g.SetActive(false);
    }

    /// <summary>
    /// The hit roll. What the soldier saw a moment ago is not enough: the player must still be in view from its
    /// eye, and the line from its muzzle must be clear, or the round goes into whatever is in the way.
    /// </summary>
    private void Roll(KitWorld world, FpsPlayer player, double now)
    {
        EnsurePosed(); // the eye and the muzzle as posed
        var eye = EyePoint;
        var muzzle = MuzzleFlash?.Transform.Position ?? Transform.Position + new Vector3(0, 1.4f, 0);
        var aimAt = player.EyePosition - new Vector3(0, 0.3f, 0);
        var clear = world.LineOfSight(eye, player.EyePosition, SceneObject, player.SceneObject)
                    && world.LineOfSight(muzzle, aimAt, SceneObject, player.SceneObject);
        // On the move it shoots from the hip.
        var p = HitChance(_lastDistance, player) * AimSettle(now) * (_walking ? 0.6f : 1f);
        var hit = Services.Random.Value() < p;
        if (!clear)
        {
            hit = false;
            ShotsBlocked++;
        }
        if (!hit) aimAt += new Vector3(Services.Random.Value() - 0.5f, Services.Random.Value() - 0.5f, Services.Random.Value() - 0.5f) * 1.6f;
        var line = aimAt - muzzle;
        if (!clear && world.Raycast(muzzle, line, line.Length(), out var block, SceneObject)) aimAt = block.Point;
        ShotEffects.For(Runtime).Tracer(muzzle, ShotEffects.StreakEnd(muzzle, aimAt, player.EyePosition));
        if (!hit) return;
        HitsLanded++;
        player.ApplyDamage(Role == EnemyRole.Marksman ? ShotDamage * MarksmanHit : ShotDamage, SceneObject);
    }

    /// <summary>Share of its accuracy the aim has reached: low at first sight (or when the grace ends), full after a while in view.</summary>
    private float AimSettle(double now) =>
        Difficulty.FirstShotAim + (1f - Difficulty.FirstShotAim)
        * Math.Clamp((float)(now - Math.Max(_seenSince, _world?.HoldFireUntil ?? 0)) / Difficulty.AimSettleSeconds, 0f, 1f);

    /// <summary>Chance that one shot hurts the player: falls with distance and with the player's speed.</summary>
    public float HitChance(float distance, FpsPlayer player)
    {
        var range = Math.Clamp(1f - distance / (SightRange * 1.15f), 0.12f, 1f);
        if (Role == EnemyRole.Marksman) range = MathF.Max(range, 0.8f); // through a scope
        // A target crossing the sights at a run is hard to hit; one standing still is easy.
        var moving = 1f - RunningMiss * Math.Clamp(player.Speed / 4.5f, 0f, 1f);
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

    private static Vector3 SideOf(Vector3 dir)
    {
        var f = Flat(dir);
        if (f.LengthSquared() < 1e-6f) return Vector3.UnitX;
        f = Vector3.Normalize(f);
        return new Vector3(f.Z, 0, -f.X);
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
        EnsurePosed();
        HitPoints -= Taken(amount, hitPart, isExplosion);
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
        CancelAim();
        _hasSpot = false;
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

    /// <summary>Hit points a round of <paramref name="amount"/> (or a blast) takes through <paramref name="part"/>.</summary>
    public float Taken(float amount, EnemyPart? part, bool isExplosion)
    {
        if (isExplosion || part is null) return amount;
        if (Armour > 0 && part.Kind is BodyPartKind.Torso or BodyPartKind.Pelvis)
            amount = MathF.Max(amount - Armour, amount * ArmourPassShare);
        return amount * part.DamageMultiplier;
    }

    /// <summary>The smallest round through <paramref name="part"/> that kills now.</summary>
    public float RoundToKill(EnemyPart? part)
    {
        var mult = part?.DamageMultiplier is > 0 and var m ? m : 1f;
        var need = MathF.Max(HitPoints, 0f) / mult;
        if (Armour > 0 && part?.Kind is BodyPartKind.Torso or BodyPartKind.Pelvis)
            need = MathF.Min(need + Armour, need / ArmourPassShare); // whichever way through the plates comes first
        return need + 1f;
    }

    /// <summary>
    /// Makes the figure fall as a ragdoll, pushing <paramref name="part"/> (the touched rigid body) with
    /// <paramref name="force"/> away from the player. A living enemy felled this way dies by the player's shot.
    /// </summary>
    public void FallAsRagdoll(Rigidbody? part, float force)
    {
        EnsurePosed();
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
            EnsurePosed();
            Animator?.SettleMotion(); // before the parts leave the figure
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
            _rig = world.LendRig(Parts);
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
            ArmJoints(world, _rig);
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

    // Ball joints at the child's origin with a cone and a twist limit round its resting axis. Limbs swing in a
    // cone; only spine and neck also limit their twist.
    private static readonly (BodyPartKind Parent, BodyPartKind Child, Vector3 Axis, float Cone, float Twist)[] JointSpecs =
    [
        (BodyPartKind.Pelvis, BodyPartKind.Torso, -Vector3.UnitY, 35f, 25f),
        (BodyPartKind.Torso, BodyPartKind.Head, Vector3.UnitY, 40f, 40f),
        (BodyPartKind.Torso, BodyPartKind.ArmLeft, -Vector3.UnitY, 80f, 0f),
        (BodyPartKind.Torso, BodyPartKind.ArmRight, -Vector3.UnitY, 80f, 0f),
        (BodyPartKind.Pelvis, BodyPartKind.LegLeft, -Vector3.UnitY, 60f, 0f),
        (BodyPartKind.Pelvis, BodyPartKind.LegRight, -Vector3.UnitY, 60f, 0f),
    ];

    /// <summary>Ragdolls made ahead with the level's first figures.</summary>
    public const int StockRigs = 6;

    private KitWorld.Rig? _rig;

    private sealed class RigJoints
    {
        public readonly BallSocket?[] Sockets = new BallSocket?[JointSpecs.Length];
        public readonly ConeLimit?[] Cones = new ConeLimit?[JointSpecs.Length];
        public readonly TwistAngle?[] Twists = new TwistAngle?[JointSpecs.Length];
    }

    private int IndexOf(BodyPartKind kind)
    {
        for (var i = 0; i < Parts.Length; i++) if (Parts[i].Kind == kind) return i;
        return -1;
    }

    // Made once per rig, between its bodies; they sleep with the parked bodies and go with the rig.
    private void MakeJoints(KitWorld world, KitWorld.Rig rig)
    {
        if (rig.Joints is not null) return;
        var joints = new RigJoints();
        rig.Joints = joints;
        for (var i = 0; i < JointSpecs.Length; i++)
        {
            var j = JointSpecs[i];
            int pi = IndexOf(j.Parent), ci = IndexOf(j.Child);
            if (pi < 0 || ci < 0 || rig.Links[pi]?.Body is not { } b1 || rig.Links[ci]?.Body is not { } b2) continue;
            joints.Sockets[i] = world.World.CreateConstraint<BallSocket>(b1, b2);
            joints.Cones[i] = world.World.CreateConstraint<ConeLimit>(b1, b2);
            if (j.Twist > 0) joints.Twists[i] = world.World.CreateConstraint<TwistAngle>(b1, b2);
            // Set at once (to this figure's pose): a joint the engine steps before it is set has no axis.
            if (Parts[ci].Collider is { } cc) InitJoint(joints, i, cc);
        }
    }

    /// <summary>Sets every joint of the borrowed rig to the pose this figure falls from.</summary>
    private void ArmJoints(KitWorld world, KitWorld.Rig rig)
    {
        MakeJoints(world, rig);
        var joints = (RigJoints)rig.Joints!;
        for (var i = 0; i < JointSpecs.Length; i++)
            if (Find(JointSpecs[i].Child)?.Collider is { } cc) InitJoint(joints, i, cc);
    }

    private static void InitJoint(RigJoints joints, int i, Collider child)
    {
        var j = JointSpecs[i];
        var anchor = child.Transform.Position;
        var axis = Vector3.Normalize(Vector3.Transform(j.Axis, child.Transform.Rotation));
        if (joints.Sockets[i] is not { IsValid: true } socket) return;
        socket.Initialize(anchor);
        socket.ResetWarmStart();
        if (joints.Cones[i] is { IsValid: true } cone)
        {
            cone.Initialize(axis, AngularLimit.FromDegree(0, j.Cone));
            cone.ResetWarmStart();
        }
        if (joints.Twists[i] is { IsValid: true } twist)
        {
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-j.Twist, j.Twist));
            twist.ResetWarmStart();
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
        CancelAim();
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
