using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Game.Ui;

/// <summary>
/// The briefing's energy animation: while its object shows, the spent energy rises off the start button
/// and fades. Moves only its <see cref="Rise"/> child, so the screen layout keeps owning the object's place.
/// </summary>
public sealed class EnergySpendAnimation : Component
{
    public SceneObject? Rise;
    public float Seconds = 0.5f;
    public float Height = 36f;

    private float _t;

    protected override void OnEnable()
    {
        _t = 0;
        Apply();
    }

    protected override void Update()
    {
        _t += Time.Delta;
        Apply();
    }

    private void Apply()
    {
        if (Rise?.Rect is not { } r) return;
        var k = Seconds > 0 ? Math.Clamp(_t / Seconds, 0f, 1f) : 1f;
        r.Position = new Vector2(0, -Height * k);
        r.Opacity = 1f - 0.7f * k * k;
    }
}
