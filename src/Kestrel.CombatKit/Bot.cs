using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Input;

namespace Kestrel.CombatKit;

/// <summary>
/// Plays the player through the same input a person gives: it turns with mouse movement, holds keys to walk,
/// presses the buttons to fire and aim, R to reload, G for grenades and 1/2 to change weapon. The player drives it
/// at the start of its own update, so what the bot writes is read in the same frame.
/// It weighs every enemy it can see (near, close to the crosshair, shooting at it), aims for the head when it
/// is near enough to hit one, walks the walk map's way to the nearest enemy when it sees none, strafes while
/// fighting and uses a health kit when low. Its skill is a turn rate, a reaction time, how far its hand wanders
/// off the point it means to hit, and how soon under fire it backs off out of sight to where it last stood unseen.
/// </summary>
public sealed class Bot : Component
{
    /// <summary>
    /// How quick a player's hand and eye are (turn rate, reaction), how steady the hand is (degrees it wanders
    /// off the point aimed at), how careful he is (hit points lost within a couple of seconds that send him
    /// back out of sight; above 100, never) and how much of a fight he keeps moving rather than stopping to shoot (0..1).
    /// </summary>
    public readonly record struct BotSkill(float TurnRate, float ReactionSeconds, float AimWander, float FallBackAfter, float MovingShare)
    {
        /// <summary>A practised player.</summary>
        public static readonly BotSkill Skilled = new(420f, 0.18f, 0.12f, 20f, 1f);
        /// <summary>An average player: a less steady hand, never backs off, and mostly stands to shoot.</summary>
        public static readonly BotSkill Average = new(120f, 0.35f, 0.7f, 1000f, 0.3f);
    }

    /// <summary>Sets every part of the skill together.</summary>
    public BotSkill Skill
    {
        get => new(TurnRate, ReactionSeconds, AimWander, FallBackAfter, MovingShare);
        set
        {
            TurnRate = value.TurnRate; ReactionSeconds = value.ReactionSeconds; AimWander = value.AimWander;
            FallBackAfter = value.FallBackAfter; MovingShare = value.MovingShare;
        }
    }

    /// <summary>Share of a fight it spends on the move (0..1); the rest it stands to shoot.</summary>
    public float MovingShare { get; set; } = BotSkill.Skilled.MovingShare;

    /// <summary>Degrees the aim wanders, slowly, off the point the bot means to hit.</summary>
    public float AimWander { get; set; } = BotSkill.Skilled.AimWander;

    /// <summary>Hit points lost within a couple of seconds that make it back off out of sight to reload and let the shooters' aim go cold.</summary>
    public float FallBackAfter { get; set; } = BotSkill.Skilled.FallBackAfter;

    /// <summary>Backing off, or waiting out of sight, after taking fire.</summary>
    public bool FallingBack => _fallBack != 0;

    /// <summary>Seconds between an enemy coming into view and the bot starting to turn and shoot at it.</summary>
    public float ReactionSeconds { get; set; } = BotSkill.Skilled.ReactionSeconds;

    /// <summary>Holds fire until near enough for a head shot to count (unless under fire): a level that wants head shots.</summary>
    public bool SeekHeadShots { get; set; }
    /// <summary>The level's health kit, pressed when hit points fall below <see cref="HealthKitBelow"/>.</summary>
    public Action? UseHealthKit { get; set; }
    public float HealthKitBelow { get; set; } = 45f;

    /// <summary>Fastest turn, degrees per second of real time.</summary>
    public float TurnRate { get; set; } = BotSkill.Skilled.TurnRate;

    public Enemy? Target { get; private set; }
    public bool TargetVisible { get; private set; }

