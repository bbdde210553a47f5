using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Input;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>
/// The player: a capsule body with mouse look, WASD, sprint, crouch and jump; carries the two weapons the
/// profile names, fires, aims, reloads, throws grenades, takes damage and dies with a camera that turns to
/// whoever shot. Screen right is <c>Cross(Forward, Up)</c>: the world is right-handed, like the renderer's view.
/// </summary>
public sealed class FpsPlayer : Component
{
    public const float StandingEyeHeight = 1.62f;
    public const float CrouchingEyeHeight = 1.05f;
    public const float NormalFieldOfView = 65f;

    private float _hitPoints = 100f;

    /// <summary>Hit points 0..<see cref="MaxHitPoints"/>; the level's health kit sets them to the maximum.</summary>
    public float HitPoints
    {
        get => _hitPoints;
        set => _hitPoints = float.IsNaN(value) ? _hitPoints : Math.Clamp(value, 0f, MaxHitPoints);
    }

    public float MaxHitPoints { get; set; } = 100f;

    /// <summary>Number (1..10) of the weapon in hand; 0 before the level starts.</summary>
    public int WeaponInHand { get; private set; }

    /// <summary>Entry n is the weapon numbered n (entry 0 unused).</summary>
    public Weapon?[] WeaponOrder { get; set; } = new Weapon?[11];

    /// <summary>The two carried weapons: "PRIMARYWEAPON" and "SECONDARYWEAPON" as read at level start.</summary>
    public int PrimaryWeapon { get; private set; }
    public int SecondaryWeapon { get; private set; }

    public Weapon? CurrentWeapon => WeaponInHand is >= 1 and <= 10 ? WeaponOrder[WeaponInHand] : null;

    /// <summary>The view camera object, tagged "WeaponCam".</summary>
    public SceneObject? Camera { get; set; }
    public Camera? ViewCamera => Camera?.GetComponent<Camera>();

    /// <summary>Who hears about kills, damage, death, zoom and grenades (found in the scene when not set).</summary>
    public ILevelReporter? Reporter { get; set; }

    /// <summary>Turns upgrade levels into damage, magazine and range; <see cref="DefaultStats"/> when not set.</summary>
    public IWeaponStats? Stats { get; set; }
    public static IWeaponStats? DefaultStats { get; set; }

    public SlowMotion? SlowMotion { get; set; }
    public Bot? Bot => _bot ??= SceneObject.GetComponent<Bot>();

    /// <summary>Grenades left, read from "GRENADE" at level start.</summary>
    public int Grenades { get; set; }

    public bool IsDead { get; private set; }
    public bool IsAiming { get; private set; }
    /// <summary>Aimed through a scope (weapons 6..10).</summary>
    public bool IsZoomed { get; private set; }
    public bool IsCrouching { get; private set; }
    public bool IsGrounded { get; private set; }

    /// <summary>Running with Shift: the weapon is lowered and can neither aim nor fire.</summary>
    public bool IsSprinting { get; private set; }

    /// <summary>Shift held while scoped: the drift is almost gone until the breath runs out.</summary>
    public bool IsSteadying { get; private set; }

    /// <summary>The held breath ran out: no steadying, and a wider drift, until it has come back.</summary>
    public bool IsOutOfBreath { get; private set; }

    /// <summary>Breath left for steadying, 0..1.</summary>
    public float Breath { get; private set; } = 1f;

    /// <summary>Scope magnification step: 0 the scope's own, 1 twice that. The wheel changes it while scoped.</summary>
    public int ZoomStep { get; private set; }

    /// <summary>Half-angle in degrees of the cone the next shot leaves in, as things are now (the crosshair shows it).</summary>
    public float CurrentSpread => CurrentWeapon is { } w ? SpreadOf(w) : 0f;

    /// <summary>Where the last shot that reached an enemy came from and how far it went (the head-shot banner shows it).</summary>
    public float LastShotDistance { get; internal set; }
    /// <summary>Shots fired in this level, and those that struck a living enemy (the failure panel's accuracy).</summary>
    public int ShotsFired { get; private set; }
    public int ShotsHit { get; private set; }

    /// <summary>Horizontal speed in units per second.</summary>
    public float Speed { get; private set; }

    /// <summary>The enemy whose shot killed the player (the death camera looks at it).</summary>
    public SceneObject? Killer { get; private set; }

    public HitMarker LastHitMarker { get; private set; }

    /// <summary>The player was hurt: how much, and by whom (null for a grenade). The HUD can point at the attacker.</summary>
    public event Action<float, SceneObject?>? Damaged;

