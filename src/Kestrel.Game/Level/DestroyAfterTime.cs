using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>Hides its object one second of game time after each activation (the head-shot banner).</summary>
public sealed class DestroyAfterTime : Component
{
    protected override bool WantsUpdate => false;

    protected override void OnEnable() => Invoke(Hide, 1.0f);

    public void Hide() => SceneObject.SetActive(false);
}