    private KitWorld? _world;
    private long _nextThinkFrame;
    private double _strafeUntil;
    private int _strafe;
    private double _detourUntil;
    private int _detour;
    private double _stuckSince = -1;
    private double _lastGrenade = -100;
    private double _lastKit = -100;
    private bool _fireHeld;
    private bool _wantSniper;
    private readonly Vector3[] _path = new Vector3[96];
    private int _pathCount;
    private int _pathIndex;
    private double _repathAt;
    private Enemy? _pathTarget;
    private Enemy? _progressTarget;
    private float _progressHp;
    private double _progressSeen;
    private double _lastThink;
    private Enemy? _ignored;
    private double _ignoredUntil;
    private double _reactAt;
    private bool _aimHead;
    private float _lastHp = -1;
    private double _hurtAt = -100;
    private int _standOff;
    // Where it last stood with no enemy in view and no shot coming in, and the damage taken lately.
    private Vector3 _safe;
    private bool _hasSafe;
    private float _recentHurt;
    private int _fallBack; // 0 fighting, 1 backing off, 2 waiting out of sight
    private double _fallBackUntil;
    private double _fallBackReady;
    private double _backSince;
    private readonly Vector3[] _backPath = new Vector3[32];
    private int _backCount;
    private int _backIndex;
    private float _wanderPhase;
    private readonly List<Enemy> _inView = new(32); // a crowded level's view, made before the fight

    /// <summary>
    /// How far off it goes for the head when the chest is in view too: as far as its hand keeps on a head (one at
    /// least one and a half times the wander across); beyond that it takes the bigger chest.
    /// </summary>
    public float HeadAimRange => HeadRadius / MathF.Tan(MathF.Max(1.5f * AimWander, 0.05f) * MathF.PI / 180f);

    private const float HeadRadius = 0.15f;

    /// <summary>Farthest a carried weapon reaches, a little short of it.</summary>
    private static float Reach(FpsPlayer player)
    {
        var r = 0f;
        if (player.WeaponOrder.Length > player.PrimaryWeapon && player.WeaponOrder[player.PrimaryWeapon] is { } p) r = MathF.Max(r, p.Range);
        if (player.WeaponOrder.Length > player.SecondaryWeapon && player.WeaponOrder[player.SecondaryWeapon] is { } s) r = MathF.Max(r, s.Range);
        return MathF.Max(10f, r * 0.92f);
    }

    private static float AssaultRange(FpsPlayer player)
    {
        var r = 0f;
        var a = player.PrimaryWeapon;
        var b = player.SecondaryWeapon;
        if (a is >= 1 and <= 5 && player.WeaponOrder.Length > a && player.WeaponOrder[a] is { } wa) r = wa.Range;
        if (b is >= 1 and <= 5 && player.WeaponOrder.Length > b && player.WeaponOrder[b] is { } wb) r = MathF.Max(r, wb.Range);
        return r;
    }

    protected override bool WantsUpdate => false;

    protected override void OnDisable() => ReleaseControls();

    private void ReleaseControls()
    {
        if (!IsAlive) return;
        var input = Runtime.Input;
        foreach (var k in HeldKeys) input.SetKey(k, false);
        input.SetMouse(MouseButton.Left, false);
        input.SetMouse(MouseButton.Right, false);
        _fireHeld = false;
    }

    private static readonly Key[] HeldKeys = [Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.C, Key.Space];

