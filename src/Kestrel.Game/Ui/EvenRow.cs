using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Ui;

/// <summary>
/// Shares its own width evenly among its shown children, so a row whose buttons come and go (as the host
/// allows them) never leaves one stranded on a side with empty slots beside it.
/// </summary>
public sealed class EvenRow : Component
{
    public float Gap { get; set; } = 8f;

    private readonly List<SceneObject> _shown = [];
    private int _signature = -1;

    protected override void OnEnable()
    {
        _signature = -1;
        Update();
    }

    protected override void Update()
    {
        if (SceneObject.Rect is not { } own) return;
        _shown.Clear();
        var signature = 17;
        foreach (var c in SceneObject.Children)
            if (c.ActiveSelf && c.Rect is not null)
            {
                _shown.Add(c);
                signature = signature * 31 + c.GetHashCode();
            }
        signature = signature * 31 + own.Size.X.GetHashCode();
        if (signature == _signature) return;
        _signature = signature;
        if (_shown.Count == 0) return;
        var w = (own.Size.X - Gap * (_shown.Count - 1)) / _shown.Count;
        for (var i = 0; i < _shown.Count; i++)
        {
            var r = _shown[i].Rect!;
            r.AnchorMin = r.AnchorMax = r.Pivot = new System.Numerics.Vector2(0, 0.5f);
            r.Position = new System.Numerics.Vector2(i * (w + Gap), 0);
            r.Size = new System.Numerics.Vector2(w, own.Size.Y);
        }
    }
}
