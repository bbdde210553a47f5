using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit;

/// <summary>What a ray found.</summary>
public readonly record struct RaycastHit(
    SceneObject Object, Vector3 Point, Vector3 Normal, float Distance, Rigidbody? Rigidbody, Collider Collider);

/// <summary>
/// The level scene's rigid-body world. Scenery colliders become static bodies, objects with a
/// <see cref="Rigidbody"/> become moving ones; it steps after the components' fixed updates, single-threaded so a
/// seed always plays the same, and reports contacts and trigger entries to the objects' components.
/// </summary>
public sealed class KitWorld : Component, IColliderListener
{
    public const float DefaultGravity = -9.81f;

    private readonly World _world = new();
    private readonly List<BodyLink> _moving = [];
    private readonly List<Collider> _pending = [];
    private readonly List<BodyLink> _triggers = [];
    private readonly List<ContactPair> _began = [];
    private readonly List<ContactPair> _touching = [];
    private readonly List<TriggerPair> _triggerNow = [];
    private readonly List<TriggerPair> _triggerPrev = [];
    private readonly List<Collider> _scan = [];
    private readonly List<BodyLink> _removals = [];
    private readonly Dictionary<Collider, BodyLink> _parked = [];
    private readonly Action _step;
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private bool _built;
    private bool _stepping;
    private SceneObject? _rayIgnore;
    private bool _rayScenery;
    private int _nextRagdoll;
    private bool _woken;

    public KitWorld()
    {
        _step = () => Step(Time.FixedDelta);
        _onBegin = OnBegin;
        _onEnd = OnEnd;
        _rayPre = RayPre;
        _world.Gravity = new JVector(0, DefaultGravity, 0);
        _world.SolverIterations = (4, 2); // ragdolls and grenades need no more, and steps stay cheap
        _world.EnableAuxiliaryContactPoints = false;
        _world.BroadPhaseFilter = new PairFilter();
        _world.NarrowPhaseFilter = new TriggerFilter(_world.NarrowPhaseFilter);
    }