    internal void Drive(FpsPlayer player)
    {
        if (Time.Scale <= 0f) return;
        _world ??= KitWorld.Of(Runtime);
        if (_world is null) return;
        var input = Runtime.Input;
        input.CursorCaptured = true;
        var now = Time.Elapsed;
        var eye = player.EyePosition;

        if (Time.FrameCount >= _nextThinkFrame)
        {
            _nextThinkFrame = Time.FrameCount + 6;
            Think(player, eye, now);
        }
        if (Target is { IsDead: true }) { Target = null; TargetVisible = false; }

        var weapon = player.CurrentWeapon;
        Vector3 aimPoint;
        float dist;
        if (player.HitPoints < _lastHp) { _hurtAt = now; _recentHurt += _lastHp - player.HitPoints; }
        _lastHp = player.HitPoints;
        var reacting = TargetVisible && now < _reactAt;
        if (Target is { } t && !reacting)
        {
            aimPoint = AimPoint(t, _aimHead);
            dist = Vector3.Distance(eye, aimPoint);
            // Out of sight: walk the map's way to it instead of straight at the wall between.
            if (!TargetVisible && _fallBack == 0 && FollowPath(player, t, now, out var waypoint))
                aimPoint = new Vector3(waypoint.X, eye.Y, waypoint.Z);
        }
        else
        {
            aimPoint = eye + FpsPlayer.Forward(player.Yaw) * 10f;
            dist = 10f;
        }

        // Turn: mouse movement worth the angle still to go, no faster than a hand would.
        var to = aimPoint - eye;
        var wantYaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        var wantPitch = TargetVisible ? MathF.Atan2(to.Y, flat) * 180f / MathF.PI : 0f;
        if (TargetVisible && AimWander > 0f)
        {
            // The hand never rests exactly on the point: a slow wander the bot does not see, as a player does not.
            var w = (float)now + _wanderPhase;
            wantYaw += AimWander * (MathF.Sin(w * 1.9f) + 0.5f * MathF.Sin(w * 4.7f + 1f)) / 1.5f;
            wantPitch += AimWander * (MathF.Sin(w * 2.3f + 2f) + 0.5f * MathF.Cos(w * 5.3f)) / 1.5f;
        }
        var dYaw = FpsPlayer.WrapDegrees(wantYaw - player.Yaw);
        var dPitch = wantPitch - player.Pitch;
        var maxTurn = TurnRate * MathF.Max(Time.UnscaledDelta, 1f / 120f);
        dYaw = Math.Clamp(dYaw, -maxTurn, maxTurn);
        dPitch = Math.Clamp(dPitch, -maxTurn, maxTurn);
        var perPixel = player.DegreesPerCount;
        input.MouseDelta = new Vector2(-dYaw / perPixel, -dPitch / perPixel);

        // Fire when the crosshair is on the target (what remains after this frame's turn).
        var error = MathF.Sqrt(Sq(FpsPlayer.WrapDegrees(wantYaw - player.Yaw) - dYaw) + Sq(wantPitch - player.Pitch - dPitch));
        var tolerance = MathF.Atan2(_aimHead ? 0.11f : 0.22f, MathF.Max(dist, 1f)) * 180f / MathF.PI + 0.2f;
        var onTarget = TargetVisible && !reacting && error <= tolerance && !HoldingForHead(dist, now);
        var fire = false;
        if (weapon is not null && onTarget && !weapon.IsReloading)
        {
            // Bursts: at a head or far off, the spread that sustained fire adds is let settle before the next.
            if (weapon.Automatic) fire = weapon.Bloom < (_aimHead ? (dist > 6f ? 0.45f : 1.6f) : dist > 15f ? 0.7f : 1.6f);
            else fire = weapon.CanFire && !_fireHeld; // one press per bolt
        }
        _fireHeld = fire;
        input.SetMouse(MouseButton.Left, fire);
        input.SetMouse(MouseButton.Right, TargetVisible && weapon is not null && (weapon.IsSniper || dist > 6f));

        if (weapon is not null)
        {
            if (weapon.BulletsInMagazine == 0 && !weapon.IsReloading) input.Tap(Key.R);
            else if (!TargetVisible && !weapon.IsReloading && (weapon.BulletsInMagazine * 3 < weapon.MagazineSize || _fallBack == 2 && weapon.BulletsInMagazine < weapon.MagazineSize)) input.Tap(Key.R);
            var sniperNumber = player.SecondaryWeapon >= 6 ? player.SecondaryWeapon : player.PrimaryWeapon >= 6 ? player.PrimaryWeapon : 0;
            var assaultNumber = player.PrimaryWeapon <= 5 ? player.PrimaryWeapon : player.SecondaryWeapon <= 5 ? player.SecondaryWeapon : 0;
            var want = _wantSniper && sniperNumber != 0 ? sniperNumber : assaultNumber != 0 ? assaultNumber : player.WeaponInHand;
            if (want != player.WeaponInHand && !_fireHeld)
                input.Tap(want == player.PrimaryWeapon ? Key.Alpha1 : Key.Alpha2);
        }

        Steer(player, input, now, dist);

        if (player.HitPoints < HealthKitBelow && UseHealthKit is { } kit && now - _lastKit > 4)
        {
            _lastKit = now;
            try { kit(); }
            catch (Exception e) { Log.Exception(e, "bot health kit"); }
        }
    }

