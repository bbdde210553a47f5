using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Ui;

public enum CanvasScale
{
    /// <summary>Landscape matches height against 1024 × 576, portrait matches width against 576 × 1024.</summary>
    Orientation,
    /// <summary>One canvas unit is one pixel.</summary>
    Pixels,
}

/// <summary>Root of a UI tree. Higher <see cref="SortOrder"/> draws above and is hit first.</summary>
public sealed class Canvas : Component
{
    public CanvasScale ScaleMode { get; set; } = CanvasScale.Orientation;
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit from the last layout pass.</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units from the last layout pass.</summary>
    public Vector2 CanvasSize { get; internal set; }

    protected override bool WantsUpdate => false;

    /// <summary>The orientation scaling rule: pixels per canvas unit for a screen size.</summary>
    public static float ScaleFor(Vector2 screen, CanvasScale mode)
    {
        if (mode == CanvasScale.Pixels || screen.X <= 0 || screen.Y <= 0) return 1f;
        return screen.X > screen.Y ? screen.Y / 576f : screen.X / 576f;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle, optionally with a picture, rounded corners, outline and a fill amount.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>When set, the rectangle fades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }
    public Picture? Picture { get; set; }
    public bool PreserveAspect { get; set; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public FillMethod FillMethod { get; set; }
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Whether the image stops clicks to what lies beneath.</summary>
    public bool RaycastTarget { get; set; } = true;
    protected override bool WantsUpdate => false;
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    private string _value = "";
    public string Value { get => _value; set => _value = value ?? ""; }
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }
    /// <summary>A soft dark shadow under the glyphs for legibility over 3D scenes.</summary>
    public bool Shadow { get; set; }
    protected override bool WantsUpdate => false;
    public override string ToString() => $"Text '{_value}' on {SceneObject.Path}";
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>A clickable area bound to one handler. Its visual state follows the UI system's pointer.</summary>
public sealed class Button : Component
{
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Esc presses the top-most visible back button.</summary>
    public bool IsBack { get; set; }
    /// <summary>Keyboard and pad navigation starts here when its screen opens.</summary>
    public bool FocusFirst { get; set; }
    public ButtonState State
    {
        get
        {
            if (!Interactable) return ButtonState.Disabled;
            if (!IsAlive) return ButtonState.Normal;
            var ui = Runtime.Ui;
            if (ui.Focused == this) return ui.Pressed == this ? ButtonState.Pressed : ButtonState.Hover;
            if (ui.Hovered != this) return ButtonState.Normal;
            return ui.Pressed == this ? ButtonState.Pressed : ButtonState.Hover;
        }
    }
    public int Clicks { get; private set; }
    protected override bool WantsUpdate => false;

    /// <summary>Runs the handler as a click would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicks++;
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"click on {SceneObject.Path}"); }
    }
}

/// <summary>A clipped area whose single content child scrolls vertically.</summary>
public sealed class ScrollArea : Component
{
    public float ScrollOffset { get; set; }
    /// <summary>Height of the content in canvas units; the content child is sized to it.</summary>
    public float ContentHeight { get; set; }
    public float MaxOffset => MathF.Max(0, ContentHeight - (SceneObject.Rect?.World.Height ?? 0));
    public void ScrollBy(float units) => ScrollOffset = Math.Clamp(ScrollOffset + units, 0, MaxOffset);
    protected override bool WantsUpdate => false;
}

/// <summary>
/// A row of tabs: Q/E and the pad's shoulder buttons step through it (see <see cref="UiSystem.SwitchTab"/>).
/// The screen that owns it says what a step does.
/// </summary>
public sealed class TabStrip : Component
{
    public Action<int>? OnStep { get; set; }
    protected override bool WantsUpdate => false;

    public void Step(int step)
    {
        try { OnStep?.Invoke(step); }
        catch (Exception e) { Log.Exception(e, $"tab switch on {SceneObject.Path}"); }
    }
}
