using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>
/// The kill camera's view: it rides just behind the bullet, and once the bullet strikes it draws back and up
/// to watch the enemy fall instead of staying inside him. Eased in real time, whatever the slow motion.
/// </summary>
public sealed class KillCameraView : Component
{
    public Bullet bullet = null!;
    public Vector3 chaseOffset = new(0.18f, 0.08f, -0.55f);
    public float pullBack = 4.5f;
    public float rise = 1.6f;

    private Vector3 _flight;

    protected override void LateUpdate()
    {
        if (bullet is not { IsAlive: true }) return;
        if (bullet.bulletBody.ActiveSelf)
        {
            Transform.LocalPosition = chaseOffset;
            Transform.LocalRotation = Quaternion.Identity;
            _flight = bullet.Transform.Forward;
            return;
        }
        var target = bullet.hitTransfrom.Position;
        var away = _flight.LengthSquared() > 1e-6f ? -_flight : -bullet.Transform.Forward;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f) away = Vector3.UnitZ;
        var desired = target + Vector3.Normalize(away) * pullBack + new Vector3(0, rise, 0);
        var k = 1f - MathF.Exp(-Time.UnscaledDelta * 3.5f);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
        Transform.LookAt(target + new Vector3(0, 0.3f, 0));
    }
}
