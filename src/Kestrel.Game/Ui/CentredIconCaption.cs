using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Ui;

/// <summary>
/// Keeps a wide button's icon and caption together as one centred group, so the icon is not stranded at the
/// left edge with the caption far off in the middle. Follows the caption's current text (language changes).
/// </summary>
public sealed class CentredIconCaption : Component
{
    public const float Gap = 10f;

    public UiRect? Icon { get; set; }

    /// <summary>Groups the icon and caption a builder's button was made with (its "Icon" and "Label" children).</summary>
    public static void On(SceneObject button)
    {
        if (button.Find("Icon")?.Rect is not { } icon || button.Find("Label")?.GetComponent<Text>() is not { } label) return;
        var group = button.AddComponent<CentredIconCaption>();
        group.Icon = icon;
        group.Label = label;
    }

    public Text? Label { get; set; }

    // What the group was last arranged for: the text is measured again only when one of these changes.
    private (string? Text, float FontSize, System.Numerics.Vector2 Size) _arrangedFor;

    protected override void OnEnable()
    {
        _arrangedFor = default;
        Arrange();
    }

    protected override void Update() => Arrange();

    private void Arrange()
    {
        if (Icon is null || Label?.SceneObject.Rect is not { } label || SceneObject.Rect is not { } own) return;
        var arrangingFor = (Label.Value, Label.FontSize, own.Size);
        if (arrangingFor == _arrangedFor) return;
        _arrangedFor = arrangingFor;
        var width = own.Size.X;
        // Sized as the builder sizes a button's icon, for the button's current height.
        var iconW = MathF.Min(own.Size.Y * 0.62f, 64f);
        Icon.Size = new System.Numerics.Vector2(iconW, iconW);
        var textW = Services.TextMeasure.Measure(Label.Value, Label.FontSize).X;
        var left = MathF.Max(10f, (width - iconW - Gap - textW) * 0.5f);
        Icon.AnchorMin = Icon.AnchorMax = Icon.Pivot = new System.Numerics.Vector2(0, 0.5f);
        Icon.Position = new System.Numerics.Vector2(left, 0);
        // The caption keeps the rest of the width, so a text longer than measured still shrinks rather than spills.
        var textLeft = left + iconW + Gap;
        label.AnchorMin = System.Numerics.Vector2.Zero;
        label.AnchorMax = System.Numerics.Vector2.One;
        label.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        label.Position = new System.Numerics.Vector2((textLeft - 10f) * 0.5f, 0);
        label.Size = new System.Numerics.Vector2(-textLeft - 10f, 0);
        Label.Align = TextAlign.Left;
    }
}
