using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Ui;

/// <summary>
/// Places the parts of a full-screen menu card in one of three arrangements: wide (a landscape canvas with
/// room for three columns), tall (a portrait canvas of full height) and compact (anything squarer, down to
/// 576 × 576). Boxes are centre-based in the card's own coordinates and land below the balance bar.
/// Sits on the screen's panel and re-places its parts when the window changes shape.
/// </summary>
public sealed class ScreenLayout : Component
{
    public enum Arrangement { None, Wide, Tall, Compact }

    /// <summary>Cards sit this far below the canvas centre, clear of the balance bar.</summary>
    public const float CardOffset = 30f;

    /// <summary>Canvas width a wide card needs, and canvas height a tall one needs.</summary>
    public const float WideMinWidth = 980f;
    public const float TallMinHeight = 960f;

    public readonly record struct Box(float X, float Y, float W, float H);

    private readonly List<(UiRect target, UiRect wide, UiRect tall, UiRect compact)> _entries = [];
    private readonly List<(Text label, float size)> _tallCaptions = [];

    /// <summary>How much larger a caption is on a tall card's button, which stands taller than a wide card's.</summary>
    public const float TallCaption = 1.2f;

    public Arrangement Applied { get; private set; }

    public static UiRect Rect(Box b) => Centered(b.X, b.Y, b.W, b.H);

    /// <summary>A centre-based box in card coordinates, placed <see cref="CardOffset"/> below the canvas centre.</summary>
    public static UiRect Centered(float x, float y, float w, float h) => UiRect.Centered(x, y + CardOffset, w, h);

    public static Arrangement For(System.Numerics.Vector2 canvas) =>
        canvas.Y > canvas.X && canvas.Y >= TallMinHeight ? Arrangement.Tall
        : canvas.X >= WideMinWidth && canvas.X >= canvas.Y ? Arrangement.Wide
        : Arrangement.Compact;

    /// <summary>Places <paramref name="target"/> (an object or a component's object) by the three boxes.</summary>
    public T Place<T>(T target, Box wide, Box tall, Box compact) where T : class =>
        Place(target, Rect(wide), Rect(tall), Rect(compact));

    /// <summary>Places <paramref name="target"/> by three placements of its own, for a part laid inside another
    /// part rather than on the card's centre.</summary>
    public T Place<T>(T target, UiRect wide, UiRect tall, UiRect compact) where T : class
    {
        var o = target as SceneObject ?? (target as Component)?.SceneObject ?? throw new ArgumentException("not placeable", nameof(target));
        o.Rect ??= new UiRect();
        _entries.Add((o.Rect, wide, tall, compact));
        Applied = Arrangement.None;
        return target;
    }

    /// <summary>Gives <paramref name="button"/>'s caption (its "Label" child) the larger size on a tall screen.</summary>
    public Button GrowCaptionWhenTall(Button button)
    {
        if (button.SceneObject.Find("Label")?.GetComponent<Text>() is { } label && !_tallCaptions.Exists(c => c.label == label))
        {
            _tallCaptions.Add((label, label.FontSize));
            Applied = Arrangement.None;
        }
        return button;
    }

    protected override void OnEnable() => ApplyNow();

    protected override void Update() => ApplyNow();

    public void ApplyNow()
    {
        // From the screen itself rather than the last layout pass, so a resized window is right at once.
        var mode = SceneObject.GetComponentInParent<Canvas>()?.ScaleMode ?? CanvasScale.Orientation;
        var screen = Runtime.Ui.ScreenSize;
        var size = screen / Canvas.ScaleFor(screen, mode);
        var arrangement = For(size);
        if (arrangement == Applied) return;
        Applied = arrangement;
        foreach (var (target, wide, tall, compact) in _entries)
            OrientationLayout.Copy(arrangement switch { Arrangement.Wide => wide, Arrangement.Tall => tall, _ => compact }, target);
        foreach (var (label, wideSize) in _tallCaptions)
            label.FontSize = arrangement == Arrangement.Tall ? wideSize * TallCaption : wideSize;
    }
}
