using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Ui;

/// <summary>
/// The splash's picture of the busy indicator: a bar that fills over the expected wait and three dots
/// that pulse in turn. Hidden while the indicator is down.
/// </summary>
public sealed class BusyIndicatorView : Component
{
    public Image? Bar;
    public SceneObject[] Dots = [];
    public float Duration = 1.5f;

    private float _shown;
    private bool _visible = true;

    protected override void Update()
    {
        var visible = Services.Busy.Visible;
        if (visible != _visible)
        {
            _visible = visible;
            for (var i = 0; i < SceneObject.Children.Count; i++) SceneObject.Children[i].SetActive(visible);
        }
        if (!visible) return;
        _shown += Time.Delta;
        if (Bar is not null) Bar.FillAmount = Duration > 0 ? _shown / Duration : 1f;
        var t = (float)Time.RealElapsed;
        for (var i = 0; i < Dots.Length; i++)
        {
            if (Dots[i].Rect is not { } r) continue;
            var phase = t * 3f - i * 0.6f;
            r.Opacity = 0.3f + 0.7f * (0.5f + 0.5f * MathF.Sin(phase * MathF.PI));
        }
    }
}
