using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>
/// Poses a soldier figure each frame from what it does: a gait that follows the ground it covers (walk blending
/// into run, legs swinging the way it moves), a kneel, the rifle carried low or shouldered at the target with
/// both hands on it (arms solved to the grip and the fore-end), a kick on every shot and a flinch from every
/// hit. It keeps each body part's motion so a ragdoll can carry on from the pose without a jump.
/// Everything is worked out in the figure's own space: feet at the origin, facing +Z, its left towards +X.
/// </summary>
public sealed class SoldierAnimator : Component
{
    // Where each joint sits on its parent at rest; the builder lays the figure out from these.
    public static readonly Vector3 PelvisRest = new(0, 0.98f, 0);
    public static readonly Vector3 WaistOnPelvis = new(0, 0.1f, 0);
    public static readonly Vector3 NeckOnTorso = new(0, 0.55f, 0);
    public static readonly Vector3 LeftShoulder = new(0.27f, 0.5f, 0), RightShoulder = new(-0.27f, 0.5f, 0);
    public static readonly Vector3 LeftHip = new(0.1f, -0.04f, 0), RightHip = new(-0.1f, -0.04f, 0);
    public static readonly Vector3 Elbow = new(0, -SoldierMeshes.UpperArm, 0);
    public static readonly Vector3 Knee = new(0, -SoldierMeshes.Thigh, 0);