    /// <summary>
    /// Runs the physics engine's first-time work on the calling thread in a world of its own, touching nothing of
    /// the game's: its set-up, a jointed pair falling onto a floor, each pair of shapes touching, a ray. The first
    /// level's world and first ragdoll then find that code compiled.
    /// </summary>
    public static void Rehearse()
    {
        var world = new World { Gravity = new JVector(0, DefaultGravity, 0), SolverIterations = (4, 2), EnableAuxiliaryContactPoints = false };
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(new JVector(20, 1, 20)));
            floor.MotionType = MotionType.Static;
            var upper = world.CreateRigidBody();
            upper.AddShape(new CapsuleShape(0.15f, 0.4f));
            upper.Position = new JVector(0, 2f, 0);
            var lower = world.CreateRigidBody();
            lower.AddShape(new BoxShape(new JVector(0.3f, 0.5f, 0.3f)));
            lower.Position = new JVector(0, 1.4f, 0);
            var socket = world.CreateConstraint<BallSocket>(upper, lower);
            socket.Initialize(new JVector(0, 1.7f, 0));
            var cone = world.CreateConstraint<ConeLimit>(upper, lower);
            cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0, 40));
            var twist = world.CreateConstraint<TwistAngle>(upper, lower);
            twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-20, 20));
            // Then every pair of the game's shapes meets once (limb on limb, a grenade on a limb and on the ground, a
            // box on a box), so each pair's collision code is compiled before the first fight. (The solver's
            // per-thread work arrays are the stepping thread's own: the level's world makes them, PhysicsReserve.)
            foreach (var (shape, at) in (ReadOnlySpan<(RigidBodyShape, JVector)>)
                [
                    (new CapsuleShape(0.15f, 0.4f), new JVector(0.1f, 2.7f, 0)),
                    (new SphereShape(0.08f), new JVector(-0.1f, 3.3f, 0)),
                    (new BoxShape(new JVector(0.3f, 0.3f, 0.3f)), new JVector(0.6f, 2.2f, 0)),
                    (new SphereShape(0.08f), new JVector(2f, 1.2f, 0)),
                ])
            {
                var body = world.CreateRigidBody();
                body.AddShape(shape);
                body.Position = at;
            }
            for (var i = 0; i < 60; i++) world.Step(1f / 60f, false);
            world.DynamicTree.RayCast(new JVector(0, 5, 0), -JVector.UnitY, null, null, out _, out _, out _);
        }
        finally { world.Dispose(); }
    }

    /// <summary>The physics engine's world, for joints and tuning.</summary>
    public World World => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Bodies currently in the world (scenery and moving).</summary>
    public int BodyCount => _world.RigidBodies.Count;

    /// <summary>Fixed steps taken so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Steps the physics engine actually simulated (the rest had nothing awake).</summary>
    public long SimulatedSteps { get; private set; }

    /// <summary>Enemies hold their fire (a script's cease-fire).</summary>
    public bool CeaseFire { get; set; }

    /// <summary>No enemy fires before this game time (the grace at a level's start).</summary>
    public double HoldFireUntil { get; set; }

    /// <summary>At most this many enemies shoot at the player at once (a few, never the whole squad).</summary>
    public int MaxShooters
    {
        get => _maxShooters;
        set
        {
            _maxShooters = value;
            // The tokens are laid out when the level sets its limit, not at the first shot.
            if (_tokenBusy.Length != Math.Max(0, value)) ResetTokens();
        }
    }

    private int _maxShooters = 2;

    /// <summary>Enemies holding a shooting token now.</summary>
    public int Shooters { get; private set; }

    /// <summary>Enemies of the level, living and dead, in the order they arrived.</summary>
    public IReadOnlyList<Enemy> Enemies => _enemies;

    private readonly List<Enemy> _enemies = [];

    internal void AddEnemy(Enemy e)
    {
        if (!_enemies.Contains(e)) _enemies.Add(e);
    }

    /// <summary>Seconds a returned shooting token rests before another enemy may take it.</summary>
    public float ShootingTokenRest { get; set; } = 1.8f;

    // One slot per shooter, laid out again by the MaxShooters setter whenever the limit changes.
    private double[] _tokenFreeAt = new double[2];
    private bool[] _tokenBusy = new bool[2];

    private void ResetTokens()
    {
        _tokenBusy = new bool[Math.Max(0, _maxShooters)];
        _tokenFreeAt = new double[_tokenBusy.Length];
        Shooters = 0;
    }

    // A token passes to the next shooter only after a rest, so the squad fires in turns, not back to back.
    internal int TakeShootingToken(Enemy? asking = null)
    {
        if (asking is not null && WaitedLonger(asking)) return -1;
        var i = FreeToken();
        if (i < 0) return -1;
        _tokenBusy[i] = true;
        Shooters++;
        return i;
    }

    /// <summary>
    /// Whether <see cref="TakeShootingToken"/> could give <paramref name="asking"/> a token now, without taking it:
    /// a soldier waiting in the queue need not look again until its turn can come.
    /// </summary>
    internal bool ShootingTokenOpen(Enemy asking) =>
        !WaitedLonger(asking) && FreeToken() >= 0;

    // Turns go to whoever has waited longest, so a patient marksman is not crowded out.
    private bool WaitedLonger(Enemy asking)
    {
        for (var i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e != asking && !e.IsDead && e.TokenWantedSince >= 0 && e.TokenWantedSince < asking.TokenWantedSince) return true;
        }
        return false;
    }

    private int FreeToken()
    {
        var now = Time.Elapsed;
        for (var i = 0; i < _tokenBusy.Length; i++)
            if (!_tokenBusy[i] && now >= _tokenFreeAt[i]) return i;
        return -1;
    }

    internal void ReturnShootingToken(int token)
    {
        if (token < 0 || token >= _tokenBusy.Length || !_tokenBusy[token]) return;
        _tokenBusy[token] = false;
        _tokenFreeAt[token] = Time.Elapsed + ShootingTokenRest;
        Shooters--;
    }

    private FpsPlayer? _player;

    /// <summary>Closest the player's feet come to a living soldier's.</summary>
    public const float BodySpacing = 0.75f;

    // A living soldier is solid to the player: the player's move is undone where it ends inside one, unless
    // a wall stands on the side it would be pushed to.
    private void KeepPlayerClear()
    {
        if (_enemies.Count == 0) return;
        if (_player is not { IsAlive: true }) _player = Runtime.FindObjectOfType<FpsPlayer>();
        if (_player is not { IsDead: false } player) return;
        var pos = player.Transform.Position;
        var moved = false;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.IsDead || !e.IsAlive || !e.SceneObject.ActiveInHierarchy) continue;
            var at = e.Transform.Position;
            if (MathF.Abs(at.Y - pos.Y) > 1.6f) continue;
            var away = new Vector3(pos.X - at.X, 0, pos.Z - at.Z);
            var d = away.Length();
            if (d >= BodySpacing) continue;
            var dir = d > 1e-4f ? away / d : Vector3.UnitX;
            var push = BodySpacing - d;
            if (RaycastScenery(pos + new Vector3(0, 0.95f, 0), dir, push + player.Radius, out _)) continue;
            pos += dir * push;
            moved = true;
        }
        if (moved) player.Transform.Position = pos;
    }

    private NavGrid? _nav;
    private readonly List<NavGrid.Solid> _solids = [];

    /// <summary>
    /// The walk map of the fight's area, made on first use around the player and the enemies then in the level
    /// (the scenery must be shown by then).
    /// </summary>
    public NavGrid? Navigation(Vector3 player)
    {
        if (_nav is not null) return _nav;
        EnsureBuilt();
        var lo = new Vector2(player.X, player.Z);
        var hi = lo;
        foreach (var e in _enemies)
        {
            var p = e.Transform.Position;
            lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
        }
        var centre = (lo + hi) * 0.5f;
        var half = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f + 30f;
        _solids.Clear();
        foreach (var b in _world.RigidBodies)
        {
            if (b.Tag is not BodyLink l || l.Rigidbody is not null || l.Collider.IsTrigger || l.Collider is not BoxCollider) continue;
            _solids.Add(new NavGrid.Solid(b.Position, l.Bound, b.Orientation));
        }
        _nav = NavGrid.Build(_solids, new Vector3(centre.X, player.Y, centre.Y), half, player.Y);
        _solids.Clear();
        return _nav;
    }

    /// <summary>A living enemy, or null: the one nearest <paramref name="to"/>.</summary>
    public Enemy? NearestLivingEnemy(System.Numerics.Vector3 to)
    {
        Enemy? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.IsDead || !e.IsAlive || !e.SceneObject.ActiveInHierarchy) continue;
            var d = System.Numerics.Vector3.DistanceSquared(e.Transform.Position, to);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    /// <summary>Living enemies now.</summary>
    public int LivingEnemies
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _enemies.Count; i++)
                if (!_enemies[i].IsDead && _enemies[i].IsAlive && _enemies[i].SceneObject.ActiveInHierarchy) n++;
            return n;
        }
    }

    protected override bool WantsUpdate => false;

    /// <summary>The world of the loaded scene, if it has one.</summary>
    public static KitWorld? Of(GameRuntime runtime) => runtime.FindObjectOfType<KitWorld>();

    protected override void OnEnable()
    {
        Runtime.ColliderListener = this;
        Runtime.AfterFixedStep += _step;
    }

    protected override void OnDisable()
    {
        Runtime.AfterFixedStep -= _step;
        if (Runtime.ColliderListener == this) Runtime.ColliderListener = null;
    }

    protected override void OnDestroy()
    {
        foreach (var b in _world.RigidBodies) if (b.Tag is BodyLink l) l.Collider.Body = null;
        _parked.Clear();
        _world.Dispose();
    }

    void IColliderListener.ColliderEnabled(Collider collider)
    {
        if (_built && collider.Body is null && !_pending.Contains(collider)) _pending.Add(collider);
    }

    void IColliderListener.ColliderDisabled(Collider collider)
    {
        _pending.Remove(collider);
        if (collider.Body is BodyLink link) RemoveBody(link);
    }

    /// <summary>Scans the scene again: bodies for every shown collider without one, none for hidden ones.</summary>
    public void RefreshStatics()
    {
        _nav = null; // the scenery may have changed: the walk map is made again when next asked for
        EnsureBuilt();
        _scan.Clear();
        CollectColliders(_scan);
        foreach (var c in _scan)
            if (c.Body is null && Wanted(c)) AddBody(c);
        _scan.Clear();
        _removals.Clear();
        foreach (var b in _world.RigidBodies)
            if (b.Tag is BodyLink { Parked: false } l && !Wanted(l.Collider)) _removals.Add(l);
        foreach (var l in _removals) RemoveBody(l);
        _removals.Clear();
    }

    private void CollectColliders(List<Collider> into)
    {
        foreach (var root in SceneObject.Scene.Roots) root.GetComponentsInChildren(into);
    }

    private static bool Wanted(Collider c) => c.IsAlive && c.IsActiveAndEnabled;

    /// <summary>Gives every shown collider its body (done before any query or step).</summary>
    internal void EnsureBuilt()
    {
        if (!_built)
        {
            _built = true;
            _scan.Clear();
            CollectColliders(_scan);
            foreach (var c in _scan) if (c.Body is null && Wanted(c)) AddBody(c);
            _scan.Clear();
            ReserveForPlay();
        }
        if (_pending.Count > 0)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                if (c.Body is null && Wanted(c)) AddBody(c);
            }
            _pending.Clear();
        }
    }

    // Room made once the scenery is in, for what play brings: the figures' falls, grenades, their contacts.
    private void ReserveForPlay()
    {
        var room = _world.RigidBodies.Count + 2 * PhysicsReserve.SpareIslands;
        foreach (var list in (ReadOnlySpan<List<BodyLink>>)[_moving, _triggers, _removals]) list.EnsureCapacity(room);
        _began.EnsureCapacity(PhysicsReserve.WorldContacts);
        _touching.EnsureCapacity(PhysicsReserve.WorldContacts);
        _triggerNow.EnsureCapacity(64);
        _triggerPrev.EnsureCapacity(64);
        _pending.EnsureCapacity(room);
        PhysicsReserve.World(_world, _world.RigidBodies.Count);
        if (PhysicsReserve.Missing is { Count: > 0 } missing)
            Log.Warning("physics engine bookkeeping not sized ahead, play will allocate: no " + string.Join(", ", missing));
    }

    /// <summary>Gives an object (and everything below it) bodies now instead of at the next step.</summary>
    public void Add(SceneObject root)
    {
        EnsureBuilt();
        _scan.Clear();
        root.GetComponentsInChildren(_scan);
        foreach (var c in _scan) if (c.Body is null && Wanted(c)) AddBody(c);
        _scan.Clear();
    }

    /// <summary>The physics body made for a collider, once the world has made it.</summary>
    public RigidBody? BodyOf(Collider collider)
    {
        EnsureBuilt();
        return (collider.Body as BodyLink)?.Body;
    }

    /// <summary>The body of the first collider on <paramref name="o"/>.</summary>
    public RigidBody? BodyOf(SceneObject o) => o.GetComponent<Collider>() is { } c ? BodyOf(c) : null;

    /// <summary>Puts bodies into one group whose members never collide with each other (a ragdoll's parts).</summary>
    public int NewGroup() => ++_nextRagdoll;

    public void SetGroup(Collider collider, int group)
    {
        if (collider.Body is BodyLink l) l.Group = group;
    }

    private void AddBody(Collider c)
    {
        var o = c.SceneObject;
        // A living enemy's parts are hit boxes, not bodies: they get bodies when the figure falls.
        if (o.GetComponent<EnemyPart>() is { Owner: { IsRagdoll: false } }) return;
        if (_parked.Remove(c, out var parked)) { Arm(parked); return; }
        if (CreateBody(c) is { } link) Arm(link);
    }

    private BodyLink? CreateBody(Collider c)
    {
        var o = c.SceneObject;
        var scale = WorldScale(o);
        if (MakeShape(c, scale) is not { } shape) return null;
        var rb = o.GetComponent<Rigidbody>();
        var body = _world.CreateRigidBody();
        var link = new BodyLink(c, o, rb, body) { Shape = shape, Reused = Reused(c), IsPlayer = o.GetComponent<FpsPlayer>() is not null };
        body.Tag = link;
        var half = Bound(c, scale);
        PhysicsReserve.Body(body, moving: rb is not null, topArea: 4f * half.X * half.Z);
        if (rb is not null)
        {
            body.BeginCollide += _onBegin;
            body.EndCollide += _onEnd;
        }
        return link;
    }

    private static RigidBodyShape? MakeShape(Collider c, Vector3 scale)
    {
        switch (c)
        {
            case BoxCollider box:
                var size = box.Size * scale;
                return new BoxShape(new JVector(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f), MathF.Max(size.Z, 0.01f)));
            case SphereCollider sphere:
                return new SphereShape(MathF.Max(sphere.Radius * MaxComponent(scale), 0.01f));
            case CapsuleCollider capsule:
                var r = MathF.Max(capsule.Radius * MathF.Max(scale.X, scale.Z), 0.01f);
                return new CapsuleShape(r, MathF.Max(capsule.Height * scale.Y - 2 * r, 0f));
            default:
                return null;
        }
    }

    // Whether a parked body's shape still has the collider's size (it was made at another scale otherwise).
    private static bool ShapeFits(RigidBodyShape shape, Collider c, Vector3 scale)
    {
        const float eps = 1e-5f;
        switch (c)
        {
            case BoxCollider box when shape is BoxShape b:
                var size = box.Size * scale;
                var want = new Vector3(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f), MathF.Max(size.Z, 0.01f));
                return Vector3.DistanceSquared(want, b.Size) < eps;
            case SphereCollider sphere when shape is SphereShape sp:
                return MathF.Abs(sp.Radius - MathF.Max(sphere.Radius * MaxComponent(scale), 0.01f)) < eps;
            case CapsuleCollider capsule when shape is CapsuleShape k:
                var r = MathF.Max(capsule.Radius * MathF.Max(scale.X, scale.Z), 0.01f);
                return MathF.Abs(k.Radius - r) < eps && MathF.Abs(k.Length - MathF.Max(capsule.Height * scale.Y - 2 * r, 0f)) < eps;
            default:
                return false;
        }
    }

    /// <summary>Puts a made or parked body into play where its collider is, with its rigid body's motion.</summary>
    private void Arm(BodyLink link)
    {
        var c = link.Collider;
        var o = link.Object;
        var rb = link.Rigidbody;
        var body = link.Body;
        var scale = WorldScale(o);
        if (!ShapeFits(link.Shape, c, scale)) link.Shape = MakeShape(c, scale) ?? link.Shape;
        link.Offset = c.Center * scale;
        link.Bound = Bound(c, scale);
        link.Parked = false;
        link.Group = 0;
        var pose = PoseOf(link);
        var motion = rb is null ? MotionType.Static : rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion) body.MotionType = motion;
        body.Position = pose.Position; // placed before the shape so its bounds start right
        body.Orientation = pose.Rotation;
        body.AddShape(link.Shape);
        if (c.IsTrigger) _triggers.Add(link);
        c.Body = link;
        if (rb is null) return;
        rb.Body = body;
        if (!rb.IsKinematic)
        {
            body.SetMassInertia(MathF.Max(rb.Mass, 0.01f));
            body.Velocity = rb.Velocity;
            body.AngularVelocity = JVector.Zero;
        }
        body.AffectedByGravity = rb.UseGravity;
        link.LastPosition = pose.Position;
        link.LastRotation = pose.Rotation;
        link.LastVelocity = rb.Velocity;
        _moving.Add(link);
        body.SetActivationState(true);
        // A woken body is active only from the engine's next step on: that step must be taken.
        if (!rb.IsKinematic) _woken = true;
    }

    // Falling figures and thrown grenades come back: their bodies are parked and armed again, not made anew.
    private static bool Reused(Collider c) =>
        c.SceneObject.GetComponent<Rigidbody>() is not null
        && (c.SceneObject.GetComponent<EnemyPart>() is not null || c.SceneObject.GetComponent<Grenade>() is not null);

    /// <summary>
    /// Makes the bodies of a grenade (or anything else thrown again and again) now, parked until it is thrown,
    /// so play builds no physics objects.
    /// </summary>
    public void PrepareParked(SceneObject root)
    {
        EnsureBuilt();
        _scan.Clear();
        root.GetComponentsInChildren(_scan);
        foreach (var c in _scan)
        {
            if (c.Body is not null || _parked.ContainsKey(c) || !c.IsAlive || !Reused(c)) continue;
            if (CreateBody(c) is not { } link) continue;
            link.Offset = c.Center * WorldScale(c.SceneObject);
            var pose = PoseOf(link);
            link.Body.Position = pose.Position;
            link.Body.Orientation = pose.Rotation;
            Rest(link);
            _parked[c] = link;
        }
        _scan.Clear();
        PhysicsReserve.Islands(_world);
    }

    // Parked: out of the tree, still and asleep (changing its kind of motion would cost the engine new
    // islands), until the collider is shown again.
    private void Rest(BodyLink link)
    {
        var body = link.Body;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
        body.SetActivationState(false);
        link.Parked = true;
        link.Group = 0;
        _parked[link.Collider] = link;
    }

    /// <summary>
    /// A ragdoll's bodies (one per part, in the figure's part order) and joints, lent to one fallen figure at a
    /// time. Bodies keep what the physics engine learnt about them (its contact lists), so a fall on a lent rig
    /// that has fallen before costs nothing.
    /// </summary>
    internal sealed class Rig(BodyLink?[] links, BodyPartKind[] kinds)
    {
        public readonly BodyLink?[] Links = links;
        public readonly BodyPartKind[] Kinds = kinds;
        public object? Joints;
    }

    private readonly List<Rig> _freeRigs = [];

    /// <summary>Rigs made so far (lent or free).</summary>
    public int RigsMade { get; private set; }

    /// <summary>
    /// Lends a rig for these parts: a free one made for the same figure if there is one (unless
    /// <paramref name="fresh"/>), otherwise a new one. Its
    /// bodies are parked under the parts' colliders, so showing a collider arms its body.
    /// </summary>
    internal Rig LendRig(EnemyPart[] parts, bool fresh = false)
    {
        EnsureBuilt();
        Rig? rig = null;
        for (var i = _freeRigs.Count - 1; i >= 0 && rig is null && !fresh; i--)
        {
            if (!Fits(_freeRigs[i], parts)) continue;
            rig = _freeRigs[i];
            _freeRigs.RemoveAt(i);
        }
        if (rig is null)
        {
            var links = new BodyLink?[parts.Length];
            var kinds = new BodyPartKind[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                kinds[i] = parts[i].Kind;
                if (parts[i].Collider is not { } c || CreateBody(c) is not { } link) continue;
                link.Reused = true;
                Rest(link);
                _parked.Remove(c);
                links[i] = link;
            }
            rig = new Rig(links, kinds);
            RigsMade++;
            PhysicsReserve.Islands(_world); // the rig's bodies may have taken islands beyond the pool made ahead
        }
        for (var i = 0; i < parts.Length; i++)
        {
            if (rig.Links[i] is not { } link || parts[i].Collider is not { } c) continue;
            link.Bind(c, c.SceneObject, c.SceneObject.GetComponent<Rigidbody>());
            _parked[c] = link;
        }
        return rig;
    }

    /// <summary>Takes back a rig whose figure has settled (its bodies parked); a rig still in play is left to it.</summary>
    internal void ReturnRig(Rig rig)
    {
        foreach (var link in rig.Links) if (link is { Parked: false } || link?.Body.IsValid == false) return;
        foreach (var link in rig.Links) if (link is not null) _parked.Remove(link.Collider);
        _freeRigs.Add(rig);
    }

    private static bool Fits(Rig rig, EnemyPart[] parts)
    {
        if (rig.Links.Length != parts.Length) return false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (rig.Kinds[i] != parts[i].Kind) return false;
            var link = rig.Links[i];
            var c = parts[i].Collider;
            if ((link is null) != (c is null)) return false;
            if (link is null || c is null) continue;
            if (!link.Body.IsValid || link.Collider.GetType() != c.GetType()) return false;
        }
        return true;
    }

    private void RemoveBody(BodyLink link)
    {
        if (_stepping) { _pending.Add(link.Collider); return; } // never change the world inside its step
        if (link.Parked) return;
        link.Collider.Body = null;
        if (link.Rigidbody is { } rb && rb.Body == link.Body) rb.Body = null;
        _moving.Remove(link);
        _triggers.Remove(link);
        for (var i = _touching.Count - 1; i >= 0; i--)
            if (_touching[i].A == link || _touching[i].B == link) _touching.RemoveAt(i);
        for (var i = _began.Count - 1; i >= 0; i--)
            if (_began[i].A == link || _began[i].B == link) _began.RemoveAt(i);
        for (var i = _triggerPrev.Count - 1; i >= 0; i--)
            if (_triggerPrev[i].Trigger == link || _triggerPrev[i].Other == link) _triggerPrev.RemoveAt(i);
        if (!link.Body.IsValid) return;
        if (link.Reused && link.Object.IsAlive)
        {
            link.Body.RemoveShape(link.Shape, MassInertiaUpdateMode.Preserve);
            Rest(link);
            return;
        }
        _world.Remove(link.Body);
    }

    /// <summary>One fixed step: transforms into kinematic bodies, the physics step, dynamic bodies back into transforms, then callbacks.</summary>
    public void Step(float dt)
    {
        EnsureBuilt();
        if (dt <= 0) return;
        if (Steps == 0) PhysicsReserve.PairTable(_world.DynamicTree); // the level's scenery is in by its first step
        KeepPlayerClear();
        for (var i = _moving.Count - 1; i >= 0; i--)
        {
            var link = _moving[i];
            if (!Wanted(link.Collider)) { RemoveBody(link); continue; }
            var body = link.Body;
            var pose = PoseOf(link);
            if (body.MotionType == MotionType.Kinematic)
            {
                DriveKinematic(body, pose.Position, pose.Rotation, dt);
                continue;
            }
            // Someone placed the object (a spawn move): follow it instead of undoing it.
            if (Vector3.DistanceSquared(pose.Position, link.LastPosition) > 1e-8f || !NearlySame(pose.Rotation, link.LastRotation))
            {
                body.Position = pose.Position;
                body.Orientation = pose.Rotation;
                body.SetActivationState(true);
            }
            var rb = link.Rigidbody!;
            if (Vector3.DistanceSquared(rb.Velocity, link.LastVelocity) > 1e-10f)
            {
                body.Velocity = rb.Velocity;
                body.SetActivationState(true);
            }
            body.AffectedByGravity = rb.UseGravity;
        }

        _triggerNow.Clear();
        // The engine's step has a fixed cost; with nothing awake to simulate the kinematic bodies are simply
        // placed and the step is skipped.
        var simulate = _woken;
        _woken = false;
        for (var i = 0; i < _moving.Count && !simulate; i++)
        {
            var b = _moving[i].Body;
            simulate = b.MotionType == MotionType.Dynamic && b.IsActive;
        }
        if (simulate)
        {
            _stepping = true;
            try { _world.Step(dt, false); }
            finally { _stepping = false; }
            SimulatedSteps++;
        }
        else
        {
            for (var i = 0; i < _moving.Count; i++)
            {
                var link = _moving[i];
                if (link.Body.MotionType != MotionType.Kinematic) continue;
                var pose = PoseOf(link);
                Vector3 at = link.Body.Position;
                if (Vector3.DistanceSquared(at, pose.Position) > 1e-10f) link.Body.Position = pose.Position;
                Quaternion q = link.Body.Orientation;
                if (!NearlySame(q, pose.Rotation)) link.Body.Orientation = pose.Rotation;
                link.Body.Velocity = JVector.Zero;
                link.Body.AngularVelocity = JVector.Zero;
            }
        }
        FindTriggerOverlaps();
        Steps++;

        for (var i = 0; i < _moving.Count; i++)
        {
            var link = _moving[i];
            var body = link.Body;
            if (body.MotionType != MotionType.Dynamic) continue;
            Quaternion rot = body.Orientation;
            Vector3 pos = body.Position;
            var t = link.Object.Transform;
            t.Rotation = rot;
            t.Position = pos - Vector3.Transform(link.Offset, rot);
            link.LastPosition = pos;
            link.LastRotation = t.Rotation;
            link.Rigidbody!.Velocity = body.Velocity;
            link.LastVelocity = link.Rigidbody.Velocity;
        }

        DispatchContacts();
        DispatchTriggers();

        if (_pending.Count > 0)
        {
            for (var i = _pending.Count - 1; i >= 0; i--)
                if (_pending[i].Body is BodyLink l && !Wanted(_pending[i])) { _pending.RemoveAt(i); RemoveBody(l); }
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> over <paramref name="dt"/> seconds, the short way round.</summary>
    internal static Vector3 Spin(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf <= 1e-6f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    // A kinematic body follows its transform by velocity over the step: setting its pose directly costs a
    // tree update and a wake-up per body per step, and gives contacts no motion to work with.
    private static void DriveKinematic(RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        Vector3 current = body.Position;
        var move = position - current;
        if (move.LengthSquared() > 1f)
        {
            body.Position = position;
            body.Orientation = rotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        var spin = Spin(body.Orientation, rotation, dt);
        var velocity = move / dt;
        if (velocity.LengthSquared() < 1e-8f && spin.LengthSquared() < 1e-8f)
        {
            Vector3 v = body.Velocity;
            Vector3 w = body.AngularVelocity;
            if (v.LengthSquared() > 0 || w.LengthSquared() > 0)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        body.Velocity = velocity;
        body.AngularVelocity = spin;
    }

    private void DispatchContacts()
    {
        // Enter for pairs that began this step, Stay for the ones that were already touching.
        var stayCount = _touching.Count;
        for (var i = 0; i < _began.Count; i++) _touching.Add(_began[i]);
        for (var i = 0; i < stayCount && i < _touching.Count; i++)
        {
            var p = _touching[i];
            Send(p, stay: true);
        }
        for (var i = 0; i < _began.Count; i++) Send(_began[i], stay: false);
        _began.Clear();
    }

    private static void Send(in ContactPair p, bool stay)
    {
        if (!p.A.Object.IsAlive || !p.B.Object.IsAlive) return;
        Vector3 a = p.A.Body.Position, b = p.B.Body.Position;
        var point = (a + b) * 0.5f;
        var d = b - a;
        var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        if (p.A.Rigidbody is not null) Deliver(p.A.Object, new Collision(p.B.Object, point, normal, p.B.Rigidbody), stay);
        if (p.B.Rigidbody is not null) Deliver(p.B.Object, new Collision(p.A.Object, point, -normal, p.A.Rigidbody), stay);
    }

    private static void Deliver(SceneObject target, Collision c, bool stay)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (stay) comp.OnCollisionStay(c); else comp.OnCollisionEnter(c);
            }
            catch (Exception e) { target.Runtime.Services.Log.Exception(e, $"collision of {comp}"); }
        }
    }

    private void DispatchTriggers()
    {
        for (var i = 0; i < _triggerNow.Count; i++)
        {
            var p = _triggerNow[i];
            if (_triggerPrev.Contains(p)) continue;
            DeliverTrigger(p.Trigger.Object, p.Other.Object);
            DeliverTrigger(p.Other.Object, p.Trigger.Object);
        }
        _triggerPrev.Clear();
        _triggerPrev.AddRange(_triggerNow);
    }

    private static void DeliverTrigger(SceneObject target, SceneObject other)
    {
        if (!target.IsAlive || !other.IsAlive) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try { comp.OnTriggerEnter(other); }
            catch (Exception e) { target.Runtime.Services.Log.Exception(e, $"trigger of {comp}"); }
        }
    }

    private void OnBegin(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not BodyLink a || arbiter.Body2.Tag is not BodyLink b) return;
        var pair = new ContactPair(a, b);
        // Both bodies raise the event when both move: keep one entry per pair.
        for (var i = 0; i < _began.Count; i++) if (_began[i].Same(pair)) return;
        for (var i = 0; i < _touching.Count; i++) if (_touching[i].Same(pair)) return;
        _began.Add(pair);
    }

    private void OnEnd(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not BodyLink a || arbiter.Body2.Tag is not BodyLink b) return;
        var pair = new ContactPair(a, b);
        for (var i = _touching.Count - 1; i >= 0; i--) if (_touching[i].Same(pair)) _touching.RemoveAt(i);
        for (var i = _began.Count - 1; i >= 0; i--) if (_began[i].Same(pair)) _began.RemoveAt(i);
    }

    private static Vector3 Bound(Collider c, Vector3 scale) => c switch
    {
        BoxCollider b => b.Size * scale * 0.5f,
        SphereCollider sp => new Vector3(sp.Radius * MaxComponent(scale)),
        CapsuleCollider k => new Vector3(k.Radius * scale.X, k.Height * scale.Y * 0.5f, k.Radius * scale.Z),
        _ => Vector3.Zero,
    };

    // Which moving bodies are inside which trigger volumes: each moving shape as a sphere against the
    // volume's box (or sphere) in the volume's own frame.
    private void FindTriggerOverlaps()
    {
        if (_triggers.Count == 0) return;
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            if (!Wanted(trig.Collider)) continue;
            Vector3 tp = trig.Body.Position;
            Quaternion tq = trig.Body.Orientation;
            var inv = Quaternion.Conjugate(tq);
            for (var m = 0; m < _moving.Count; m++)
            {
                var other = _moving[m];
                if (other == trig || other.Collider.IsTrigger) continue;
                Vector3 op = other.Body.Position;
                var radius = other.Bound.Length();
                if (other.Collider is CapsuleCollider) radius = MathF.Max(other.Bound.X, other.Bound.Y);
                var local = Vector3.Transform(op - tp, inv);
                bool inside;
                if (trig.Collider is SphereCollider)
                    inside = local.Length() <= trig.Bound.X + radius;
                else
                {
                    var closest = Vector3.Clamp(local, -trig.Bound, trig.Bound);
                    inside = Vector3.DistanceSquared(local, closest) <= radius * radius;
                }
                if (inside) NoteTrigger(trig, other);
            }
        }
    }

    internal void NoteTrigger(BodyLink trigger, BodyLink other)
    {
        var p = new TriggerPair(trigger, other);
        if (!_triggerNow.Contains(p)) _triggerNow.Add(p);
    }

    /// <summary>
    /// The nearest solid hit along a ray (triggers are skipped). <paramref name="ignore"/> and everything below it
    /// are skipped too: a shooter's own body.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, SceneObject? ignore = null)
    {
        hit = default;
        EnsureBuilt();
        if (maxDistance <= 0 || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance)) { _rayScenery = false; return false; }
        var dir = Vector3.Normalize(direction);
        var scenery = _rayScenery;
        _rayIgnore = ignore;
        var found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        _rayScenery = false;
        var any = false;
        if (found && proxy is RigidBodyShape shape && shape.RigidBody.Tag is BodyLink link)
        {
            hit = new RaycastHit(link.Object, origin + dir * lambda, normal, lambda, link.Rigidbody, link.Collider);
            maxDistance = lambda;
            any = true;
        }
        if (!scenery && HitboxRay(origin, dir, maxDistance, ignore, ref hit)) any = true;
        return any;
    }

    /// <summary>The nearest living enemy part along the ray closer than <paramref name="maxDistance"/>.</summary>
    private bool HitboxRay(Vector3 origin, Vector3 dir, float maxDistance, SceneObject? ignore, ref RaycastHit hit)
    {
        var found = false;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            if (e.IsRagdoll || !e.IsAlive) continue;
            // Cheap reject first: an upright capsule round the whole figure.
            if (!NearUpright(origin, dir, maxDistance, e.Transform.Position, 2f, 0.75f)) continue;
            if (!e.SceneObject.ActiveInHierarchy || (ignore is not null && IsUnder(e.SceneObject, ignore))) continue;
            var parts = e.Parts;
            e.EnsurePartPoses();
            for (var k = 0; k < parts.Length; k++)
            {
                var part = parts[k];
                if (part.Collider is not { } c || !c.Enabled) continue;
                if (Hitbox.Ray(c, e.PartWorld[k], e.PartInverse[k], origin, dir, maxDistance, out var distance, out var normal))
                {
                    maxDistance = distance;
                    hit = new RaycastHit(part.SceneObject, origin + dir * distance, normal, distance, part.Rigidbody, c);
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>Whether the ray segment passes within <paramref name="radius"/> of the upright segment from <paramref name="foot"/> up <paramref name="height"/>.</summary>
    internal static bool NearUpright(Vector3 origin, Vector3 dir, float length, Vector3 foot, float height, float radius)
    {
        // Closest points between the two segments (the upright one runs along +Y).
        var w = origin - foot;
        var b = dir.Y;           // dot(dir, up)
        var d = Vector3.Dot(dir, w);
        var e = w.Y;             // dot(up, w)
        var denom = 1f - b * b;  // both directions are unit length
        float s, t;
        if (denom < 1e-6f) { s = 0f; t = e; }
        else
        {
            s = (b * e - d) / denom;
            t = (e - b * d) / denom;
        }
        s = Math.Clamp(s, 0f, length);
        t = Math.Clamp(s * b + e, 0f, height);
        s = Math.Clamp(t * b - d, 0f, length);
        var p = origin + dir * s;
        var q = foot + new Vector3(0, t, 0);
        return Vector3.DistanceSquared(p, q) <= radius * radius;
    }

    /// <summary>Like <see cref="Raycast"/> but sees only scenery (bodies without a Rigidbody): ground and walls.</summary>
    public bool RaycastScenery(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        _rayScenery = true;
        return Raycast(origin, direction, maxDistance, out hit);
    }

    /// <summary>True when nothing solid lies between the two points (objects below <paramref name="ignore"/> don't block).</summary>
    public bool LineOfSight(Vector3 from, Vector3 to, SceneObject? ignore, SceneObject? target)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-4f) return true;
        if (!Raycast(from, d, len, out var hit, ignore)) return true;
        return target is not null && IsUnder(hit.Object, target);
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not BodyLink link) return false;
        if (link.Collider.IsTrigger) return false;
        if (_rayScenery && link.Rigidbody is not null) return false;
        return _rayIgnore is null || !IsUnder(link.Object, _rayIgnore);
    }

    internal static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static (Vector3 Position, Quaternion Rotation) PoseOf(BodyLink link)
    {
        var t = link.Object.Transform;
        var rot = t.Rotation;
        return (t.Position + Vector3.Transform(link.Offset, rot), rot);
    }

    private static Vector3 WorldScale(SceneObject o)
    {
        var s = Vector3.One;
        for (var p = o; p is not null; p = p.Parent) s *= Vector3.Abs(p.Transform.LocalScale);
        return s;
    }

    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private static bool NearlySame(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    internal sealed class BodyLink(Collider collider, SceneObject obj, Rigidbody? rigidbody, RigidBody body)
    {
        public Collider Collider = collider;
        public SceneObject Object = obj;
        public Rigidbody? Rigidbody = rigidbody;
        public readonly RigidBody Body = body;

        // A rig's body goes from one fallen figure's part to the same part of the next.
        public void Bind(Collider c, SceneObject o, Rigidbody? rb) => (Collider, Object, Rigidbody) = (c, o, rb);
        public required RigidBodyShape Shape;
        public Vector3 Offset;
        public bool Reused;
        public bool Parked;
        public int Group;
        public bool IsPlayer;
        public Vector3 Bound;
        public Vector3 LastPosition;
        public Quaternion LastRotation;
        public Vector3 LastVelocity;
        public override string ToString() => Object.Path;
    }

    private readonly record struct ContactPair(BodyLink A, BodyLink B)
    {
        public bool Same(in ContactPair o) => (A == o.A && B == o.B) || (A == o.B && B == o.A);
    }

    private readonly record struct TriggerPair(BodyLink Trigger, BodyLink Other);

    /// <summary>Parts of one ragdoll never collide with each other; scenery never tests against scenery.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (a.RigidBody == b.RigidBody) return false;
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
            if (a.RigidBody.Tag is BodyLink la && b.RigidBody.Tag is BodyLink lb)
            {
                if (la.Group != 0 && la.Group == lb.Group) return false;
                // A body falling beside the player drops past him instead of coming to rest on his head.
                if ((la.Group != 0 && lb.IsPlayer) || (lb.Group != 0 && la.IsPlayer)) return false;
                if (la.Collider.IsTrigger && lb.Collider.IsTrigger) return false;
            }
            return true;
        }
    }

    /// <summary>Trigger volumes report who entered them and push nothing.</summary>
    private sealed class TriggerFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody.Tag is BodyLink la && shapeB.RigidBody.Tag is BodyLink lb)
            {
                if (la.Collider.IsTrigger || lb.Collider.IsTrigger) return false;
            }
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
