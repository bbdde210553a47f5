using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>Hides its object one second of game time after each activation (the head-shot banner).</summary>
public sealed class DestroyAfterTime : Component
{
    public const float ShownSeconds = 1.0f;

    // A timer rather than a delayed call: the banner comes up at every head shot, and a routine a showing
    // would be garbage each time.
    private float _shown;

    protected override void OnEnable() => _shown = 0f;

    protected override void Update()
    {
        _shown += Time.Delta;
        if (_shown >= ShownSeconds) Hide();
    }

    public void Hide() => SceneObject.SetActive(false);
}
