using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.SignIn;

/// <summary>
/// The sign-in calendar pop-up: six day tiles in a row and a wide seventh, over a dimming mask. Square and
/// portrait screens get a wider card with taller tiles and a larger seventh.
/// </summary>
public static class SignInScreen
{
    private const float TileW = 80, TileH = 128, Gap = 8;

    /// <summary>One arrangement: the card's size, the tile row's size, the seventh tile's height, and inside a
    /// tile the gold's top and size, the label's top, the margin of the caption and hint, the gift's size.</summary>
    private readonly record struct Shape(float W, float H, float RowW, float RowH, float FinalH,
        float IconTop, float Icon, float AmountTop, float Pad, float Gift);

    private static readonly Shape Wide = new(540, 344, 6 * TileW + 5 * Gap, TileH, 96, 32, 40, 74, 6, 52),
        Tall = new(560, 530, 532, 196, 200, 46, 60, 114, 10, 104),
        Compact = new(560, 410, 532, 140, 120, 36, 46, 88, 8, 72);

    public static SignViewInfo Build(UiBuilder ui, SceneObject canvas)
    {
        // The controller sits on an always-active holder so the week is ready before the first opening.
        var holder = ui.Node(canvas, "SignIn", UiRect.Stretch());
        var at = holder.AddComponent<ScreenLayout>();
        void Place(SceneObject o, Func<Shape, UiRect> rect) => at.Place(o, rect(Wide), rect(Tall), rect(Compact));
        var view = holder.AddComponent<SignViewInfo>();
        var mask = ui.Panel(holder, "MaskBg", UiRect.Stretch(), new Color(0, 0, 0, 0.5f), 0);
        view.MaskBg = mask;
        var group = ui.Panel(holder, "GroupView", new UiRect(), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        Place(group, s => UiRect.Centered(0, 0, s.W, s.H));
        view.GroupView = group;
        view.ViewBg = group;
        var top = new Vector2(0.5f, 0);
        view.Title = ui.Label(group, "Title", Caption.Of("signin.title"), new UiRect(), Theme.HeadingSize * 0.8f, Theme.Accent, bold: true);
        Place(view.Title.SceneObject, s => UiRect.At(top, new Vector2(0, 14), new Vector2(s.W - 120, 40)));
        view.CloseBtn = ui.RoundButton(group, "CloseBtn", UiRect.At(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(44, 44)), Icons.Close, view.Hide).SceneObject;
        view.CloseBtn.GetComponent<Button>()!.IsBack = true;
        view.SignInMain = ui.Node(group, "SignInMain", new UiRect());
        Place(view.SignInMain, s => UiRect.At(top, new Vector2(0, 68), new Vector2(s.RowW, s.RowH + Gap + s.FinalH)));
        // The row shares its width among the six tiles, whatever size the arrangement gives it.
        view.TopSixGroup = ui.Node(view.SignInMain, "TopSixGroup", new UiRect());
        Place(view.TopSixGroup, s => UiRect.At(top, Vector2.Zero, new Vector2(s.RowW, s.RowH)));
        view.TopSixGroup.AddComponent<EvenRow>().Gap = Gap;
        view.FinalGroup = ui.Node(view.SignInMain, "FinalGroup", new UiRect());
        Place(view.FinalGroup, s => UiRect.At(top, new Vector2(0, s.RowH + Gap), new Vector2(s.RowW, s.FinalH)));
        var hint = ui.Label(group, "Hint", Caption.Of("signin.hint"), new UiRect(), Theme.SmallSize, Theme.TextDim);
        Place(hint.SceneObject, s => UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(s.W - 40, 24)));
        at.ApplyNow();

        // Tiles are made when the week is prepared; the same layout places their insides.
        view.TopSixItem = parent => Tile(ui, Place, parent, new UiRect { Size = new(TileW, TileH) }, false);
        view.FinalItem = parent => Tile(ui, Place, parent, UiRect.Stretch(), true);
        mask.SceneObject.SetActive(false);
        group.SetActive(false);
        return view;
    }

