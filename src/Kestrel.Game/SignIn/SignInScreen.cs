using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.SignIn;

/// <summary>The sign-in calendar pop-up: six day tiles in a row and a wide seventh, over a dimming mask.</summary>
public static class SignInScreen
{
    private const float W = 540, H = 344, TileW = 80, TileH = 128, Gap = 8;

    public static SignViewInfo Build(UiBuilder ui, SceneObject canvas)
    {
        // The controller sits on an always-active holder so the week is ready before the first opening.
        var holder = ui.Node(canvas, "SignIn", UiRect.Stretch());
        var view = holder.AddComponent<SignViewInfo>();
        var mask = ui.Panel(holder, "MaskBg", UiRect.Stretch(), new Color(0, 0, 0, 0.5f), 0);
        view.MaskBg = mask;
        var group = ui.Panel(holder, "GroupView", UiRect.Centered(0, 0, W, H), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        view.GroupView = group;
        view.ViewBg = group;
        view.Title = ui.Label(group, "Title", Caption.Of("signin.title"), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(W - 120, 40)),
            Theme.HeadingSize * 0.8f, Theme.Accent, bold: true);
        view.CloseBtn = ui.RoundButton(group, "CloseBtn", UiRect.At(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(44, 44)), Icons.Close, view.Hide).SceneObject;
        view.CloseBtn.GetComponent<Button>()!.IsBack = true;
        view.SignInMain = ui.Node(group, "SignInMain", UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(6 * TileW + 5 * Gap, TileH + Gap + 96)));
        view.TopSixGroup = ui.Node(view.SignInMain, "TopSixGroup", UiRect.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(6 * TileW + 5 * Gap, TileH)));
        view.FinalGroup = ui.Node(view.SignInMain, "FinalGroup", UiRect.At(new Vector2(0.5f, 0), new Vector2(0, TileH + Gap), new Vector2(6 * TileW + 5 * Gap, 96)));
        ui.Label(group, "Hint", Caption.Of("signin.hint"), UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(W - 40, 24)), Theme.SmallSize, Theme.TextDim);

        var count = 0;
        view.TopSixItem = parent => Tile(ui, parent, UiRect.At(Vector2.Zero, new Vector2(count++ * (TileW + Gap), 0), new Vector2(TileW, TileH)), false);
        view.FinalItem = parent => { count = 0; return Tile(ui, parent, UiRect.Stretch(), true); };
        mask.SceneObject.SetActive(false);
        group.SetActive(false);
        return view;
    }

    private static SignInItem Tile(UiBuilder ui, SceneObject parent, UiRect rect, bool final)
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
        item.ItemTextGroup = ui.Node(o, "ItemTextGroup", UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(TileW, 22)));
        item.ItemText = ui.Label(item.ItemTextGroup, "ItemText", "", UiRect.Stretch(), Theme.SmallSize - 1, Theme.TextSecondary, bold: true);
        var iconSize = final ? 52f : 40f;
        // The wide tile keeps its gift in the middle whether or not the label and hint show: the label reads
        // to the gift's right, the hint sits in the bottom-right corner.
        item.ItemIcon = ui.Icon(o, "ItemIcon", final ? Icons.Gift : Icons.Gold,
            final ? UiRect.At(new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(iconSize, iconSize)) : UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(iconSize, iconSize)));
        item.ItemNumText = ui.Label(o, "ItemNumText", final ? Caption.Of("signin.bigGift") : Caption.Of("signin.gift"), final
            ? UiRect.At(new Vector2(0.5f, 0.5f), new Vector2(iconSize / 2 + 8 + 80, 6), new Vector2(160, 30))
            : UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(TileW, 20)), final ? Theme.SmallSize : Theme.SmallSize - 2, Theme.Gold, bold: true);
        if (final) item.ItemNumText.Align = TextAlign.Left;
        item.ItemTigGroup = ui.Panel(o, "ItemTigGroup", final
            ? UiRect.At(new Vector2(1, 1), new Vector2(-10, -8), new Vector2(120, 24))
            : UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(TileW - 10, 22)), Theme.Accent, 11).SceneObject;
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
