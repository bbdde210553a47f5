using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>
/// The kill camera's view: it rides just behind and beside the bullet, keeping it in frame with the target
/// ahead; once the bullet strikes it draws back along the line of fire (open ground: the shot just crossed it)
/// and follows the body as it falls, so the figure stays framed to the end. Eased in real time, whatever the
/// slow motion.
/// </summary>
public sealed class KillCameraView : Component
{
    public Bullet bullet = null!;
    public Vector3 chaseOffset = new(0.08f, 0.06f, -0.5f);
    public float pullBack = 3.4f;
    public float rise = 0.9f;
    public float side = 0.9f;

    private Vector3 _flight;
    private Vector3 _focus;
    private bool _watching;
    private Enemy? _enemy;

    /// <summary>The point the camera keeps in the middle after the hit: the felled body.</summary>
    public Vector3 Focus => _focus;

    protected override void LateUpdate()
    {
        if (bullet is not { IsAlive: true }) return;
        if (bullet.bulletBody.ActiveSelf)
        {
            // Looking two metres past the bullet puts it just below and beside the middle, inside even a tall screen's narrow width, the target beyond it.
            Transform.LocalPosition = chaseOffset;
            _flight = bullet.Transform.Forward;
            Transform.LookAt(bullet.Transform.Position + _flight * 2f);
            return;
        }
        var dt = Time.UnscaledDelta;
        var body = BodyPoint();
        if (!_watching)
        {
            _watching = true;
            _focus = body;
        }
        // The focus trails the body a little so a jolt of the ragdoll doesn't shake the picture.
        _focus = Vector3.Lerp(_focus, body, 1f - MathF.Exp(-dt * 10f));
        var back = _flight.LengthSquared() > 1e-6f ? -_flight : -bullet.Transform.Forward;
        back.Y = 0;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        var across = Vector3.Cross(Vector3.UnitY, back);
        var desired = _focus + back * pullBack + across * side + new Vector3(0, rise, 0);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, 1f - MathF.Exp(-dt * 4f));
        Transform.LookAt(_focus);
    }

    // Between the part that was hit and the chest: the whole figure, standing or lying.
    private Vector3 BodyPoint()
    {
        _enemy ??= bullet.TargetPart?.GetComponentInParent<Enemy>();
        if (_enemy is { IsAlive: true }) _enemy.EnsurePosed();
        var hit = bullet.TargetPart is { IsAlive: true } part ? part.Transform.Position : bullet.hitTransfrom.Position;
        if (_enemy is not { IsAlive: true } e) return hit;
        foreach (var p in e.Parts)
            if (p.Kind == BodyPartKind.Torso) return Vector3.Lerp(hit, p.Transform.Position, 0.6f);
        return hit;
    }
}
