using System.Numerics;
using Kestrel.Engine.Input;

namespace Kestrel.Engine.Ui;

/// <summary>
/// Lays out every canvas for the screen size, hit-tests the pointer, and turns presses into clicks.
/// Scripted clicks go through the same path as the mouse.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = [];

    internal UiSystem(GameRuntime runtime) { _runtime = runtime; }

    /// <summary>Window size in pixels (headless: 1280 × 720 unless told otherwise).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Button? Hovered { get; private set; }
    public Button? Pressed { get; private set; }

    /// <summary>Active canvases from the last layout pass, lowest sort order first (draw order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Computes every active UI rectangle.</summary>
    public void Layout()
    {
        _canvases.Clear();
        if (_runtime.Scenes.Active is { } scene) Collect(scene);
        Collect(_runtime.Scenes.Persistent);
        // Stable insertion sort by sort order: no allocation, few canvases.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            var scale = Canvas.ScaleFor(ScreenSize, canvas.ScaleMode);
            canvas.PixelScale = scale;
            canvas.CanvasSize = ScreenSize / scale;
            var root = canvas.SceneObject;
            var full = new RectF(Vector2.Zero, canvas.CanvasSize);
            if (root.Rect is { } rr) { rr.World = full; rr.WorldOpacity = rr.Opacity; }
            var children = root.ChildList;
            for (var i = 0; i < children.Count; i++) LayoutNode(children[i], full, root.Rect?.WorldOpacity ?? 1f, 0f);
        }
    }

    private void Collect(Scene scene)
    {
        var roots = scene.RootList;
        var version = _runtime.CanvasTreeVersion;
        for (var i = 0; i < roots.Count; i++)
        {
            // The 3D world holds hundreds of objects and no canvas: remember which roots can hold one
            // instead of walking every object twice a frame.
            var root = roots[i];
            if (root.CanvasScanVersion != version)
            {
                root.HoldsCanvas = root.GetComponentInChildren<Canvas>() is not null;
                root.CanvasScanVersion = version;
            }
            if (root.HoldsCanvas) CollectCanvases(root);
        }
    }

    private void CollectCanvases(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Canvas>() is { } c && c.Enabled) { _canvases.Add(c); return; }
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++) CollectCanvases(ch[i]);
    }

    private static void LayoutNode(SceneObject o, RectF parent, float parentOpacity, float scrollShift)
    {
        if (!o.ActiveSelf || o.Rect is not { } rect) return;
        var world = rect.Resolve(parent);
        if (scrollShift != 0) world = world with { Min = world.Min - new Vector2(0, scrollShift) };
        rect.World = world;
        rect.WorldOpacity = parentOpacity * rect.Opacity;
        var shift = 0f;
        if (o.GetComponent<ScrollArea>() is { } scroll)
        {
            scroll.ScrollOffset = Math.Clamp(scroll.ScrollOffset, 0, scroll.MaxOffset);
            shift = scroll.ScrollOffset;
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) LayoutNode(children[i], world, rect.WorldOpacity, shift);
    }

    /// <summary>The top-most object under a screen point that takes pointer hits, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var p = screenPoint / canvas.PixelScale;
            if (HitNode(canvas.SceneObject, p, null) is { } hit) return hit;
        }
        return null;
    }

    private static SceneObject? HitNode(SceneObject o, Vector2 p, RectF? clip)
    {
        if (!o.ActiveSelf) return null;
        if (o.Rect is { } rect && o.GetComponent<ScrollArea>() is not null)
        {
            if (!rect.World.Contains(p)) return null;
            clip = rect.World;
        }
        var children = o.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
            if (HitNode(children[i], p, clip) is { } hit) return hit;
        if (o.Rect is not { } r || !r.World.Contains(p) || (clip is { } c && !c.Contains(p))) return null;
        if (o.GetComponent<Button>() is { Enabled: true }) return o;
        if (o.GetComponent<Image>() is { Enabled: true, RaycastTarget: true }) return o;
        return null;
    }

    /// <summary>The button a pointer at this point would press (a hit bubbles up to the nearest button).</summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        for (var o = HitTest(screenPoint); o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { Enabled: true } b) return b.Interactable ? b : null;
            if (o.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>Screen-pixel centre of a UI object's rectangle (after the last layout).</summary>
    public Vector2 ScreenCenterOf(SceneObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>();
        var scale = canvas?.PixelScale ?? 1f;
        return (o.Rect?.World.Center ?? Vector2.Zero) * scale;
    }

    /// <summary>Per-frame pointer handling: hover, press, release-over-the-same-button = click, wheel, Esc.</summary>
    internal void ProcessPointer(InputState input)
    {
        var over = ButtonAt(input.MousePosition);
        Hovered = over;
        if (input.WasPressed(MouseButton.Left)) Pressed = over;
        if (input.WasReleased(MouseButton.Left))
        {
            var target = Pressed;
            Pressed = null;
            if (target is not null && target == over) target.Click();
        }
        if (input.Wheel != 0 && ScrollAreaAt(input.MousePosition) is { } scroll) scroll.ScrollBy(-input.Wheel * 40f);
        if (input.WasPressed(Key.Escape)) PressBack();
    }

    /// <summary>A click at a screen point: what a mouse press and release there would do.</summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        Layout();
        var b = ButtonAt(screenPoint);
        if (b is null) return false;
        b.Click();
        return true;
    }

    public ScrollArea? ScrollAreaAt(Vector2 screenPoint)
    {
        for (var o = HitTest(screenPoint); o is not null; o = o.Parent)
            if (o.GetComponent<ScrollArea>() is { } s) return s;
        return null;
    }

    /// <summary>Presses the top-most visible back button; false when the screen has none.</summary>
    public bool PressBack()
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
            if (FindBack(_canvases[i].SceneObject) is { } b) { b.Click(); return true; }
        return false;
    }

    private static Button? FindBack(SceneObject o)
    {
        if (!o.ActiveSelf) return null;
        var children = o.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
            if (FindBack(children[i]) is { } b) return b;
        return o.GetComponent<Button>() is { IsBack: true, Interactable: true, Enabled: true } own ? own : null;
    }
}