    /// <summary>A sniper shot was fired: the level's kill camera follows the last one that killed.</summary>
    public event Action<SniperShot>? SniperShotFired;

    /// <summary>Look angles in degrees: yaw about up, pitch up positive.</summary>
    public float Yaw { get; set; }
    public float Pitch { get; set; }

    /// <summary>Degrees turned per pixel of mouse movement at the normal field of view.</summary>
    public float LookSensitivity { get; set; } = 0.12f;

    /// <summary>Extra factor on the mouse while looking through a scope (the zoom already slows it by its own ratio).</summary>
    public float ScopeSensitivity { get; set; } = 1f;

    /// <summary>Mouse forward looks down.</summary>
    public bool InvertY { get; set; }

    /// <summary>A press of the right button raises the sights and the next press lowers them (instead of holding).</summary>
    public bool AimToggle { get; set; }

    /// <summary>A press of C or Ctrl crouches and the next stands (instead of holding).</summary>
    public bool CrouchToggle { get; set; }

    /// <summary>Field of view in degrees when not aiming; the iron sights narrow it in proportion.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 40f, 110f) : _fieldOfView;
    }

    /// <summary>Degrees a second the pad's right stick turns the view at full push.</summary>
    public float PadLookSpeed { get; set; } = 200f;

    /// <summary>Factor on the stick's turn while the crosshair rests on an enemy, so a pad can hold a target.</summary>
    public float PadAimSlowdown { get; set; } = 0.45f;

    /// <summary>Degrees one mouse count turns now (zoom and scope sensitivity included): the bot aims with it.</summary>
    public float DegreesPerCount =>
        LookSensitivity * (ViewCamera?.FieldOfView ?? _fieldOfView) / _fieldOfView * (IsZoomed ? ScopeSensitivity : 1f);

    /// <summary>Seconds to reach full speed from standing on the ground, and to stop again.</summary>
    public float AccelerationTime { get; set; } = 0.1f;

    /// <summary>Seconds after a sprint before the weapon can aim or fire.</summary>
    public float SprintRecovery { get; set; } = 0.3f;

    /// <summary>How far the scope drifts, in degrees, when the breath is not held.</summary>
    public float ScopeSway { get; set; } = 0.35f;

    /// <summary>Seconds Shift can hold the scope steady, and the seconds the breath then takes to come back.</summary>
    public float SteadySeconds { get; set; } = 4f;
    public float BreathRecovery { get; set; } = 3f;
    public float WalkSpeed { get; set; } = 4.5f;
    public float SprintSpeed { get; set; } = 7.5f;
    public float CrouchSpeed { get; set; } = 2.2f;
    public float JumpSpeed { get; set; } = 5f;

    public Vector3 EyePosition => Camera?.Transform.Position ?? Transform.Position + new Vector3(0, StandingEyeHeight, 0);

    /// <summary>Where the camera looks.</summary>
    public Vector3 LookDirection => Camera?.Transform.Forward ?? Transform.Forward;

    /// <summary>Screen right of the view.</summary>
    public Vector3 RightDirection => Vector3.Normalize(Vector3.Cross(Forward(Yaw), Vector3.UnitY));

    public Vector3 Velocity => _velocity;

    private KitWorld? _world;
    private Rigidbody? _rigidbody;
    private CapsuleCollider? _capsule;
    private Vector3 _velocity;
    private Bot? _bot;
    private ShotEffects? _effects;
    private readonly Grenade?[] _grenades = new Grenade?[4];

    /// <summary>The player's own grenades (thrown or waiting), for keeping clear of a live one.</summary>
    internal ReadOnlySpan<Grenade?> OwnGrenades => _grenades;
    private int _nextGrenade;
    private double _lastThrow = -10;
    private float _punch;          // a jolt of the view that settles by itself
    private Vector2 _kickLeft;     // pattern recoil still to be laid onto the aim over the next frames
    private Vector2 _swayApplied;  // scope drift already in the aim
    private float _swayAmount;
    private float _pace = 4.5f;
    private double _sprintEndedAt = double.NegativeInfinity;
    private float _fieldOfView = NormalFieldOfView;
    private bool _aimLatched, _crouchLatched;
    private float _eyeHeight = StandingEyeHeight;
    private Vector2 _moveInput;
    private bool _jumpQueued;
    private double _deathStart;
    private Vector3 _deathEyeFrom;
    private bool _started;

    protected override void Awake()
    {
        _rigidbody = SceneObject.GetComponent<Rigidbody>();
        _capsule = SceneObject.GetComponent<CapsuleCollider>();
        if (Camera is null)
        {
            foreach (var c in SceneObject.Children)
                if (c.Tag == KitKeys.WeaponCamTag) { Camera = c; break; }
        }
    }

    protected override void Start()
    {
        _world = KitWorld.Of(Runtime);
        Reporter ??= Runtime.FindObjectOfType<ILevelReporter>();
        SlowMotion ??= SceneObject.GetComponent<SlowMotion>() ?? SceneObject.AddComponent<SlowMotion>();
        _effects = ShotEffects.For(Runtime);
        var f = Transform.Forward;
        Yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;

        for (var n = 1; n <= 10; n++)
            if (n < WeaponOrder.Length && WeaponOrder[n] is { } w) w.SceneObject.SetActive(false);

        PrimaryWeapon = Carried(Profile.ReadInt(KitKeys.PrimaryWeapon), 1, "PRIMARYWEAPON");
        SecondaryWeapon = Carried(Profile.ReadInt(KitKeys.SecondaryWeapon), 6, "SECONDARYWEAPON");
        var first = PrimaryWeapon;
        if (Profile.ReadInt(KitKeys.SelectedLevelIndex) == 5 && Profile.ReadInt(KitKeys.SniperPromotion) == 2) first = SecondaryWeapon;
        Grenades = Math.Max(0, Profile.ReadInt(KitKeys.Grenade));
        // The grenades this fight can throw at once, made now with their bodies: a throw builds nothing.
        for (var i = 0; i < Math.Min(Grenades, _grenades.Length); i++)
        {
            var g = _grenades[i] ??= CreateGrenade();
            _world?.PrepareParked(g.SceneObject);
        }
        WeaponInHand = 0;
        Equip(first);
        _started = true;
    }

    private int Carried(int number, int fallback, string key)
    {
        if (number is >= 1 and <= 10 && WeaponOrder.Length > number && WeaponOrder[number] is not null) return number;
        Log.Warning($"kit: {key} = {number} names no weapon; carrying weapon {fallback}");
        return fallback;
    }

    private void Equip(int number)
    {
        if (number is < 1 or > 10 || WeaponOrder.Length <= number || WeaponOrder[number] is not { } next) return;
        // A sniper put away while aimed tells the level its scope is down: no later frame will say so.
        if (IsZoomed && WeaponInHand >= 6) Reporter?.OnScope(false);
        if (CurrentWeapon is { } old && old != next) old.SceneObject.SetActive(false);
        WeaponInHand = number;
        next.SceneObject.SetActive(true);
        next.ApplyUpgradeLevels();
        IsAiming = false;
        IsZoomed = false;
    }

    /// <summary>Takes the other carried weapon, or weapon <paramref name="number"/> if it is one of the two.</summary>
    public bool SwitchTo(int number)
    {
        if (IsDead || number == WeaponInHand) return false;
        if (number != PrimaryWeapon && number != SecondaryWeapon) return false;
        Equip(number);
        return WeaponInHand == number;
    }

    protected override void Update()
    {
        if (!_started) return;
        var input = Runtime.Input;
        if (!IsDead && Bot is { IsActiveAndEnabled: true } bot) bot.Drive(this);

        var playing = Time.Scale > 0f && !IsDead;
        // A level decides when the cursor is captured (its panels need the pointer); on its own the kit does.
        if (Reporter is null) input.CursorCaptured = playing;
        if (IsDead)
        {
            UpdateDeathCamera();
            ReportScope();
            return;
        }
        if (!playing)
        {
            ReportScope();
            return;
        }

        var dt = Time.Delta;
        var weapon = CurrentWeapon;
        // The bot feeds held buttons and plain mouse counts: toggles and inversion are the player's.
        var driven = Bot is { IsActiveAndEnabled: true };
        var invert = InvertY && !driven ? -1f : 1f;
        if (input.CursorCaptured)
        {
            var scale = DegreesPerCount;
            Yaw -= input.MouseDelta.X * scale;
            Pitch -= input.MouseDelta.Y * scale * invert;
        }
        var stick = input.Pad.ShapedRight;
        if (stick != Vector2.Zero)
        {
            var zoom = (ViewCamera?.FieldOfView ?? _fieldOfView) / _fieldOfView;
            var slow = weapon is not null && FleshInSight(weapon.Range) ? PadAimSlowdown : 1f;
            var rate = PadLookSpeed * zoom * slow * Time.UnscaledDelta;
            Yaw -= stick.X * rate;
            Pitch -= stick.Y * rate * invert;
        }
        _punch = MathF.Max(0f, _punch - dt * (6f + _punch * 4f));

        if (CrouchToggle && !driven) { if (input.WasPressed(GameAction.Crouch)) _crouchLatched = !_crouchLatched; }
        else _crouchLatched = input.IsDown(GameAction.Crouch);
        IsCrouching = _crouchLatched;
        _eyeHeight += ((IsCrouching ? CrouchingEyeHeight : StandingEyeHeight) - _eyeHeight) * MathF.Min(1f, dt * 10f);

        _moveInput = input.Move;
        var ws = _moveInput.Y;
        if (input.WasPressed(GameAction.Jump)) _jumpQueued = true;

        // The wheel steps the zoom while scoped and changes weapons otherwise.
        if (input.WasPressed(GameAction.PrimaryWeapon)) SwitchTo(PrimaryWeapon);
        else if (input.WasPressed(GameAction.SecondaryWeapon)) SwitchTo(SecondaryWeapon);
        else if (input.Wheel != 0 && IsZoomed) ZoomStep = input.Wheel > 0 ? 1 : 0;
        else if (input.WasPressed(GameAction.NextWeapon)) SwitchTo(WeaponInHand == PrimaryWeapon ? SecondaryWeapon : PrimaryWeapon);
        weapon = CurrentWeapon;

        if (input.WasPressed(GameAction.Reload)) weapon?.Reload();
        if (input.WasPressed(GameAction.Grenade)) ThrowGrenade();

        if (AimToggle && !driven) { if (input.WasPressed(GameAction.Aim)) _aimLatched = !_aimLatched; }
        else _aimLatched = input.IsDown(GameAction.Aim);
        if (weapon is null) _aimLatched = false;
        var trigger = weapon is not null && (weapon.Automatic ? input.IsDown(GameAction.Fire) : input.WasPressed(GameAction.Fire));

        // The sprint binding runs unless the sights are wanted: then, through a scope, it holds the breath.
        var shift = input.IsDown(GameAction.Sprint);
        var wasSprinting = IsSprinting;
        IsSprinting = shift && ws > 0 && !IsCrouching && !_aimLatched && !trigger && (IsGrounded || wasSprinting); // a jump keeps the run
        if (wasSprinting && !IsSprinting) _sprintEndedAt = Time.Elapsed;
        var ready = IsReadyToShoot;
        IsAiming = _aimLatched && ready && weapon is not null && !weapon.IsReloading;
        IsZoomed = IsAiming && WeaponInHand >= 6;
        if (!IsZoomed) ZoomStep = 0;
        Breathe(dt, shift && IsZoomed);

        LayRecoil(dt);
        Sway(dt);
        Yaw = WrapDegrees(Yaw);
        Pitch = Math.Clamp(Pitch, -85f, 85f);
        ApplyView(dt, weapon);

        if (weapon is not null)
        {
            if (trigger) Fire();
            else if (PremiumAutoFire && FleshInSight(weapon.Range)) Fire();
        }
        ReportScope();
    }

    /// <summary>Not sprinting and past the short recovery after a sprint: the weapon can aim and fire.</summary>
    public bool IsReadyToShoot => !IsSprinting && Time.Elapsed - _sprintEndedAt >= SprintRecovery;

    // Holding the breath drains it over SteadySeconds; at rest it comes back over BreathRecovery. Run dry, it must
    // come all the way back before Shift steadies again.
    private void Breathe(float dt, bool holding)
    {
        var steady = SteadySeconds > 0f ? SteadySeconds : 4f;
        var recover = BreathRecovery > 0f ? BreathRecovery : 3f;
        IsSteadying = holding && !IsOutOfBreath && Breath > 0f;
        if (IsSteadying)
        {
            Breath = MathF.Max(0f, Breath - dt / steady);
            if (Breath <= 0f) { IsOutOfBreath = true; IsSteadying = false; }
        }
        else
        {
            Breath = MathF.Min(1f, Breath + dt / recover);
            if (Breath >= 1f) IsOutOfBreath = false;
        }
    }

    // Pattern recoil goes onto the aim over about 50 ms, so a burst climbs rather than jumps.
    private void LayRecoil(float dt)
    {
        if (_kickLeft == Vector2.Zero) return;
        var step = MathF.Min(1f, dt / 0.05f);
        var k = _kickLeft.LengthSquared() < 1e-6f ? _kickLeft : _kickLeft * step;
        _kickLeft -= k;
        Yaw -= k.X; // yaw grows to the left
        Pitch += k.Y;
    }

    // The scope drifts in a slow figure of eight; the drift moves the aim itself, so a shot goes where the glass
    // looks. Holding the breath all but stops it, running out of breath widens it, moving and standing widen it.
    private void Sway(float dt)
    {
        var want = 0f;
        if (IsZoomed)
        {
            want = ScopeSway * (IsCrouching ? 0.6f : 1f) * (Speed > 0.5f ? 2f : 1f);
            if (IsSteadying) want *= 0.08f;
            else if (IsOutOfBreath) want *= 1.6f;
        }
        _swayAmount += (want - _swayAmount) * MathF.Min(1f, dt * 4f);
        var t = (float)Time.Elapsed;
        var at = new Vector2(MathF.Sin(t * 0.9f) + 0.3f * MathF.Sin(t * 2.3f), MathF.Sin(t * 1.8f) * 0.6f + 0.2f * MathF.Cos(t * 3.1f)) * _swayAmount;
        var d = at - _swayApplied;
        _swayApplied = at;
        Yaw += d.X;
        Pitch += d.Y;
    }

    /// <summary>
    /// The two premium weapons fire by themselves at anything tagged "Flesh" under the crosshair: weapon 5 when it
    /// is the primary, or else weapon 9 when it is the secondary.
    /// </summary>
    public bool PremiumAutoFire =>
        (PrimaryWeapon == 5 && WeaponInHand == 5) || (SecondaryWeapon == 9 && WeaponInHand == 9);

    private bool FleshInSight(float range)
    {
        if (_world is null) return false;
        return _world.Raycast(EyePosition, LookDirection, range, out var hit, SceneObject) && hit.Object.Tag == KitKeys.FleshTag;
    }

    private void ReportScope()
    {
        if (WeaponInHand >= 6) Reporter?.OnScope(IsZoomed);
    }

    /// <summary>Turns the view to look at <paramref name="point"/> at once.</summary>
    public void LookAt(Vector3 point)
    {
        var to = point - EyePosition;
        if (to.LengthSquared() < 1e-8f) return;
        Yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        Pitch = Math.Clamp(MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * 180f / MathF.PI, -85f, 85f);
        _punch = 0;
        _kickLeft = Vector2.Zero;
        ApplyView(0f, CurrentWeapon);
    }

    private void ApplyView(float dt, Weapon? weapon)
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
        if (Camera is not { } cam) return;
        cam.Transform.LocalPosition = new Vector3(0, _eyeHeight, 0);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(Pitch + _punch) * MathF.PI / 180f);
        if (ViewCamera is { } view)
        {
            var want = _fieldOfView;
            if (IsAiming && weapon is not null)
                want = weapon.IsSniper ? weapon.AimFieldOfView / (ZoomStep == 1 ? 2f : 1f) : _fieldOfView * weapon.AimFieldOfView / NormalFieldOfView;
            view.FieldOfView += (want - view.FieldOfView) * MathF.Min(1f, dt * 14f);
        }
        if (weapon is not null)
        {
            // Held low right; brought to the eye when aiming; the scope hides the model.
            var rest = IsAiming ? new Vector3(0f, -WeaponModels.SightHeight, 0.42f) : new Vector3(-0.2f, -0.23f, 0.52f);
            if (weapon.IsReloading) rest += new Vector3(0.04f, -0.12f, -0.05f); // lowered while a magazine goes in
            else if (IsSprinting) rest += new Vector3(0.06f, -0.09f, -0.06f); // carried low across the body at a run
            // Aimed, the step barely moves the gun, so the post stays on what it covers while walking.
            var bob = Speed > 0.5f && IsGrounded ? MathF.Sin((float)Time.Elapsed * (IsSprinting ? 14f : 9f)) * (IsAiming ? 0.002f : 0.008f) : 0f;
            var kick = (_punch + (weapon.IsSniper ? 0f : MathF.Min(weapon.Bloom, 1.5f))) * 0.01f;
            weapon.Transform.LocalPosition = rest + new Vector3(0, bob, -kick);
            weapon.Model?.SetActive(!IsZoomed);
            if (weapon.Flash is { } flash) flash.Transform.LocalScale = Vector3.One * (IsAiming ? 0.3f : 0.55f);
        }
    }

    /// <summary>Capsule radius used by the movement; the collider's when there is one.</summary>
    public float Radius => _capsule?.Radius ?? 0.35f;

    // Highest ledge walked up without a jump.
    private const float StepHeight = 0.45f;
    private const float Skin = 0.02f;

    /// <summary>
    /// Moves the capsule: walk, sprint, crouch, jump and fall, sliding along walls and stepping up kerbs. The body
    /// is kinematic and moved here with ray probes against the scenery, which keeps it upright and costs far less
    /// than a dynamic body the physics engine must solve every step.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!_started) return;
        var dt = Time.FixedDelta;
        var pos = Transform.Position;
        var v = _velocity;
        var wish = Vector3.Zero;
        if (!IsDead && Time.Scale > 0)
        {
            var forward = Forward(Yaw);
            var right = Vector3.Cross(forward, Vector3.UnitY);
            wish = forward * _moveInput.Y + right * _moveInput.X;
            if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        }
        var speed = IsCrouching ? CrouchSpeed : IsSprinting ? SprintSpeed : WalkSpeed;
        var target = new Vector2(wish.X, wish.Z) * speed;
        var flat = new Vector2(v.X, v.Z);
        if (IsGrounded)
        {
            // On the ground the body takes AccelerationTime to reach its pace or to stop, whatever the pace.
            // Stopping keeps the rate of the pace last asked for, so a halt is as quick as a start.
            if (target.LengthSquared() > 0.01f) _pace = target.Length();
            var change = target - flat;
            var most = _pace / MathF.Max(AccelerationTime, 1e-3f) * dt;
            flat = change.LengthSquared() <= most * most ? target : flat + Vector2.Normalize(change) * most;
        }
        else flat += (target - flat) * MathF.Min(1f, dt * 2f);
        v.X = flat.X;
        v.Z = flat.Y;
        if (_jumpQueued)
        {
            if (IsGrounded && !IsCrouching && !IsDead) { v.Y = JumpSpeed; IsGrounded = false; }
            _jumpQueued = false;
        }

        if (_world is null)
        {
            pos += new Vector3(v.X, 0, v.Z) * dt;
        }
        else
        {
            pos = Slide(pos, new Vector3(v.X, 0, v.Z) * dt);
            pos = PushOut(pos);
            // Vertical: fall with gravity, land on the ground below, stop at ceilings.
            v.Y += _world.Gravity.Y * dt;
            var dy = v.Y * dt;
            if (dy > 0 && _world.RaycastScenery(pos + new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.35f + dy, out _)) { v.Y = 0; dy = 0; }
            var probe = StepHeight + MathF.Max(0f, -dy) + (IsGrounded ? 0.3f : 0.02f);
            if (v.Y <= 0 && _world.RaycastScenery(pos + new Vector3(0, StepHeight, 0), -Vector3.UnitY, probe, out var ground))
            {
                pos.Y = ground.Point.Y;
                v.Y = 0;
                IsGrounded = true;
            }
            else
            {
                pos.Y += dy;
                IsGrounded = false;
            }
        }
        Transform.Position = pos;
        _velocity = v;
        if (_rigidbody is not null) _rigidbody.Velocity = v;
        Speed = new Vector2(v.X, v.Z).Length();
    }

    // Moves along the ground, clipping against what the probes meet and sliding along it.
    private Vector3 Slide(Vector3 pos, Vector3 move)
    {
        var world = _world!;
        var r = Radius;
        for (var iteration = 0; iteration < 3; iteration++)
        {
            var len = move.Length();
            if (len < 1e-6f) break;
            var dir = move / len;
            var side = Vector3.Cross(dir, Vector3.UnitY) * (r * 0.8f);
            var nearest = float.MaxValue;
            var normal = Vector3.Zero;
            for (var k = 0; k < 5; k++)
            {
                var from = pos + k switch
                {
                    0 => new Vector3(0, StepHeight + 0.05f, 0),
                    1 => new Vector3(0, 0.95f, 0),
                    2 => new Vector3(0, IsCrouching ? 1.1f : 1.6f, 0),
                    3 => new Vector3(0, 0.95f, 0) + side,
                    _ => new Vector3(0, 0.95f, 0) - side,
                };
                if (world.RaycastScenery(from, dir, len + r + Skin, out var hit) && hit.Distance < nearest && Vector3.Dot(hit.Normal, dir) < 0)
                {
                    nearest = hit.Distance;
                    normal = hit.Normal;
                }
            }
            if (nearest == float.MaxValue)
            {
                pos += move;
                break;
            }
            var allowed = MathF.Max(0f, nearest - r - Skin);
            pos += dir * MathF.Min(allowed, len);
            var rest = move - dir * MathF.Min(allowed, len);
            var n = new Vector3(normal.X, 0, normal.Z);
            if (n.LengthSquared() < 1e-6f) break;
            n = Vector3.Normalize(n);
            move = rest - n * Vector3.Dot(rest, n);
        }
        return pos;
    }

    // Keeps the capsule out of walls it ends up touching from the side.
    private Vector3 PushOut(Vector3 pos)
    {
        var world = _world!;
        var r = Radius;
        for (var k = 0; k < 4; k++)
        {
            var dir = k switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            if (world.RaycastScenery(pos + new Vector3(0, 0.95f, 0), dir, r, out var hit))
                pos -= dir * (r - hit.Distance);
        }
        return pos;
    }

    /// <summary>
    /// The cone of the next shot: the weapon's own, narrowed by aiming and crouching, widened by moving, jumping
    /// and sustained fire. A scope held still on the ground puts the shot exactly under the crosshair.
    /// </summary>
    private float SpreadOf(Weapon w)
    {
        var moving = Math.Clamp(Speed / MathF.Max(WalkSpeed, 0.1f), 0f, 1.5f);
        if (w.IsSniper && IsZoomed)
        {
            if (IsGrounded && Speed < 0.3f) return 0f;
            return (IsGrounded ? 0.8f * moving : 2.5f) * (IsCrouching ? 0.7f : 1f);
        }
        var cone = w.Spread / (IsAiming ? MathF.Max(w.AimSpreadFactor, 1f) : 1f);
        cone *= 1f + (IsAiming ? 0.8f : 0.6f) * moving;
        if (!IsGrounded) cone *= 2.5f;
        if (IsCrouching) cone *= 0.7f;
        if (!w.IsSniper) cone += w.Bloom * (IsAiming ? 0.3f : 1f);
        return cone;
    }

    /// <summary>Fires the weapon in hand once, if it is ready: a ray from the eye within the current cone.</summary>
    public bool Fire()
    {
        var w = CurrentWeapon;
        if (w is null || IsDead || !w.IsActiveAndEnabled || !IsReadyToShoot) return false;
        var spread = SpreadOf(w); // before this shot's own bloom
        if (!w.TakeShot()) return false;
        ShotsFired++;

        var origin = EyePosition;
        var forward = LookDirection;
        var dir = Spread(forward, spread);
        if (w.IsSniper) _punch = MathF.Min(_punch + w.Recoil, 12f);
        else
        {
            _kickLeft += w.RecoilKick(w.BurstShot);
            _punch = MathF.Min(_punch + w.Recoil * 0.25f, 2f);
        }

        var end = origin + dir * w.Range;
        SceneObject? hitPart = null;
        var killed = false;
        if (_world is not null && _world.Raycast(origin, dir, w.Range, out var hit, SceneObject))
        {
            end = hit.Point;
            if (hit.Object.GetComponent<EnemyPart>() is { Owner: { } enemy } part)
            {
                hitPart = hit.Object;
                _effects?.Impact(hit.Point, -dir, ImpactKind.Blood, default);
                if (enemy.IsDead)
                {
                    enemy.FallAsRagdoll(hit.Rigidbody, 8f);
                }
                else
                {
                    LastShotDistance = Vector3.Distance(origin, hit.Object.Transform.Position);
                    var outcome = enemy.Damage(w.Damage, part, fromPlayer: true, isExplosion: false, hit.Point, dir, origin);
                    killed = outcome is DamageOutcome.Kill or DamageOutcome.HeadShotKill;
                    if (outcome != DamageOutcome.None) ShotsHit++;
                    if (outcome != DamageOutcome.None)
                        LastHitMarker = new HitMarker(Time.RealElapsed + 1e-9, killed, outcome == DamageOutcome.HeadShotKill);
                }
            }
            else
            {
                _effects?.Impact(hit.Point, hit.Normal, hit.Object);
            }
        }

        var muzzle = w.Flash?.Transform.Position ?? origin + forward * 0.6f;
        _effects?.Tracer(muzzle, end);
        // The held weapon is drawn in its own layer, so its port is placed from the eye, where the player sees it.
        if (Camera is { } eye)
        {
            var t = eye.Transform;
            _effects?.EjectCase(t.Position + forward * 0.45f + t.Right * 0.12f - t.Up * 0.1f, t.Right, t.Up);
        }
        if (_world is not null)
        {
            var enemies = _world.Enemies;
            for (var i = 0; i < enemies.Count; i++) enemies[i].HearShot(origin);
        }
        if (w.IsSniper) SniperShotFired?.Invoke(new SniperShot(origin, end, hitPart, killed));
        return true;
    }

    private Vector3 Spread(Vector3 forward, float degrees)
    {
        if (degrees <= 0f) return forward;
        var rng = Services.Random;
        var angle = rng.Value() * MathF.Tau;
        var radius = MathF.Sqrt(rng.Value()) * degrees * MathF.PI / 180f;
        var side = Vector3.Cross(forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, forward);
        var d = forward + (side * MathF.Cos(angle) + up * MathF.Sin(angle)) * MathF.Tan(radius);
        return Vector3.Normalize(d);
    }

    public bool Reload() => !IsDead && CurrentWeapon?.Reload() == true;

    /// <summary>Throws a grenade if any is left; the level takes it off the stock when told.</summary>
    public bool ThrowGrenade() => ThrowGrenade(ignoreCooldown: false);

    internal bool ThrowGrenade(bool ignoreCooldown)
    {
        if (IsDead || Grenades <= 0 || (!ignoreCooldown && Time.Elapsed - _lastThrow < 0.8)) return false;
        var slot = _nextGrenade;
        _nextGrenade = (_nextGrenade + 1) % _grenades.Length;
        var g = _grenades[slot] ??= CreateGrenade();
        Grenades--;
        _lastThrow = Time.Elapsed;
        var forward = LookDirection;
        var from = EyePosition + forward * 0.5f + RightDirection * 0.15f - new Vector3(0, 0.1f, 0);
        var velocity = forward * 15f + new Vector3(0, 3.5f, 0) + new Vector3(Velocity.X, 0, Velocity.Z);
        g.Throw(this, from, velocity);
        Reporter?.OnGrenadeThrown();
        return true;
    }

    private Grenade CreateGrenade()
    {
        var root = SceneObject.Scene == Runtime.Scenes.Active ? null : SceneObject.Parent;
        return KitBuilder.CreateGrenade(Runtime, root);
    }

    /// <summary>An enemy's hit (or an explosion) lowers the hit points; below 1 the player dies.</summary>
    public void ApplyDamage(float amount, SceneObject? attacker)
    {
        if (IsDead || !(amount > 0)) return;
        _hitPoints = MathF.Max(0f, _hitPoints - amount);
        if (attacker is not null) Killer = attacker;
        Reporter?.OnPlayerDamaged(_hitPoints);
        try { Damaged?.Invoke(amount, attacker); }
        catch (Exception e) { Log.Exception(e, "player damage listener"); }
        if (_hitPoints < 1f) Die(attacker);
    }

    private void Die(SceneObject? attacker)
    {
        IsDead = true;
        IsAiming = false;
        IsZoomed = false;
        Killer = attacker;
        _moveInput = Vector2.Zero;
        _deathStart = Time.RealElapsed;
        _deathEyeFrom = Camera?.Transform.LocalPosition ?? new Vector3(0, _eyeHeight, 0);
        if (CurrentWeapon is { } w) w.Model?.SetActive(false);
        if (ViewCamera is { } view) view.FieldOfView = _fieldOfView;
        Runtime.Input.CursorCaptured = false;
        Reporter?.OnPlayerDied();
    }

    private void UpdateDeathCamera()
    {
        if (Camera is not { } cam) return;
        // Sink to the ground over a second and turn to the one who shot.
        var t = (float)Math.Clamp((Time.RealElapsed - _deathStart) / 1.2, 0, 1);
        var e = 1f - (1f - t) * (1f - t);
        cam.Transform.LocalPosition = Vector3.Lerp(_deathEyeFrom, new Vector3(0, 0.35f, 0), e);
        if (Killer is { IsAlive: true } k)
        {
            var target = k.Transform.Position + new Vector3(0, Enemy.EyeHeight, 0);
            var dir = target - cam.Transform.Position;
            if (dir.LengthSquared() > 1e-4f)
            {
                var want = Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
                cam.Transform.Rotation = Quaternion.Slerp(cam.Transform.Rotation, want, MathF.Min(1f, 0.05f + e * 0.25f));
            }
        }
    }

    /// <summary>Level direction the player faces at a yaw in degrees (0 = +Z).</summary>
    internal static Vector3 Forward(float yawDegrees)
    {
        var r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>An angle brought into -180..180 degrees.</summary>
    internal static float WrapDegrees(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }
}
