/*
 * Creates the object trees of the full and the icon advertisement through one UiBuilder. Each
 * builder adds a controller component to its canvas root, stores the groups, picture slots and
 * labels in that component's fields, and wires taps to its methods. Slot, Tag and CloseParts make
 * the pieces both trees share, and Top places a piece against its parent's top edge. Each tree
 * finishes with infoNative and then SetActive(false), once the fields are filled.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Ads;

/// <summary>
/// The two native advertisement canvases and the mask behind them, built hidden: the host fills and
/// shows them through the receiver.
/// </summary>
public static class NativeAdViews
{
    /// <summary>
    /// Must stay greater than IconSortOrder to keep the two canvases in their present order.
    /// </summary>
    public const int NativeSortOrder = 60;
    public const int IconSortOrder = 55;

    public static void Build(UiBuilder ui)
    {
        BuildNative(ui);
        BuildIcon(ui);
    }

    /// <summary>
    /// Anchors at the middle of the top edge with y running down, so Top(0, 44, 460, 200) is
    /// centred and covers y 44 to 244 of its parent.
    /// </summary>
    private static UiRect Top(float x, float y, float w, float h) => UiRect.At(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(w, h));

    private static ADCanvasInfo BuildNative(UiBuilder ui)
    {
        var root = ui.Canvas("NativeAd", NativeSortOrder);
        var c = root.AddComponent<ADCanvasInfo>();
        c.NativeAd = root;
        var mask = ui.Scrim(root, "AdMaskView").SceneObject;
        // The component sits on the root and only points at the mask, so switching the mask's
        // object off does not switch off the component that controls it.
        root.AddComponent<AdMask>().View = mask;
        ui.Scrim(root, "Backdrop");

        const float w = 500, h = 380;
        var card = ui.Panel(root, "Card", UiRect.Centered(0, 0, w, h), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        Tag(ui, card);

        // The picture area: one of four layouts over the same place.
        var area = Top(0, 44, w - 40, 200);
        // The four groups share one rectangle, so one is meant to show at a time;
        // NativeAdLayout.For gives the layout for a creative type, and its TextOnly case has no
        // picture group here.
        c.AdImageGroup = ui.Node(card, "AdImageGroup", area);
        c.AdImage = Slot(ui, c.AdImageGroup, "AdImage", UiRect.Stretch());
        c.AdVideoGroup = ui.Node(card, "AdVideoGroup", area);
        c.Advideo = Slot(ui, c.AdVideoGroup, "Advideo", UiRect.Stretch());
        var play = ui.Panel(c.AdVideoGroup, "Play", UiRect.Centered(0, 0, 72, 72), new Color(0, 0, 0, 0.55f), 36);
        // The play badge is decoration: without this it would take the taps that land on it.
        play.RaycastTarget = false;
        ui.Icon(play.SceneObject, "Icon", Icons.Play, UiRect.Centered(4, 0, 40, 40));
        c.AdSmallGroup = ui.Node(card, "AdSmallGroup", area);
        c.AdSmallImage = Slot(ui, c.AdSmallGroup, "AdSmallImage", UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180)));
        c.AdThreeGroup = ui.Node(card, "AdThreeGroup", area);
        // This group carries an Image of its own as a backing, which shows in the gaps between the
        // three slots.
        var back = c.AdThreeGroup.AddComponent<Image>();
        back.Color = Theme.PanelRaised;
        back.PreserveAspect = true;
        back.RaycastTarget = false;
        // Centres fall at -148, 0 and 148; with slots 140 wide that leaves gaps of 8 and a row of
        // 436 inside the 460 area.
        for (var i = 0; i < 3; i++)
            c.AdThreeImages.Add(Slot(ui, c.AdThreeGroup, "AdThreeImage" + i, UiRect.Centered((i - 1) * 148, 0, 140, 190)));

        // Starts 10 below the picture area, which ends at 244. The title takes 30 and the source
        // line runs from 32 to 54, inside the height of 56.
        c.AdTextGroup = ui.Node(card, "AdTextGroup", Top(0, 254, w - 40, 56));
        // The tap counts as an advertisement click only while AdTextGroupBtn is set, a flag that
        // BeginReset clears.
        c.AdTextGroup.AddComponent<Button>().OnClick = c.clickNativeTextGroup;
        c.AdTitle = ui.Label(c.AdTextGroup, "AdTitle", "", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(w - 40, 30)), Theme.BodySize + 2, Theme.TextPrimary, TextAlign.Left, bold: true);
        c.AdSourceText = ui.Label(c.AdTextGroup, "AdSourceText", "", UiRect.At(Vector2.Zero, new Vector2(0, 32), new Vector2(w - 40, 22)), Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);

        // Created with an empty caption because AdBtnText below is the label kept in a field for
        // later changes. Its span, -210 to 70 from the centre, leaves 20 before the download
        // button, which starts at 90.
        var button = ui.Button(card, "AdBtn", UiRect.At(new Vector2(0.5f, 1), new Vector2(-70, -14), new Vector2(280, 54)), "", c.clickNativeBtn, ButtonStyle.Primary);
        c.AdBtn = button.SceneObject;
        c.AdBtnText = ui.Label(c.AdBtn, "AdBtnText", "", UiRect.Stretch(), Theme.ButtonSize, Theme.TextOnAccent, bold: true);
        ui.Button(card, "DownloadBtn", UiRect.At(new Vector2(0.5f, 1), new Vector2(150, -14), new Vector2(120, 54)), Caption.Of("ads.download"), c.onNativeDownload, ButtonStyle.Secondary, null, Theme.BodySize);

        CloseParts(ui, card, out c.AdCloseBtn, out c.AdCloseIcon, c.clickNativeCloseBg, c.onNativeClose);
        // Comes after every field is assigned, so the reset meets a complete tree; onNativeClose
        // runs the same method after hiding the canvas.
        c.infoNative();
        root.SetActive(false);
        return c;
    }

    private static ADCanvasIconInfo BuildIcon(UiBuilder ui)
    {
        var root = ui.Canvas("Icon_NativeGroup", IconSortOrder);
        var c = root.AddComponent<ADCanvasIconInfo>();
        c.Icon_NativeGroup = root;

        // The icon canvas holds two alternatives, this 96-pixel tile with a single picture and the
        // larger Icon_NativeAd card with title and layouts; both report through the same
        // component.
        c.Icon_miniAD = ui.Panel(root, "Icon_miniAD", UiRect.Centered(0, 0, 96, 96), Theme.PanelRaised, Theme.Radius, edge: true).SceneObject;
        c.Icon_miniAD.AddComponent<Button>().OnClick = c.clickNativeBtn;
        c.Icon_miniAdImage = Slot(ui, c.Icon_miniAD, "Icon_miniAdImage", UiRect.Stretch(4));
        // Size 24 gives the tile a close area of 48 by 48 in place of the default 64 by 64.
        CloseParts(ui, c.Icon_miniAD, out c.Icon_miniAdCloseBtn, out c.Icon_miniAdCloseIcon, c.clickNativeCloseBg, c.onNativeClose, 24);

        const float w = 260, h = 200;
        c.Icon_NativeAd = ui.Panel(root, "Icon_NativeAd", UiRect.Centered(0, 0, w, h), Theme.Panel, Theme.Radius, edge: true).SceneObject;
        // The whole card is a button here, unlike the full canvas, where only the text, the
        // buttons and the close parts react.
        c.Icon_NativeAd.AddComponent<Button>().OnClick = c.clickNativeBtn;
        Tag(ui, c.Icon_NativeAd);
        var area = Top(0, 34, w - 20, 112);
        c.Icon_AdImageGroup = ui.Node(c.Icon_NativeAd, "Icon_AdImageGroup", area);
        c.Icon_AdImage = Slot(ui, c.Icon_AdImageGroup, "Icon_AdImage", UiRect.Stretch());
        c.Icon_AdVideoGroup = ui.Node(c.Icon_NativeAd, "Icon_AdVideoGroup", area);
        c.Icon_Advideo = Slot(ui, c.Icon_AdVideoGroup, "Icon_Advideo", UiRect.Stretch());
        c.Icon_AdSmallGroup = ui.Node(c.Icon_NativeAd, "Icon_AdSmallGroup", area);
        c.Icon_AdSmallImage = Slot(ui, c.Icon_AdSmallGroup, "Icon_AdSmallImage", UiRect.Centered(0, 0, 104, 104));
        c.Icon_AdThreeGroup = ui.Node(c.Icon_NativeAd, "Icon_AdThreeGroup", area);
        // The same row at a smaller scale: 76 wide at steps of 80 gives 236, inside the 240 area.
        for (var i = 0; i < 3; i++)
            c.Icon_AdThreeImages.Add(Slot(ui, c.Icon_AdThreeGroup, "Icon_AdThreeImage" + i, UiRect.Centered((i - 1) * 80, 0, 76, 104)));
        c.Icon_AdTextGroup = ui.Node(c.Icon_NativeAd, "Icon_AdTextGroup", Top(0, 150, w - 20, 44));
        // The text has its own handler, which depends on AdTextGroupBtn, while the card's handler
        // reports whenever adId is not empty.
        c.Icon_AdTextGroup.AddComponent<Button>().OnClick = c.clickNativeTextGroup;
        c.Icon_AdTitle = ui.Label(c.Icon_AdTextGroup, "Icon_AdTitle", "", UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(w - 20, 24)), Theme.SmallSize + 1, Theme.TextPrimary, TextAlign.Left, bold: true);
        c.Icon_AdSourceText = ui.Label(c.Icon_AdTextGroup, "Icon_AdSourceText", "", UiRect.At(Vector2.Zero, new Vector2(0, 24), new Vector2(w - 20, 18)), Theme.SmallSize - 3, Theme.TextSecondary, TextAlign.Left);
        CloseParts(ui, c.Icon_NativeAd, out c.Icon_AdCloseBtn, out c.Icon_AdCloseIcon, c.clickNativeCloseBg, c.onNativeClose);

        c.infoNative();
        root.SetActive(false);
        return c;
    }

    /// <summary>
    /// A white tint leaves a picture's own colours unchanged, and the aspect is kept because the
    /// pictures come in unknown proportions. Slots take no taps, so in the icon canvas a tap on a
    /// picture is left to the button on the panel behind it.
    /// </summary>
    private static Image Slot(UiBuilder ui, SceneObject parent, string name, UiRect rect)
    {
        var image = ui.Panel(parent, name, rect, Color.White, Theme.SmallRadius);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Ends at y 30 (8 + 22), above the picture areas, which start at 44 on the full card and 34 on
    /// the icon card.
    /// </summary>
    private static void Tag(UiBuilder ui, SceneObject card)
    {
        var tag = ui.Panel(card, "AdTag", UiRect.At(Vector2.Zero, new Vector2(10, 8), new Vector2(44, 22)), new Color(0, 0, 0, 0.5f), 6);
        tag.RaycastTarget = false;
        ui.Label(tag.SceneObject, "Label", Caption.Of("ads.tag"), UiRect.Stretch(), Theme.SmallSize - 3, Theme.TextSecondary);
    }

    /// <summary>The close icon (closes) and the host-sized close area around it (a tap, when configured).</summary>
    private static void CloseParts(UiBuilder ui, SceneObject parent, out SceneObject? area, out SceneObject? icon, Action onArea, Action onClose, float size = 32)
    {
        // Alpha is 0 but the panel still takes taps. The size is only a starting value, since
        // NativeAdLayout.PlaceCloseArea sets size, position and colour from the host's
        // configuration.
        var a = ui.Panel(parent, "AdCloseBtn", UiRect.At(new Vector2(1, 0), Vector2.Zero, new Vector2(size * 2, size * 2)), NativeAdLayout.CloseColor(false), 0);
        a.SceneObject.AddComponent<Button>().OnClick = onArea;
        area = a.SceneObject;
        // Created after the area it overlaps. A tap here closes and reports the close, whereas a
        // tap on the area counts as a click, and only while AdCloseIconBtn is set.
        var b = ui.RoundButton(parent, "AdCloseIcon", UiRect.At(new Vector2(1, 0), new Vector2(-4, 4), new Vector2(size, size)), Icons.Close, onClose, ButtonStyle.Ghost);
        icon = b.SceneObject;
    }
}
