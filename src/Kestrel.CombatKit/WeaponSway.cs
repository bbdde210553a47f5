using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>
/// Makes the model in hand feel held: it trails the weapon's pose a little (so raising the sights or the reload
/// dip is a quick move rather than a jump), lags behind turns of the view and breathes when idle.
/// Sits on the weapon's model object and only moves that, so the weapon's own pose stays the player's.
/// </summary>
public sealed class WeaponSway : Component
{
    private FpsPlayer? _player;
    private Vector3 _trail;
    private Vector2 _lag;
    private float _lastYaw, _lastPitch;
    private float _aim;
    private float _stride;
    private bool _fresh = true;

    // From the hip the gun sits a little further out and turns in, so its near side shows and the muzzle heads
    // for the middle of the view; aimed, it comes back so the stock passes under the cheek, out of the picture, as it does at the shoulder.
    private static readonly Vector3 HipOffset = new(-0.04f, 0.07f, 0.02f);
    private static readonly Vector3 AimOffset = new(0, 0, -0.1f);
    private const float HipTurn = 0.07f;

    protected override void OnEnable() => _fresh = true;

    protected override void LateUpdate()
    {
        if (SceneObject.Parent is not { } weapon) return;
        _player ??= SceneObject.GetComponentInParent<FpsPlayer>();
        var pose = weapon.Transform.LocalPosition;
        var dt = Time.UnscaledDelta;
        var yaw = _player?.Yaw ?? 0f;
        var pitch = _player?.Pitch ?? 0f;
        var first = _fresh || dt <= 0f;
        if (first)
        {
            _fresh = false;
            _trail = pose;
            _lag = Vector2.Zero;
            _lastYaw = yaw;
            _lastPitch = pitch;
        }
        else
        {
            _trail += (pose - _trail) * MathF.Min(1f, dt * 16f);
            // Degrees turned this frame pull the model the other way, a little, then it settles.
            var turn = new Vector2(DeltaAngle(yaw - _lastYaw), pitch - _lastPitch);
            _lastYaw = yaw;
            _lastPitch = pitch;
            var want = Vector2.Clamp(turn / dt * -0.00012f, new(-0.02f), new(0.02f));
            _lag += (want - _lag) * MathF.Min(1f, dt * 10f);
        }

        var aiming = _player?.IsAiming == true;
        _aim = first ? (aiming ? 1f : 0f) : _aim + ((aiming ? 1f : 0f) - _aim) * MathF.Min(1f, dt * 16f);
        var t = (float)Time.Elapsed;
        var breath = aiming ? 0.25f : 1f;
        var idle = new Vector3(MathF.Sin(t * 1.1f) * 0.0025f, MathF.Sin(t * 2.2f) * 0.0018f, 0) * breath;
        // Walking swings it side to side at half the player's up-and-down step, which traces the usual figure of eight.
        var stride = _player is { IsGrounded: true } walker ? MathF.Min(walker.Speed / MathF.Max(walker.WalkSpeed, 0.1f), 1.6f) : 0f;
        _stride += (stride - _stride) * MathF.Min(1f, dt * 8f);
        idle.X += MathF.Sin(t * StepRate()) * 0.006f * _stride * breath;
        var lag = aiming ? _lag * 0.3f : _lag;
        // Yaw grows turning left and the view's right is -X, so a left turn (lag.X < 0) leaves the model to the right.
        Transform.LocalPosition = _trail - pose + idle + new Vector3(lag.X, lag.Y, 0) + Vector3.Lerp(HipOffset, AimOffset, _aim);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(lag.X * 2f + HipTurn * (1f - _aim), 0, lag.X * -3f);
    }

    // Half the rate of the player's own up-and-down bob (9 walking, 14 sprinting).
    private float StepRate() => _player is { } p && p.Speed > p.WalkSpeed + 0.5f ? 7f : 4.5f;

    private static float DeltaAngle(float d)
    {
        d %= 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
