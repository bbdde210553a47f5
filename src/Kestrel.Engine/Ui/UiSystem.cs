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

    /// <summary>While set, the pointer, Esc and navigation do nothing (a screen is waiting for a key to bind).</summary>
    public bool InputPaused { get; set; }

    /// <summary>The button keyboard or pad navigation rests on (drawn with a ring); null while the mouse is used.</summary>
    public Button? Focused { get; private set; }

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
        if (InputPaused) { Hovered = null; Pressed = null; return; }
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
        else Navigate(input);
    }

    private float _stickX, _stickY;

    /// <summary>
    /// Menu navigation by keyboard and pad, while the cursor is free: arrows or d-pad (or the left stick) move the
    /// focus, Enter or A presses it, B goes back, Q/E or the shoulder buttons switch tabs. The mouse moving takes
    /// the focus away again.
    /// </summary>
    private void Navigate(InputState input)
    {
        if (input.CursorCaptured) { Focused = null; return; }
        if (input.MouseDelta.LengthSquared() > 4f || input.WasPressed(MouseButton.Left)) Focused = null;
        var pad = input.Pad;
        if (pad.WasPressed(PadButton.B)) { PressBack(); return; }
        if (input.WasPressed(Key.Q) || pad.WasPressed(PadButton.LeftShoulder)) { SwitchTab(-1); return; }
        if (input.WasPressed(Key.E) || pad.WasPressed(PadButton.RightShoulder)) { SwitchTab(1); return; }

        var stick = pad.ShapedLeft;
        var dir = Vector2.Zero;
        if (input.WasPressed(Key.Up) || pad.WasPressed(PadButton.DpadUp) || Edge(ref _stickY, -stick.Y)) dir = -Vector2.UnitY;
        else if (input.WasPressed(Key.Down) || pad.WasPressed(PadButton.DpadDown) || Edge(ref _stickY, stick.Y)) dir = Vector2.UnitY;
        else if (input.WasPressed(Key.Left) || pad.WasPressed(PadButton.DpadLeft) || Edge(ref _stickX, -stick.X)) dir = -Vector2.UnitX;
        else if (input.WasPressed(Key.Right) || pad.WasPressed(PadButton.DpadRight) || Edge(ref _stickX, stick.X)) dir = Vector2.UnitX;
        if (MathF.Abs(stick.X) < 0.3f) _stickX = 0;
        if (MathF.Abs(stick.Y) < 0.3f) _stickY = 0;
        var activate = input.WasPressed(Key.Enter) || pad.WasPressed(PadButton.A);

        if (Focused is { } f && !IsFocusable(f)) Focused = PickDefault();
        if (dir == Vector2.Zero && !activate) return;
        if (Focused is null)
        {
            // The first press shows where the focus is; it does not act yet.
            Focused = PickDefault();
            return;
        }
        if (activate) { Focused.Click(); return; }
        if (Neighbour(Focused, dir) is { } next) FocusOn(next);
    }

    // A stick pushed past half way counts as one step; it must come back before the next.
    private static bool Edge(ref float latch, float value)
    {
        if (value < 0.6f || latch != 0) return false;
        latch = 1;
        return true;
    }

    /// <summary>Moves the focus to a button (scrolling it into view); scripts and screens may call it.</summary>
    public void FocusOn(Button? b)
    {
        Focused = b;
        if (b is null) return;
        for (var o = b.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollArea>() is not { } area || o.Rect is not { } clip || b.SceneObject.Rect is not { } r) continue;
            var top = r.World.Y - clip.World.Y;
            var bottom = r.World.Y + r.World.Height - (clip.World.Y + clip.World.Height);
            if (top < 0) area.ScrollBy(top - 8f);
            else if (bottom > 0) area.ScrollBy(bottom + 8f);
            Layout();
            break;
        }
    }

    /// <summary>Every button the focus may rest on now: shown, pressable and not covered by another layer.</summary>
    public List<Button> FocusCandidates()
    {
        var list = new List<Button>();
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) CollectButtons(_canvases[i].SceneObject, list);
        list.RemoveAll(b => !IsFocusable(b));
        return list;
    }

    private static void CollectButtons(SceneObject o, List<Button> list)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Button>() is { Enabled: true, Interactable: true } b) list.Add(b);
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++) CollectButtons(ch[i], list);
    }

    private bool IsFocusable(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable || b.SceneObject.Rect is not { } rect) return false;
        if (rect.WorldOpacity <= 0.05f || rect.World.Width <= 0 || rect.World.Height <= 0) return false;
        // A button scrolled out of its area is still reachable: test the area instead of the button.
        SceneObject? area = null;
        for (var o = b.SceneObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollArea>() is not null) { area = o; break; }
        if (area?.Rect is { } ar && !ar.World.Contains(rect.World.Center))
        {
            for (var o = HitTest(ScreenCenterOf(area)); o is not null; o = o.Parent)
                if (o == area) return true;
            return false;
        }
        return ButtonAt(ScreenCenterOf(b.SceneObject)) == b;
    }

    private Button? PickDefault()
    {
        var candidates = FocusCandidates();
        if (candidates.Count == 0) return null;
        foreach (var b in candidates) if (b.FocusFirst) return b;
        // Without a marked button: the biggest in the top-most layer (a screen's main action is its biggest
        // button), the one nearer the middle when two are as big.
        var top = candidates[^1].SceneObject.GetComponentInParent<Canvas>();
        Button? best = null;
        var bestArea = -1f;
        var bestDistance = float.MaxValue;
        foreach (var b in candidates)
        {
            var canvas = b.SceneObject.GetComponentInParent<Canvas>();
            if (canvas != top || canvas is null) continue;
            var size = b.SceneObject.Rect!.World.Size;
            var area = MathF.Round(size.X * size.Y / 100f);
            var d = Vector2.DistanceSquared(ScreenCenterOf(b.SceneObject), ScreenSize / 2);
            if (area > bestArea || (area == bestArea && d < bestDistance)) { bestArea = area; bestDistance = d; best = b; }
        }
        return best;
    }

    /// <summary>The nearest focusable button from <paramref name="from"/> in a direction (screen axes, y down).</summary>
    public Button? Neighbour(Button from, Vector2 dir)
    {
        var c = ScreenCenterOf(from.SceneObject);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in FocusCandidates())
        {
            if (b == from) continue;
            var d = ScreenCenterOf(b.SceneObject) - c;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(Vector2.Dot(d, new Vector2(-dir.Y, dir.X)));
            // Only what lies roughly that way: a far corner is not "left" of a tile.
            if (across > along * 2f) continue;
            var score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Switches the top-most visible tab strip by one; false when none is showing.</summary>
    public bool SwitchTab(int step)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            if (!_canvases[i].IsActiveAndEnabled) continue;
            if (FindTabs(_canvases[i].SceneObject) is { } tabs && IsUncovered(tabs.SceneObject))
            {
                tabs.Step(step);
                Layout();
                if (Focused is not null && !IsFocusable(Focused)) Focused = PickDefault();
                return true;
            }
        }
        return false;
    }

    private static TabStrip? FindTabs(SceneObject o)
    {
        if (!o.ActiveSelf) return null;
        var children = o.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
            if (FindTabs(children[i]) is { } t) return t;
        return o.GetComponent<TabStrip>() is { Enabled: true } own ? own : null;
    }

    private bool IsUncovered(SceneObject o)
    {
        for (var hit = HitTest(ScreenCenterOf(o)); hit is not null; hit = hit.Parent)
            if (hit == o) return true;
        return false;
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
