using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.Game.Level;

/// <summary>Arms another trigger volume the first time anything enters this one; it never disarms it.</summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    protected override bool WantsUpdate => false;

    public override void OnTriggerEnter(SceneObject other)
    {
        if (triggerToActivate is not null) triggerToActivate.Enabled = true;
    }
}
