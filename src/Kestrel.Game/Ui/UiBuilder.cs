using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Ui;

public enum ButtonStyle { Primary, Secondary, Danger, Success, Ghost }

/// <summary>
/// Lays out UI objects in the game's theme. Scene builders (and the desktop host's overlays) use it,
/// so every screen is made of the same parts.
/// </summary>
public sealed class UiBuilder(GameRuntime runtime)
{
    public GameRuntime Runtime { get; } = runtime;

    /// <summary>A canvas root with the orientation scaling rule.</summary>
    public SceneObject Canvas(string name, int sortOrder, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Rect = UiRect.Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rectangle to group children.</summary>
    public SceneObject Node(SceneObject parent, string name, UiRect rect)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Rect = rect;
        return o;
    }

    /// <summary>A filled rectangle (a panel, a bar, a backdrop).</summary>
    public Image Panel(SceneObject parent, string name, UiRect rect, Color color, float radius = Theme.Radius, bool edge = false)
    {
        var o = Node(parent, name, rect);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (edge) { img.OutlineColor = Theme.PanelEdge; img.OutlineWidth = Theme.Edge; }
        return img;
    }

    /// <summary>A full-screen dark layer that also stops clicks reaching the screen beneath.</summary>
    public Image Scrim(SceneObject parent, string name = "Scrim") => Panel(parent, name, UiRect.Stretch(), Theme.Scrim, 0);

    public Text Label(SceneObject parent, string name, Caption text, UiRect rect, float size = Theme.BodySize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Node(parent, name, rect);
        var t = o.AddComponent<Text>();
        t.SetCaption(text);
        t.FontSize = size;
        t.Color = color ?? Theme.TextPrimary;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    public Image Icon(SceneObject parent, string name, Picture picture, UiRect rect, Color? tint = null)
    {
        var o = Node(parent, name, rect);
        var img = o.AddComponent<Image>();
        img.Picture = picture;
        img.PreserveAspect = true;
        img.Color = tint ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A button object with the style's gradient face and a thin light edge; returns it and the style's text colour.</summary>
    private (Button button, Color text) Face(SceneObject parent, string name, UiRect rect, Action onClick, ButtonStyle style, float radius)
    {
        var (face, bottom, textColor) = Colors(style);
        var o = Node(parent, name, rect);
        var img = o.AddComponent<Image>();
        img.Color = face;
        img.GradientBottom = bottom;
        img.CornerRadius = radius;
        img.OutlineColor = new Color(1, 1, 1, 0.12f);
        img.OutlineWidth = 1.5f;
        var b = o.AddComponent<Button>();
        b.OnClick = onClick;
        return (b, textColor);
    }

    public static (Color face, Color bottom, Color text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Theme.Accent, Theme.AccentDark, Theme.TextOnAccent),
        ButtonStyle.Danger => (Theme.Danger, Theme.DangerDark, Theme.TextPrimary),
        ButtonStyle.Success => (Theme.Success, Theme.SuccessDark, Theme.TextPrimary),
        ButtonStyle.Ghost => (new Color(1, 1, 1, 0.06f), new Color(1, 1, 1, 0.02f), Theme.TextPrimary),
        _ => (Theme.Steel, Theme.SteelDark, Theme.TextPrimary),
    };

    /// <summary>
    /// A button with a gradient face, an optional icon left of its caption (or alone when the caption is
    /// empty) and one handler. The object is named <paramref name="name"/>; the caption is its "Label" child.
    /// </summary>
    public Button Button(SceneObject parent, string name, UiRect rect, Caption caption, Action onClick,
        ButtonStyle style = ButtonStyle.Secondary, Picture? icon = null, float fontSize = Theme.ButtonSize)
    {
        var (b, textColor) = Face(parent, name, rect, onClick, style, Theme.Radius);
        var o = b.SceneObject;
        var size = rect.Size;
        if (icon is not null)
        {
            var iconSize = MathF.Min(size.Y * 0.62f, 64f);
            var anchor = caption.IsEmpty ? new Vector2(0.5f, 0.5f) : new Vector2(0, 0.5f);
            var pos = caption.IsEmpty ? Vector2.Zero : new Vector2(size.Y * 0.22f, 0);
            Icon(o, "Icon", icon, UiRect.At(anchor, pos, new Vector2(iconSize, iconSize)));
        }
        if (!caption.IsEmpty)
        {
            var left = icon is null ? 10f : size.Y * 0.22f + MathF.Min(size.Y * 0.62f, 64f) + 6f;
            var label = Label(o, "Label", caption, new UiRect
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f),
                Position = new((left - 10f) * 0.5f, 0), Size = new(-left - 10f, 0),
            }, fontSize, textColor, TextAlign.Center, bold: true);
            label.Shadow = style != ButtonStyle.Primary;
        }
        return b;
    }

    /// <summary>
    /// A square-ish button with a large icon above a short caption (the menu's feature tiles). The icon is
    /// its "Icon" child, the caption its "Label" child.
    /// </summary>
    public Button TileButton(SceneObject parent, string name, UiRect rect, Caption caption, Picture icon, Action onClick,
        ButtonStyle style = ButtonStyle.Secondary, float fontSize = Theme.SmallSize + 2)
    {
        var (b, textColor) = Face(parent, name, rect, onClick, style, Theme.Radius);
        var o = b.SceneObject;
        var size = rect.Size;
        var iconSize = MathF.Min(size.X * 0.55f, size.Y - fontSize - 30f);
        Icon(o, "Icon", icon, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(iconSize, iconSize)));
        var label = Label(o, "Label", caption, new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Position = new(0, -8), Size = new(-8, fontSize + 6),
        }, fontSize, textColor, TextAlign.Center, bold: true);
        label.Shadow = style != ButtonStyle.Primary;
        return b;
    }

    /// <summary>A round icon-only button (close, settings row, "+" next to a balance).</summary>
    public Button RoundButton(SceneObject parent, string name, UiRect rect, Picture icon, Action onClick,
        ButtonStyle style = ButtonStyle.Secondary, float iconScale = 0.55f)
    {
        var (b, _) = Face(parent, name, rect, onClick, style, MathF.Min(rect.Size.X, rect.Size.Y) * 0.5f);
        var s = MathF.Min(rect.Size.X, rect.Size.Y) * iconScale;
        Icon(b.SceneObject, "Icon", icon, UiRect.Centered(0, 0, s, s));
        return b;
    }

    /// <summary>A centred dialog card with a title bar; returns the card (children go inside).</summary>
    public SceneObject Dialog(SceneObject parent, string name, Vector2 size, Caption title)
    {
        var card = Panel(parent, name, UiRect.Centered(0, 0, size.X, size.Y), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        var bar = Panel(card, "TitleBar", new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 56),
        }, Theme.PanelRaised, Theme.Radius);
        Label(bar.SceneObject, "Title", title, UiRect.Stretch(), Theme.HeadingSize * 0.8f, Theme.Accent, TextAlign.Center, bold: true);
        return card;
    }
}