    // Fixed turns of the pose, worked out once: the kneeling thighs and the rifle carried low across the body.
    private static readonly Quaternion KneelLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.45f);
    private static readonly Quaternion KneelRight = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f);
    private static readonly Quaternion RifleLow = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.55f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);

    public Transform? Pelvis, Torso, Head, ArmLeft, ArmRight, ForearmLeft, ForearmRight, LegLeft, LegRight, ShinLeft, ShinRight, Rifle;

    /// <summary>Down on one knee behind cover (blends in and out over a quarter of a second).</summary>
    public bool Crouching { get; set; }

    /// <summary>0 carrying the rifle low, 1 shouldered and aimed.</summary>
    public float AimWeight { get; private set; }
    public float CrouchWeight { get; private set; }
    /// <summary>Gait phase in radians (one stride of both legs is 2π).</summary>
    public float Phase { get; private set; }

    private EnemyPart[] _parts = [];
    private Vector3[] _centre = [], _velocity = [], _spin = [];
    private Quaternion[] _turn = [];
    private bool _tracked;
    private float _speed, _kick, _flinch, _aimPitch, _aimYaw;
    private Vector3 _moveDir = Vector3.UnitZ, _flinchAxis = Vector3.UnitX;

    protected override bool WantsUpdate => false;

    /// <summary>The parts whose motion is kept for the ragdoll.</summary>
    public void Track(EnemyPart[] parts)
    {
        _parts = parts;
        _centre = new Vector3[parts.Length];
        _velocity = new Vector3[parts.Length];
        _spin = new Vector3[parts.Length];
        _turn = new Quaternion[parts.Length];
        _tracked = false;
        _frames = 0;
    }

    /// <summary>A shot leaves the muzzle: the rifle and shoulders jerk back.</summary>
    public void Kick() => _kick = 1f;

    /// <summary>A hit from <paramref name="direction"/> (world, the way the bullet flew): the body snaps away from it.</summary>
    public void Flinch(Vector3 direction)
    {
        var local = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
        local.Y = 0;
        if (local.LengthSquared() < 1e-6f) local = -Vector3.UnitZ;
        // Pushed along the bullet: the torso tips about the horizontal axis across that push.
        _flinchAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(local)));
        _flinch = 1f;
    }

    /// <summary>Linear and angular velocity (world) of <paramref name="part"/> over the last posed frame.</summary>
    public bool MotionOf(EnemyPart part, out Vector3 velocity, out Vector3 spin)
    {
        var i = Array.IndexOf(_parts, part);
        velocity = i >= 0 ? _velocity[i] : Vector3.Zero;
        spin = i >= 0 ? _spin[i] : Vector3.Zero;
        return i >= 0;
    }

    /// <summary>
    /// Nothing draws the figure (a headless run): a frame only moves the animation on, and the joints are posed
    /// when something looks at them (a ray test, an eye, a muzzle, a fall), to the very pose the frame would have
    /// given them. Posing is most of a soldier's frame, and most frames nobody looks.
    /// </summary>
    public bool PoseOnDemand { get; set; }

    // What a pose is made from, as one frame left it (kicks and flinches that come later belong to the next).
    private struct PoseState
    {
        public float Aim, Crouch, Kick, Flinch, Pitch, Yaw, Speed, Phase, Dt;
        public Vector3 MoveDir, FlinchAxis, RootPosition;
        public Quaternion RootRotation;
    }

    private PoseState _now, _before;
    private int _frames;
    private bool _posed = true, _motionKnown = true;

    /// <summary>
    /// Poses the figure for a frame of <paramref name="dt"/> game seconds in which its feet moved at
    /// <paramref name="velocity"/> (world). With <paramref name="aimAt"/> it shoulders the rifle at that point.
    /// </summary>
    public void Animate(float dt, Vector3 velocity, Vector3? aimAt)
    {
        if (dt <= 0 || Pelvis is null || Torso is null) return;
        Advance(dt, velocity, aimAt);
        _before = _now;
        _now = new PoseState
        {
            Aim = AimWeight, Crouch = CrouchWeight, Kick = _kick, Flinch = _flinch, Pitch = _aimPitch, Yaw = _aimYaw,
            Speed = _speed, Phase = Phase, Dt = dt, MoveDir = _moveDir, FlinchAxis = _flinchAxis,
            RootPosition = Transform.LocalPosition, RootRotation = Transform.LocalRotation,
        };
        _frames++;
        if (PoseOnDemand)
        {
            _posed = _motionKnown = false;
            return;
        }
        Pose(_now);
        TrackMotion(dt);
        _posed = _motionKnown = true;
    }

    /// <summary>Poses the joints as the last frame left the figure, if they are not already.</summary>
    public void EnsurePosed()
    {
        if (_posed) return;
        _posed = true;
        Pose(_now);
    }

    private void Advance(float dt, Vector3 velocity, Vector3? aimAt)
    {
        var rootRot = Transform.Rotation;
        var toLocal = Quaternion.Inverse(rootRot);

        AimWeight = Approach(AimWeight, aimAt is null ? 0f : 1f, dt * 5f);
        CrouchWeight = Approach(CrouchWeight, Crouching ? 1f : 0f, dt * 4f);
        _kick = MathF.Max(0, _kick - dt * 9f);
        _flinch = MathF.Max(0, _flinch - dt * 3f);
        if (aimAt is { } target)
        {
            var to = Vector3.Transform(target - (Transform.Position + new Vector3(0, 1.5f - 0.45f * CrouchWeight, 0)), toLocal);
            var want = MathF.Atan2(to.Y, MathF.Max(0.5f, MathF.Sqrt(to.X * to.X + to.Z * to.Z)));
            _aimPitch += (Math.Clamp(want, -1f, 1f) - _aimPitch) * MathF.Min(1f, dt * 8f);
            // What the feet have not turned yet the waist takes up.
            var yaw = to.Z > 0.1f ? Math.Clamp(MathF.Atan2(to.X, to.Z), -0.6f, 0.6f) : 0f;
            _aimYaw += (yaw - _aimYaw) * MathF.Min(1f, dt * 8f);
        }

        // Gait: the phase runs with the ground covered, so feet never skate; strides lengthen into a run.
        var v = Vector3.Transform(velocity, toLocal);
        v.Y = 0;
        var speed = v.Length();
        if (speed > 0.2f) _moveDir = v / speed;
        _speed += (speed - _speed) * MathF.Min(1f, dt * 10f);
        var run = Math.Clamp((_speed - 2f) / 1.2f, 0f, 1f);
        var moving = Math.Clamp(_speed / 0.6f, 0f, 1f);
        Phase = (Phase + _speed * dt / (1.25f + 1.0f * run) * MathF.Tau) % MathF.Tau;
        if (moving < 0.01f) Phase = 0;
    }

    private void Pose(in PoseState s)
    {
        if (Pelvis is null || Torso is null) return;
        var run = Math.Clamp((s.Speed - 2f) / 1.2f, 0f, 1f);
        var moving = Math.Clamp(s.Speed / 0.6f, 0f, 1f);

        // Legs: each thigh swings about the axis across the way it moves; the knee folds on the forward swing.
        var swingAxis = Vector3.Normalize(Vector3.Cross(s.MoveDir, Vector3.UnitY));
        var stand = 1f - s.Crouch;
        Span<Quaternion> thigh = stackalloc Quaternion[2];
        Span<float> knee = stackalloc float[2];
        for (var leg = 0; leg < 2; leg++)
        {
            var ph = s.Phase + leg * MathF.PI;
            var swing = (0.42f + 0.33f * run) * moving * MathF.Sin(ph);
            var bend = moving * (0.15f + 0.25f * run + (0.55f + 0.75f * run) * MathF.Max(0, MathF.Cos(ph)));
            var gait = Quaternion.CreateFromAxisAngle(swingAxis, swing);
            // Kneeling: the left foot planted forward, the right knee down.
            thigh[leg] = Quaternion.Slerp(gait, leg == 0 ? KneelLeft : KneelRight, s.Crouch);
            knee[leg] = bend * stand + (leg == 0 ? 1.7f : 1.55f) * s.Crouch;
        }
        // The pelvis rides as high as the lower foot (or knee) lets it: bob, kneel and stride all follow.
        var lowest = 0f;
        for (var leg = 0; leg < 2; leg++)
        {
            var hip = leg == 0 ? LeftHip : RightHip;
            var k = hip + Vector3.Transform(Knee, thigh[leg]);
            var shinRot = thigh[leg] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, knee[leg]);
            var sole = k + Vector3.Transform(new Vector3(0, -SoldierMeshes.Shin, 0), shinRot);
            var toe = k + Vector3.Transform(new Vector3(0, -SoldierMeshes.Shin, 0.17f), shinRot);
            lowest = MathF.Min(lowest, MathF.Min(k.Y - 0.07f, MathF.Min(sole.Y, toe.Y)));
        }
        var sway = 0.07f * moving * MathF.Sin(s.Phase);
        var pelvisRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sway);
        var pelvisPos = new Vector3(0, -lowest, 0);
        Pelvis.LocalPosition = pelvisPos;
        Pelvis.LocalRotation = pelvisRot;
        var unsway = Quaternion.Inverse(pelvisRot);
        if (LegLeft is not null) LegLeft.LocalRotation = unsway * thigh[0];
        if (LegRight is not null) LegRight.LocalRotation = unsway * thigh[1];
        if (ShinLeft is not null) ShinLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, knee[0]);
        if (ShinRight is not null) ShinRight.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, knee[1]);

        // Spine: leans into a run and a kneel, bends with the aim, rocks back with the kick, snaps with a hit.
        var flinch = MathF.Sin(MathF.PI * s.Flinch) * 0.35f;
        var lean = 0.14f * run * (1f - s.Aim) + 0.18f * s.Crouch - s.Pitch * 0.5f * s.Aim - 0.05f * s.Kick;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * s.Aim);
        var jolt = Quaternion.CreateFromAxisAngle(s.FlinchAxis, flinch);
        var bodyFrame = jolt * turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean);
        var blade = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f * s.Aim - sway);
        var torsoRot = bodyFrame * blade; // in the figure's space
        Torso.LocalRotation = unsway * torsoRot;
        var waist = pelvisPos + Vector3.Transform(WaistOnPelvis, pelvisRot);
        if (Head is not null)
        {
            // The head keeps looking at the target whatever the spine does.
            var look = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s.Pitch * s.Aim + 0.12f * s.Aim - flinch * 0.6f);
            Head.LocalRotation = Quaternion.Inverse(torsoRot) * look;
        }

        // The rifle: low and across the body, or in the shoulder with the sight at the cheek.
        var bob = 0.02f * moving * MathF.Sin(2 * s.Phase);
        var lowPos = new Vector3(-0.1f, 0.28f + bob, 0.2f);
        var aimPos = new Vector3(-0.08f, 0.49f, 0.25f - 0.035f * s.Kick);
        // Aimed, the barrel follows the target whatever the spine does; carried low, it rides with the body.
        var aimRot = jolt * turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -s.Pitch - 0.12f * s.Kick);
        var gripLocal = Vector3.Lerp(lowPos, aimPos, s.Aim);
        var rifleRot = Quaternion.Slerp(bodyFrame * RifleLow, aimRot, s.Aim);
        var gripPos = waist + Vector3.Transform(gripLocal, bodyFrame);

        // Both hands on it: the right on the grip, the left under the fore-end.
        var rightElbow = SolveArm(ArmRight, ForearmRight, waist, torsoRot, RightShoulder, gripPos, new Vector3(-0.7f, -1f, -0.2f));
        SolveArm(ArmLeft, ForearmLeft, waist, torsoRot, LeftShoulder, gripPos + Vector3.Transform(SoldierMeshes.RifleForeEnd, rifleRot), new Vector3(0.15f, -1f, -0.05f));
        if (Rifle is not null && rightElbow is { } fr)
        {
            var inv = Quaternion.Inverse(fr.Rotation);
            Rifle.LocalPosition = Vector3.Transform(gripPos - fr.Position, inv);
            Rifle.LocalRotation = inv * rifleRot;
        }
    }

    /// <summary>Two-bone arm from the shoulder to <paramref name="hand"/>, elbow towards <paramref name="pole"/> (torso space). Returns the forearm's pose.</summary>
    private static (Vector3 Position, Quaternion Rotation)? SolveArm(Transform? upper, Transform? fore, Vector3 waist, Quaternion torsoRot,
        Vector3 shoulderOnTorso, Vector3 hand, Vector3 pole)
    {
        if (upper is null || fore is null) return null;
        const float l1 = SoldierMeshes.UpperArm, l2 = SoldierMeshes.Forearm;
        var shoulder = waist + Vector3.Transform(shoulderOnTorso, torsoRot);
        var to = hand - shoulder;
        var d = Math.Clamp(to.Length(), 0.05f, l1 + l2 - 0.001f);
        var dir = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : -Vector3.UnitY;
        var p = Vector3.Transform(Vector3.Normalize(pole), torsoRot);
        var perp = p - dir * Vector3.Dot(p, dir);
        perp = perp.LengthSquared() > 1e-6f ? Vector3.Normalize(perp) : Vector3.Transform(-Vector3.UnitY, torsoRot);
        var cos = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * l1 * d), -1f, 1f);
        var elbow = shoulder + (dir * cos + perp * MathF.Sqrt(1 - cos * cos)) * l1;
        var upperDown = Vector3.Normalize(elbow - shoulder);
        var foreDown = Vector3.Normalize(shoulder + dir * d - elbow);
        var hinge = Vector3.Cross(foreDown, upperDown);
        hinge = hinge.LengthSquared() > 1e-6f ? Vector3.Normalize(hinge) : Vector3.Transform(Vector3.UnitX, torsoRot);
        var upperRot = FromDownAndSide(upperDown, hinge);
        var foreRot = FromDownAndSide(foreDown, hinge);
        upper.LocalRotation = Quaternion.Inverse(torsoRot) * upperRot;
        fore.LocalRotation = Quaternion.Inverse(upperRot) * foreRot;
        return (elbow, foreRot);
    }

    /// <summary>The turn that takes -Y to <paramref name="down"/> and +X as near <paramref name="side"/> as it can.</summary>
    private static Quaternion FromDownAndSide(Vector3 down, Vector3 side)
    {
        var y = -down;
        var x = side - y * Vector3.Dot(side, y);
        x = x.LengthSquared() > 1e-8f ? Vector3.Normalize(x) : Vector3.Normalize(Vector3.Cross(y, MathF.Abs(y.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Motion of each part's hit shape between posed frames: where a ragdoll picks up.
    private void TrackMotion(float dt)
    {
        for (var i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i].Transform;
            var centre = _parts[i].Collider is { } c ? Vector3.Transform(c.Center, t.WorldMatrix) : t.Position;
            Track(i, centre, t.Rotation, dt);
        }
        _tracked = _parts.Length > 0;
    }

    private void Track(int i, Vector3 centre, Quaternion turn, float dt)
    {
        if (_tracked)
        {
            var v = (centre - _centre[i]) / dt;
            // A jump of the whole figure (placed by a spawn or a step back) is not motion.
            _velocity[i] = v.LengthSquared() < 100f ? v : Vector3.Zero;
            var spin = KitWorld.Spin(_turn[i], turn, dt);
            _spin[i] = spin.LengthSquared() < 400f ? spin : Vector3.Zero;
        }
        _centre[i] = centre;
        _turn[i] = turn;
    }

    /// <summary>
    /// The parts' motion over the last frame, ready for <see cref="MotionOf"/>; to be asked before the parts leave
    /// the figure. Posed on demand, it is worked out only now: the last two frames' poses again, each with the
    /// figure where it stood then, as tracking every frame would have had it.
    /// </summary>
    public void SettleMotion()
    {
        if (_motionKnown) return;
        _motionKnown = true;
        if (_frames < 1) return;
        _tracked = false;
        if (_frames >= 2)
        {
            Pose(_before);
            for (var i = 0; i < _parts.Length; i++) Track(i, CentreAt(i, _before, out var turn), turn, _before.Dt);
            _tracked = _parts.Length > 0;
        }
        Pose(_now);
        _posed = true;
        for (var i = 0; i < _parts.Length; i++) Track(i, CentreAt(i, _now, out var turn), turn, _now.Dt);
        _tracked = _parts.Length > 0;
    }

    // A part's hit-shape centre and turn with the figure's own object where a frame left it: the same sums
    // Transform.WorldMatrix, Position and Rotation do.
    private Vector3 CentreAt(int i, in PoseState s, out Quaternion turn)
    {
        var part = _parts[i].SceneObject;
        turn = part.Transform.LocalRotation;
        for (var p = part.Parent; p is not null; p = p.Parent) turn = (p == SceneObject ? s.RootRotation : p.Transform.LocalRotation) * turn;
        if (_parts[i].Collider is { } c) return Vector3.Transform(c.Center, WorldAt(part, s));
        return part.Parent is null ? part.Transform.LocalPosition : Vector3.Transform(part.Transform.LocalPosition, WorldAt(part.Parent, s));
    }

    private Matrix4x4 WorldAt(SceneObject o, in PoseState s)
    {
        var m = LocalAt(o, s);
        for (var p = o.Parent; p is not null; p = p.Parent) m *= LocalAt(p, s);
        return m;
    }

    private Matrix4x4 LocalAt(SceneObject o, in PoseState s) =>
        o == SceneObject ? Transform.Compose(s.RootPosition, s.RootRotation, o.Transform.LocalScale) : o.Transform.LocalMatrix;

    private static float Approach(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
