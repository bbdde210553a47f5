using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Ui;

/// <summary>
/// Gives chosen objects of a canvas one placement for landscape screens and another for portrait ones,
/// switching when the window changes shape. Scene builders register the placements; nothing is created here.
/// </summary>
public sealed class OrientationLayout : Component
{
    private readonly List<(UiRect target, UiRect landscape, UiRect portrait, UiRect? narrow)> _entries = [];
    private int _applied = -1; // -1 nothing applied yet, 0 landscape, 1 portrait, 2 narrow landscape

    /// <summary>Places <paramref name="target"/> by <paramref name="landscape"/> or <paramref name="portrait"/>;
    /// <paramref name="narrow"/>, when given, replaces the landscape placement on a near-square canvas.</summary>
    public void Add(SceneObject target, UiRect landscape, UiRect portrait, UiRect? narrow = null)
    {
        target.Rect ??= new UiRect();
        _entries.Add((target.Rect, landscape, portrait, narrow));
        _applied = -1;
    }

    /// <summary>Landscape canvases narrower than this take the narrow placements where one is given.</summary>
    public float NarrowMaxWidth { get; set; } = 720f;

    /// <summary>Canvas height below which even a portrait screen gets the landscape placement.</summary>
    public float PortraitMinHeight { get; set; } = 960f;

    public bool IsPortrait { get; private set; }

    protected override void Update()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var size = canvas is { CanvasSize.X: > 0 } ? canvas.CanvasSize : Runtime.Ui.ScreenSize;
        // A portrait placement needs the tall canvas it was drawn for; squarer screens use the landscape one.
        var mode = size.Y > size.X && size.Y >= PortraitMinHeight ? 1 : size.X < NarrowMaxWidth ? 2 : 0;
        if (mode == _applied) return;
        _applied = mode;
        IsPortrait = mode == 1;
        foreach (var (target, landscape, port, narrow) in _entries)
            Copy(mode == 1 ? port : mode == 2 ? narrow ?? landscape : landscape, target);
    }

    /// <summary>Applies the placement for the current screen at once (the builder calls this so the first frame is right).</summary>
    public void ApplyNow() => Update();

    /// <summary>Gives <paramref name="to"/> the anchors, pivot, position and size of <paramref name="from"/>.</summary>
    internal static void Copy(UiRect from, UiRect to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.Position = from.Position;
        to.Size = from.Size;
    }
}