    private void Think(FpsPlayer player, Vector3 eye, double now)
    {
        var world = _world!;
        // Keep a visible target; otherwise take the nearest visible one, checking the closest few.
        var reach = Reach(player);
        // A target that takes no damage for a while is out of reach from here (a rail in the way, too far):
        // leave it and move on.
        if (Target is { IsDead: false } t0)
        {
            // Only the time it is in view counts: one that keeps ducking out of sight is not out of reach.
            if (t0 != _progressTarget || t0.HitPoints < _progressHp) { _progressTarget = t0; _progressHp = t0.HitPoints; _progressSeen = 0; }
            else if (TargetVisible) _progressSeen += now - _lastThink;
            if (TargetVisible && _progressSeen > 6 && Vector3.DistanceSquared(t0.Transform.Position, player.Transform.Position) > 144f)
            {
                _ignored = t0;
                _ignoredUntil = now + 12;
                _progressTarget = null;
                Target = null;
                TargetVisible = false;
            }
        }
        if (_ignored is not null && now >= _ignoredUntil) _ignored = null;
        _recentHurt *= MathF.Exp(-(float)(now - _lastThink) / 2f);
        _lastThink = now;

        // Every living enemy in reach and in sight is weighed: near, little turning to do, and shooting at the
        // bot count in its favour. The current target is kept unless another is clearly better.
        var previousTarget = Target;
        var wasVisible = TargetVisible;
        Enemy? best = null, nearest = null;
        var bestScore = float.MaxValue;
        var nearestD = float.MaxValue;
        var enemies = world.Enemies;
        var pos = player.Transform.Position;
        _inView.Clear();
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.IsDead || !e.IsAlive || !e.SceneObject.ActiveInHierarchy) continue;
            var d2 = Vector3.DistanceSquared(e.Transform.Position, pos);
            if (d2 < nearestD) { nearestD = d2; nearest = e; }
            if (e == _ignored || d2 > reach * reach) continue;
            // Seen when the chest or, over cover, the head is in view.
            var aim = AimPoint(e, head: false);
            if (!world.LineOfSight(eye, aim, player.SceneObject, e.SceneObject))
            {
                aim = AimPoint(e, head: true);
                if (!world.LineOfSight(eye, aim, player.SceneObject, e.SceneObject)) continue;
            }
            _inView.Add(e);
            var to = aim - eye;
            var off = MathF.Abs(FpsPlayer.WrapDegrees(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI - player.Yaw));
            var score = MathF.Sqrt(d2) + off * 0.12f - (e.FlashVisible || e.GlintVisible ? 8f : 0f) - (e == previousTarget ? 10f : 0f);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        if (best is not null) { Target = best; TargetVisible = true; }
        else { Target = nearest; TargetVisible = false; }
        if (best is null && now - _hurtAt > 1.0 && player.IsGrounded) { _safe = pos; _hasSafe = true; }
        FallBack(player, pos, now);
        // A new enemy in view takes a moment to notice.
        if (TargetVisible && (Target != previousTarget || !wasVisible))
        {
            _reactAt = now + ReactionSeconds;
            _wanderPhase = Services.Random.Value() * 20f;
        }
        _aimHead = false;
        if (TargetVisible && Target is { } seen)
        {
            var d = Vector3.Distance(eye, AimPoint(seen, head: true));
            // The head itself must be the first thing the shot would meet, not the raised rifle arm in front of it.
            var headAt = AimPoint(seen, head: true);
            var headSeen = world.Raycast(eye, headAt - eye, Vector3.Distance(eye, headAt) + 0.3f, out var first, player.SceneObject)
                && first.Object.GetComponent<EnemyPart>() is { IsHead: true } part && part.Owner == seen;
            var chestSeen = world.LineOfSight(eye, AimPoint(seen, head: false), player.SceneObject, seen.SceneObject);
            _aimHead = headSeen && (!chestSeen || d < HeadAimRange || Seeking && d < 40f);
        }

        var dist = Target is null ? 0f : Vector3.Distance(Target.Transform.Position, player.Transform.Position);
        var assaultReach = AssaultRange(player) * 0.9f;
        _wantSniper = TargetVisible ? dist > MathF.Min(Seeking ? 45f : 30f, assaultReach) : _wantSniper && dist > 30f;