    private static SignInItem Tile(UiBuilder ui, Action<SceneObject, Func<Shape, UiRect>> place, SceneObject parent, UiRect rect, bool final)
    {
        var o = ui.Node(parent, final ? "FinalItem" : "TopSixItem", rect);
        var item = o.AddComponent<SignInItem>();
        item.ItemBg = ui.Panel(o, "ItemBg", UiRect.Stretch(), Theme.PanelRaised, Theme.SmallRadius, edge: true);
        item.ItemBg.RaycastTarget = false;
        item.ItemNowBg = ui.Panel(o, "ItemNowBg", UiRect.Stretch(), Theme.SteelDark, Theme.SmallRadius);
        item.ItemNowBg.OutlineColor = Theme.Accent;
        item.ItemNowBg.OutlineWidth = 2;
        item.ItemNowBg.RaycastTarget = false;
        item.button = o.AddComponent<Button>();
        var top = new Vector2(0.5f, 0);
        var middle = new Vector2(0.5f, 0.5f);
        item.ItemTextGroup = ui.Node(o, "ItemTextGroup", new UiRect());
        place(item.ItemTextGroup, s => UiRect.At(top, new Vector2(0, s.Pad), new Vector2(TileW, 22)));
        item.ItemText = ui.Label(item.ItemTextGroup, "ItemText", "", UiRect.Stretch(), Theme.SmallSize - 1, Theme.TextSecondary, bold: true);
        // The wide tile keeps its gift in the middle whether or not the label and hint show: the label reads
        // to the gift's right, the hint sits in the bottom-right corner.
        item.ItemIcon = ui.Icon(o, "ItemIcon", final ? Icons.Gift : Icons.Gold, new UiRect());
        place(item.ItemIcon.SceneObject, final
            ? s => UiRect.At(middle, new Vector2(0, 6), new Vector2(s.Gift, s.Gift))
            : s => UiRect.At(top, new Vector2(0, s.IconTop), new Vector2(s.Icon, s.Icon)));
        item.ItemNumText = ui.Label(o, "ItemNumText", final ? Caption.Of("signin.bigGift") : Caption.Of("signin.gift"), new UiRect(),
            final ? Theme.SmallSize : Theme.SmallSize - 2, Theme.Gold, bold: true);
        place(item.ItemNumText.SceneObject, final
            ? s => UiRect.At(middle, new Vector2(s.Gift / 2 + 8 + 80, 6), new Vector2(160, 30))
            : s => UiRect.At(top, new Vector2(0, s.AmountTop), new Vector2(TileW, 20)));
        if (final) item.ItemNumText.Align = TextAlign.Left;
        item.ItemTigGroup = ui.Panel(o, "ItemTigGroup", new UiRect(), Theme.Accent, 11).SceneObject;
        place(item.ItemTigGroup, final
            ? s => UiRect.At(new Vector2(1, 1), new Vector2(-10, -s.Pad - 2), new Vector2(120, 24))
            : s => UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -s.Pad), new Vector2(TileW - 10, 22)));
        item.ItemTigGroup.GetComponent<Image>()!.RaycastTarget = false;
        item.ItemTigText = ui.Label(item.ItemTigGroup, "ItemTigText", "", UiRect.Stretch(), Theme.SmallSize - 3, Theme.TextOnAccent, bold: true);
        item.ItemComGroup = ui.Panel(o, "ItemComGroup", UiRect.Stretch(), new Color(0.02f, 0.03f, 0.05f, 0.6f), Theme.SmallRadius).SceneObject;
        item.ItemComGroup.GetComponent<Image>()!.RaycastTarget = false;
        var done = ui.Panel(item.ItemComGroup, "Mark", UiRect.Centered(0, 0, 44, 44), Theme.Success, 22);
        done.RaycastTarget = false;
        item.ItemComIcon = done;
        ui.Label(done.SceneObject, "Label", "✓", UiRect.Stretch(), Theme.ButtonSize, Theme.TextPrimary, bold: true);
        return item;
    }
}