        // Grenade a group that stands together at throwing range, never at something close.
        // Never with cover just ahead that could send it back, nor a soldier in the way it could bounce off.
        if (TargetVisible && Target is { } t && player.Grenades > 0 && now - _lastGrenade > 8 && dist is > 13f and < 20f
            && !world.RaycastScenery(eye, t.Transform.Position + new Vector3(0, 1f, 0) - eye, 9f, out _)
            && !world.Raycast(eye, t.Transform.Position + new Vector3(0, 1f, 0) - eye, 10f, out _, player.SceneObject))
        {
            var near = 0;
            for (var i = 0; i < enemies.Count; i++)
                if (!enemies[i].IsDead && Vector3.DistanceSquared(enemies[i].Transform.Position, t.Transform.Position) < 25f) near++;
            if (near >= 2)
            {
                _lastGrenade = now;
                Runtime.Input.Tap(Key.G);
            }
        }

        if (now >= _strafeUntil)
        {
            var r = Services.Random.Value();
            _strafe = r >= MovingShare ? 0 : r < MovingShare * 0.5f ? -1 : 1;
            _strafeUntil = now + 0.8 + 1.2 * Services.Random.Value();
        }
    }

    /// <summary>
    /// Hurt too much too quickly (or dry with an enemy in view while under fire), it backs off to where it last
    /// stood unseen, waits there to reload and for the shooters' aim to go cold, then goes back in.
    /// </summary>
    private void FallBack(FpsPlayer player, Vector3 pos, double now)
    {
        var weapon = player.CurrentWeapon;
        switch (_fallBack)
        {
            case 0:
                {
                    if (FallBackAfter > 100f || now < _fallBackReady) return;
                    var dry = weapon is { IsReloading: true } or { BulletsInMagazine: 0 };
                    if (_recentHurt < FallBackAfter && !(dry && TargetVisible && now - _hurtAt < 2.0)) return;
                    var nav = _world!.Navigation(pos);
                    // Cover close by that none of the enemies in view can see, else back the way it came.
                    if (nav is null || !Cover(nav, pos, out var goal))
                    {
                        if (!_hasSafe || Flat(_safe - pos).Length() is < 0.8f or > 25f) return;
                        goal = _safe;
                    }
                    _safe = goal;
                    _backCount = nav is not null ? nav.FindPath(pos, goal, _backPath) : 0;
                    if (_backCount == 0) { _backPath[0] = goal; _backCount = 1; }
                    _backIndex = 0;
                    _fallBack = 1;
                    _fallBackUntil = now + 4.0;
                    _backSince = now;
                    break;
                }
            case 1:
                {
                    // Out of everyone's sight (none in view, no shot for a moment), at the spot, or it took too long.
                    var there = Flat(_safe - pos).LengthSquared() < 0.8f;
                    // Held up on the way (a wall, a crowd): standing there is the worst of both, fight on.
                    if (player.Speed < 0.5f && now - _backSince > 0.5) { _fallBack = 0; _fallBackReady = now + 3.0; break; }
                    if (there || !TargetVisible && now - _hurtAt > 0.6 || now >= _fallBackUntil)
                    {
                        _fallBack = 2;
                        _fallBackUntil = now + 1.2;
                    }
                    break;
                }
            default:
                // Found here too (a shot came in, an enemy in view): this is no cover, fight on.
                var found = now - _hurtAt < 0.2 || TargetVisible;
                if (found || now >= _fallBackUntil && weapon is not { IsReloading: true })
                {
                    _fallBack = 0;
                    _fallBackReady = now + 3.0;
                    _recentHurt = 0f;
                }
                break;
        }
    }

    // W/S and A/D that move along a flat direction while the view stays where it is (diagonals within about 67°).
    private static void KeysToward(Vector3 dir, Vector3 forward, Vector3 right, out int ahead, out int side)
    {
        var f = Vector3.Dot(dir, forward);
        var r = Vector3.Dot(dir, right);
        ahead = f > 0.38f ? 1 : f < -0.38f ? -1 : 0;
        side = r > 0.38f ? 1 : r < -0.38f ? -1 : 0;
    }

    private static bool LiveGrenadeNear(FpsPlayer player, Vector3 pos, out Vector3 at)
    {
        at = default;
        foreach (var g in player.OwnGrenades)
        {
            if (g is not { Live: true }) continue;
            var p = g.Transform.Position;
            if (Flat(p - pos).LengthSquared() > Sq(g.Radius + 1.5f)) continue;
            at = p;
            return true;
        }
        return false;
    }

    private bool Cover(NavGrid nav, Vector3 pos, out Vector3 spot)
    {
        spot = default;
        var spots = nav.CoverSpots;
        var best = float.MaxValue;
        var tried = 0;
        // The nearest few first: a run across open ground to far cover is worse than staying.
        for (var pass = 0; pass < 2 && tried < 10; pass++)
        {
            var ring = pass == 0 ? 36f : 144f;
            for (var i = 0; i < spots.Count && tried < 10; i++)
            {
                var c = spots[i];
                var d = Flat(c - pos).LengthSquared();
                if (d < 1f || d > ring || pass == 1 && d <= 36f || d >= best) continue;
                tried++;
                var at = c + new Vector3(0, FpsPlayer.StandingEyeHeight, 0);
                var hidden = true;
                foreach (var e in _inView)
                    if (_world!.LineOfSight(at, e.EyePoint, null, e.SceneObject)) { hidden = false; break; }
                if (!hidden) continue;
                best = d;
                spot = c;
            }
            if (best < float.MaxValue) return true;
        }
        return false;
    }

    private bool FollowPath(FpsPlayer player, Enemy target, double now, out Vector3 waypoint)
    {
        waypoint = default;
        var pos = player.Transform.Position;
        if (_world!.Navigation(pos) is not { } nav) return false;
        if (now >= _repathAt || _pathTarget != target || _pathIndex >= _pathCount)
        {
            var goal = target.Transform.Position;
            var height = goal.Y - pos.Y;
            // Someone up high is seen from a distance, not from under his feet: find a spot on the ground
            // that has a view of his head.
            if (height > 2f && StandOff(nav, pos, target, height, out var spot)) goal = spot;
            _pathCount = nav.FindPath(pos, goal, _path);
            _pathIndex = 0;
            _pathTarget = target;
            _repathAt = now + (height > 2f ? 3.0 : 1.0);
        }
        while (_pathIndex < _pathCount && Flat(_path[_pathIndex] - pos).LengthSquared() < 0.8f) _pathIndex++;
        if (_pathIndex >= _pathCount) return false;
        waypoint = _path[_pathIndex];
        return true;
    }

    private bool StandOff(NavGrid nav, Vector3 pos, Enemy target, float height, out Vector3 spot)
    {
        spot = default;
        var head = AimPoint(target, head: true);
        var best = float.MaxValue;
        var turn = _standOff++ * 0.4f; // a different set of bearings each time
        for (var k = 0; k < 12; k++)
        {
            var a = turn + k * MathF.Tau / 12f;
            for (var r = MathF.Max(8f, height * 1.5f); r <= height * 4f + 12f; r += MathF.Max(6f, height))
            {
                var c = target.Transform.Position with { Y = pos.Y } + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                if (!nav.IsWalkable(c)) continue;
                var d = Vector3.DistanceSquared(c, pos);
                if (d >= best) continue;
                if (!_world!.LineOfSight(c + new Vector3(0, FpsPlayer.StandingEyeHeight, 0), head, null, target.SceneObject)) continue;
                best = d;
                spot = c;
            }
        }
        return best < float.MaxValue;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private void Steer(FpsPlayer player, InputState input, double now, float dist)
    {
        var world = _world!;
        var pos = player.Transform.Position;
        var forward = FpsPlayer.Forward(player.Yaw);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var ahead = 0;
        var side = 0;
        var sprint = false;
        if (LiveGrenadeNear(player, pos, out var blast))
        {
            // Its own grenade came back or lies close: get out of the blast first.
            var away = Flat(pos - blast);
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -forward;
            KeysToward(away, forward, right, out ahead, out side);
        }
        else if (_fallBack != 0)
        {
            // Backing off to the last unseen spot, still facing the fight; there, it waits.
            if (_fallBack == 1 && _backIndex < _backCount)
            {
                while (_backIndex < _backCount - 1 && Flat(_backPath[_backIndex] - pos).LengthSquared() < 0.5f) _backIndex++;
                var go = Flat(_backPath[_backIndex] - pos);
                if (go.LengthSquared() > 0.04f)
                {
                    go = Vector3.Normalize(go);
                    KeysToward(go, forward, right, out ahead, out side);
                }
            }
        }
        else if (Target is null)
        {
            ahead = 0;
        }
        else if (TargetVisible)
        {
            var far = player.CurrentWeapon is { IsSniper: true } ? 90f : 28f;
            ahead = dist > far || HoldingForHead(dist, now) ? 1 : dist < 7f ? -1 : 0;
            // A head up close is hit standing still, where the cone is tightest, but only in a duel: with others
            // in view, or under fire (unless the level asks for head shots), it keeps moving.
            var duel = _inView.Count <= (Seeking ? 3 : 1) && player.CurrentWeapon is { IsReloading: false };
            side = _aimHead && dist < Enemy.HeadShotDistance && duel && (Seeking || now - _hurtAt > 2.0) ? 0 : _strafe;
            // A scope is steady only standing still: stop to take the shot.
            if (player.CurrentWeapon is { IsSniper: true } && player.IsZoomed) { side = 0; if (ahead > 0 && dist < far) ahead = 0; }
        }
        else
        {
            ahead = 1;
            sprint = true;
        }

        // Two feelers: straight ahead at knee and chest height. Blocked: side-step the way that is open.
        if (ahead > 0 && now >= _detourUntil && _fallBack == 0)
        {
            var knee = pos + new Vector3(0, 0.5f, 0);
            var chest = pos + new Vector3(0, 1.3f, 0);
            if (world.RaycastScenery(knee, forward, 1.8f, out _) || world.RaycastScenery(chest, forward, 1.8f, out _))
            {
                var leftOpen = !world.RaycastScenery(chest, -right, 3f, out _);
                var rightOpen = !world.RaycastScenery(chest, right, 3f, out _);
                _detour = rightOpen && (!leftOpen || _strafe >= 0) ? 1 : leftOpen ? -1 : (_detour == 0 ? 1 : _detour);
                _detourUntil = now + 1.0;
            }
            else _detour = 0;
        }
        if (now < _detourUntil && _detour != 0 && _fallBack == 0) { side = _detour; sprint = false; }

        // Not getting anywhere: hop.
        var tryingToMove = ahead != 0 || side != 0;
        if (tryingToMove && player.Speed < 0.4f)
        {
            if (_stuckSince < 0) _stuckSince = now;
            else if (now - _stuckSince > 1.2) { input.Tap(Key.Space); _stuckSince = now; _detour = -_detour; _detourUntil = now + 1.0; }
        }
        else _stuckSince = -1;

        input.SetKey(Key.W, ahead > 0);
        input.SetKey(Key.S, ahead < 0);
        input.SetKey(Key.D, side > 0);
        input.SetKey(Key.A, side < 0);
        input.SetKey(Key.LeftShift, sprint && ahead > 0);
        // Fight on the move: a target crossing the sights is the hardest to hit.
        input.SetKey(Key.C, false);
    }

    private static Vector3 AimPoint(Enemy e, bool head)
    {
        // The head when near enough to hit it; else the chest: the biggest part, and it moves least when walking.
        e.EnsurePosed();
        foreach (var p in e.Parts)
        {
            if (head && p.Kind == BodyPartKind.Head) return p.Transform.Position + new Vector3(0, 0.1f, 0);
            if (!head && p.Kind == BodyPartKind.Torso) return p.Transform.Position + new Vector3(0, 0.28f, 0);
        }
        return e.Transform.Position + new Vector3(0, head ? 1.75f : 1.3f, 0);
    }

    // Head shots are worth chasing only while there is health to spare.
    private bool Seeking => SeekHeadShots && _lastHp > 35f;

    /// <summary>Seeking head shots, it closes in before firing, unless it has been hit in the last moments.</summary>
    private bool HoldingForHead(float dist, double now) =>
        Seeking && TargetVisible && dist > Enemy.HeadShotDistance - 2f && now - _hurtAt > 1.5
        && Target is { Role: not EnemyRole.Marksman };

    private static float Sq(float x) => x * x;
}
