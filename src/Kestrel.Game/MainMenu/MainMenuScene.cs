/*
 * Builds the menu scene's object tree in code, once, when Build is called; after that only the
 * handlers bound here run. Build creates the menu manager first, because the builders below bind
 * buttons to its methods and Build stores their panels in its fields. Creation order on the canvas
 * is also stacking order: backdrop, main menu, panels, shops, balance bar, then the two covering
 * offers. Objects of the main menu and the bar get their rectangles from one OrientationLayout,
 * while each dialog built here carries its own ScreenLayout. Panels are linked, then hidden, and
 * the layout is applied last.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ads;
using Kestrel.Game.Audio;
using Kestrel.Game.DailyReward;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.Mission;
using Kestrel.Game.Sharing;
using Kestrel.Game.SignIn;
using Kestrel.Game.SpinWheel;
using Kestrel.Game.Startup;
using Kestrel.Game.Settings;
using Kestrel.Game.Ui;
using Kestrel.Game.WeaponShop;
using Kestrel.Game.Weapons;
using Kestrel.Game.Texts;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;

namespace Kestrel.Game.MainMenu;

/// <summary>
/// The "MainMenu" scene: the dusk backdrop, the soldier, the balance bar, the main menu and every panel
/// of <see cref="MainMenuManager"/>, each object named after its member. Panels are full-screen layers
/// whose buttons are their direct children, placed from the centre so they fit landscape and portrait.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// The main menu's title block starts at y 84 in landscape and 80 in portrait, so it clears
    /// this height by 20 or 16 units. Those positions are written as plain numbers, so a taller bar
    /// means moving them too.
    /// </summary>
    private const float BarHeight = 64f;

    /// <summary>
    /// Must run against a scene that has no menu yet, as it creates objects without looking for
    /// existing ones. The order of the calls matters twice: for which object covers which, and for
    /// panels that need a reference to one built before them.
    /// </summary>
    public static void Build(GameRuntime runtime, Scene scene)
    {
        var ui = new UiBuilder(runtime);
        // Comes before the canvas because handlers such as menu._PlayButton are bound while the
        // buttons are being made, which needs a live instance.
        var menu = runtime.CreateObject("MainMenuManager").AddComponent<MainMenuManager>();

        var music = runtime.CreateObject("BackgroundMusic").AddComponent<AudioSource>();
        music.Clip = SoundSynth.MenuTheme;
        music.Loop = true;
        music.Volume = 0.55f;
        music.PlayOnAwake = true;

        var canvas = ui.Canvas("MenuCanvas", 0);
        // Keeps a set of rectangles per object, one for each screen shape, and gives the object
        // the one that fits. It serves only what is passed to layout.Add; the dialogs use the
        // ScreenLayout that ScreenCard.Build returns.
        var layout = canvas.AddComponent<OrientationLayout>();

        // Stretched over the whole canvas, so that screen area the fixed-size backdrop does not
        // reach still shows the sky's top colour.
        var sky = ui.Panel(canvas, "SkyFill", UiRect.Stretch(), MenuArt.SkyTop, 0);
        // Decorations such as this one are taken out of hit testing, so a tap on them is not
        // swallowed before it reaches a control.
        sky.RaycastTarget = false;
        // Anchored and pivoted at (0.5, 1). Y runs downwards in these rectangles, so 1 is the
        // bottom edge: the picture stands on the bottom of the screen, centred, and a size
        // mismatch shows at the top and sides.
        var backdrop = ui.Icon(canvas, "Backdrop", MenuArt.Backdrop, new UiRect
        {
            AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1),
            Size = new(MenuArt.BackdropWidth * 4 / 3f, MenuArt.BackdropHeight * 4 / 3f),
        });
        backdrop.PreserveAspect = false;
        // A 220-unit strip along the bottom edge, as wide as the screen: its anchors span x 0 to
        // 1, so the width of 0 means nothing is added to that span. It runs from clear at the top
        // to nearly black, which darkens the ground under the controls.
        var shade = ui.Panel(canvas, "GroundShade", new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, 220),
        }, new Color(0, 0, 0, 0), 0);
        shade.GradientBottom = new Color(0.01f, 0.01f, 0.03f, 0.75f);
        shade.RaycastTarget = false;

        // Starts with an empty rectangle because the layout supplies the real one. The rectangles
        // in the next call are for landscape, portrait and near-square screens, in that order.
        menu.character = ui.Icon(canvas, "character", MenuArt.Soldier, new UiRect()).SceneObject;
        layout.Add(menu.character,
            UiRect.At(new Vector2(1, 1), new Vector2(-70, -6), new Vector2(250, 500)),
            UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(220, 440)),
            // Near-square: smaller, in the corner right of the button column and below the title.
            UiRect.At(new Vector2(1, 1), new Vector2(-10, -6), new Vector2(165, 330)));

        // Goes before the dialogs so that they come later on the canvas and cover the main menu
        // when shown. It sets menu.mainMenuPanel itself instead of returning the panel.
        BuildMainPanel(ui, canvas, layout, menu, runtime);

        menu.settingPanel = BuildSettings(ui, canvas, menu);
        menu.quitPanel = BuildQuit(ui, canvas, menu);
        // The upgrade and shop panels refer to each other. The upgrade panel is built first
        // because the shop's builder takes it as an argument, and the way back is filled in
        // afterwards.
        menu.weaponUpgradePanel = WeaponUpgradeScreen.Build(ui, canvas);
        menu.weaponShopPanel = WeaponShopScreen.Build(ui, canvas, menu, menu.weaponUpgradePanel);
        // The null-forgiving mark relies on WeaponUpgradeScreen.Build having put a
        // WeaponUpgradeManager on the object it returns. If the component sat elsewhere, this line
        // would throw while the scene is being built.
        menu.weaponUpgradePanel.GetComponent<WeaponUpgradeManager>()!.weaponShopPanel = menu.weaponShopPanel;
        // Returns an object with panel fields of its own. Three of them can be filled only after
        // the level selection panel exists, which is why the tuple assignment stands a few lines
        // further down.
        var mission = MissionSelectionScreen.Build(ui, canvas);
        menu.missionSelectionPanel = mission.missionSelectionPanel;
        menu.dailyRewardPanel = DailyRewardScreen.Build(ui, canvas, menu);
        menu.spinWheelPanel = SpinWheelScreen.Build(ui, canvas, menu);
        menu.levelSelectionPanel = LevelSelectionScreen.Build(ui, canvas, menu);
        (mission.levelSelectionPanel, mission.weaponShopPanel, mission.weaponUpgradePanel) =
            (menu.levelSelectionPanel, menu.weaponShopPanel, menu.weaponUpgradePanel);
        menu.firstTimePanel = BuildFirstTime(ui, canvas, menu);
        // The shops share one layer under the balance bar; the one opened last comes to its top.
        var shops = ui.Node(canvas, "Shops", UiRect.Stretch());
        // BuildShop makes the common frame, title and back button, then calls the lambda with that
        // shop's own layout and panel to add its two offers in slots 0 and 1.
        menu.cashShopPanel = BuildShop(ui, shops, "cashShopPanel", Caption.Of("shop.cash.title"), menu._BackFromCashShopButton, "BackFromCashShopButton",
            (ui, at, p) =>
            {
                // The "+50" is caption text only. The handler takes no argument, so changing the
                // number here does not change what it gives; the energy and gold cards below work
                // the same way.
                VideoCard(ui, at, p, "FreeCashButton", 0, Icons.Cash, "+50", Caption.Of("item.cash"), menu._FreeCashButton);
                InfoCard(ui, at, p, 1, Icons.Shield, Caption.Of("shop.cash.infoHeading"), Caption.Of("shop.cash.infoBody"));
            });
        menu.energyShopPanel = BuildShop(ui, shops, "energyShopPanel", Caption.Of("shop.energy.title"), menu._BackFromEnergyShopButton, "BackFromEnergyShopButton",
            (ui, at, p) =>
            {
                VideoCard(ui, at, p, "FreeEnergyButton", 0, Icons.Energy, "+10", Caption.Of("item.energy"), menu._FreeEnergyButton);
                BuyEnergyCard(ui, at, p, 1, menu);
            });
        menu.goldShopPanel = BuildShop(ui, shops, "goldShopPanel", Caption.Of("shop.gold.title"), menu._BackFromGoldShopButton, "BackFromGoldShopButton",
            (ui, at, p) =>
            {
                VideoCard(ui, at, p, "FreeGoldButton", 0, Icons.Gold, "+20", Caption.Of("item.gold"), menu._FreeGoldButton);
                InfoCard(ui, at, p, 1, Icons.Wheel, Caption.Of("shop.gold.infoHeading"), Caption.Of("shop.gold.infoBody"));
            });

        // Built after the shops and before the offers, so the balances and their plus buttons stay
        // visible over an open shop but are covered by the mega pack and the ad offer.
        BuildBalanceBar(ui, canvas, layout, menu);
        menu.megaPackPanel = BuildMegaPack(ui, canvas, menu);
        menu.AdPanel = BuildAdPanel(ui, canvas, menu);

        // Hiding waits until the panels are built and linked, so the builders above work on active
        // objects. A panel added to the scene needs to be in MainPanels or be switched off by name
        // like the next two, or it is showing when the menu opens.
        foreach (var p in menu.MainPanels) p.SetActive(false);
        menu.megaPackPanel.SetActive(false);
        menu.AdPanel.SetActive(false);
        NativeAdViews.Build(ui);
        // Has to follow the layout.Add calls: the character, the logo and the balances group were
        // created with empty rectangles and get a usable place only when the layout is applied.
        layout.ApplyNow();
    }

    // ---------------------------------------------------------------- main menu

    private static void BuildMainPanel(UiBuilder ui, SceneObject canvas, OrientationLayout layout, MainMenuManager menu, GameRuntime runtime)
    {
        // An invisible full-screen node, so the whole main menu can be shown or hidden through one
        // object. Its parts are given to the canvas-wide layout with a landscape and a portrait
        // rectangle each.
        var panel = ui.Node(canvas, "mainMenuPanel", UiRect.Stretch());
        menu.mainMenuPanel = panel;
        var topLeft = new Vector2(0, 0);
        var topCentre = new Vector2(0.5f, 0);
        // L measures from the top left corner to the part's own top left corner. P measures from
        // the top centre to the middle of the part's top edge, so the same column needs x 48 in L
        // but 0 in P.
        UiRect L(float x, float y, float w, float h) => new() { AnchorMin = topLeft, AnchorMax = topLeft, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) };
        UiRect P(float x, float y, float w, float h) => new() { AnchorMin = topCentre, AnchorMax = topCentre, Pivot = new(0.5f, 0), Position = new(x, y), Size = new(w, h) };

        // Title block: emblem beside the name and the tagline.
        var logo = ui.Node(panel, "Logo", new UiRect());
        layout.Add(logo, L(44, 84, 470, 100), P(0, 80, 470, 100));
        // The 92-wide emblem leaves 14 units before the title at x 106, and the title's 364 then
        // end exactly at the logo's width of 470. Widening one part means shortening another.
        ui.Icon(logo, "Emblem", MenuArt.Emblem, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(92, 92)));
        var title = ui.Label(logo, "Title", "KESTREL STRIKE", UiRect.At(new Vector2(0, 0), new Vector2(106, 8), new Vector2(364, 54)),
            Theme.TitleSize, Theme.TextPrimary, TextAlign.Left, bold: true);
        title.Shadow = true;
        var tag = ui.Label(logo, "Tagline", StartupScene.Tagline, UiRect.At(new Vector2(0, 0), new Vector2(108, 62), new Vector2(360, 28)),
            Theme.BodySize, Theme.Accent, TextAlign.Left);
        tag.Shadow = true;

        const float columnW = 330f;
        var play = ui.Button(panel, "PlayButton", new UiRect { Size = new(columnW, 84) }, Caption.Of("menu.play"), menu._PlayButton,
            ButtonStyle.Primary, Icons.Play, Theme.HeadingSize);
        // The button column is 330 wide in both shapes. In landscape it spans x 48 to 378, and the
        // tile row and the round-button row below are spaced to fill the same span.
        layout.Add(play.SceneObject, L(48, 206, columnW, 84), P(0, 654, columnW, 84));

        // The gap is what three tiles leave of the column, shared between two spaces: (330 - 306)
        // / 2 = 12. A fourth tile would need both the 3 and the 2 changed.
        const float tileW = 102f, tileGap = (columnW - 3 * tileW) / 2;
        (string name, Caption caption, Picture icon, Action click)[] tiles =
        [
            ("WeaponShopButton", Caption.Of("menu.weaponShop"), Icons.Gun, menu._WeaponShopButton),
            ("DailyBonusButton", Caption.Of("menu.dailyReward"), Icons.Gift, menu._DailyBonusButton),
            ("SpinWheelButton", Caption.Of("menu.spinWheel"), Icons.Wheel, menu._SpinWheelButton),
        ];
        for (var i = 0; i < tiles.Length; i++)
        {
            var (name, caption, icon, click) = tiles[i];
            var b = ui.TileButton(panel, name, new UiRect { Size = new(tileW, 104) }, caption, icon, click);
            // Distance from the column's left edge to the tile's: 0, 114, 228. Landscape adds 48,
            // so the last tile ends at 276 + 102 = 378. Portrait places centres, hence the extra
            // half tile: -165 + 51 + x gives -114, 0 and 114.
            var x = i * (tileW + tileGap);
            layout.Add(b.SceneObject, L(48 + x, 302, tileW, 104), P(-columnW / 2 + tileW / 2 + x, 752, tileW, 104));
        }

        const float round = 54f;
        // Six buttons of 54 take 324 of the 330, so each of the five gaps is 1.2 units. The counts
        // 6 and 5 are written out and have to follow the length of the array below.
        var roundGap = (columnW - 6 * round) / 5;
        // Declared before the buttons because the sign-in button's lambda captures the variable
        // itself, not its present null. The click reads it later, when the screen is assigned;
        // until then the null check makes a tap do nothing. The share lambda also looks up its
        // SocialNetworks object at click time, since BuildSettings creates that object only after
        // this method.
        SignViewInfo? signIn = null;
        (string name, Caption caption, Picture icon, Action click)[] small =
        [
            ("SettingButton", Caption.Of("menu.settings"), Icons.Gear, menu._SettingButton),
            ("MoreButton", Caption.Of("menu.moreGames"), Icons.More, menu._MoreButton),
            ("RateButton", Caption.Of("menu.rate"), Icons.Rate, menu._RateButton),
            // The handler _ShareButton stays inert; on the desktop the button shares as the settings panel's does.
            ("ShareButton", Caption.Of("menu.share"), Icons.Share, () => runtime.FindObjectOfType<SocialNetworks>()?.ShareURL()),
            ("SignInButton", Caption.Of("menu.signIn"), Icons.Star, () => signIn?.Show()),
            ("QuitButton", Caption.Of("menu.quit"), Icons.Quit, menu._QuitButton),
        ];
        for (var i = 0; i < small.Length; i++)
        {
            var (name, caption, icon, click) = small[i];
            var b = ui.RoundButton(panel, name, new UiRect { Size = new(round, round) }, icon, click, ButtonStyle.Ghost);
            // On the desktop, Esc on the main menu asks whether to quit.
            b.IsBack = name == "QuitButton";
            // As wide as a button and its gap; a longer caption wraps onto a second line, so all six keep one size.
            var label = ui.Label(b.SceneObject, "Label", caption, new UiRect
            {
                AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 0),
                Position = new(0, 4), Size = new(round + roundGap, 34),
            }, Theme.SmallSize - 3, Theme.TextSecondary);
            label.Shadow = true;
            label.Wrap = true;
            label.VAlign = TextVAlign.Top;
            // Steps of 55.2 from 0 to 276, so in landscape the last button also ends at 48 + 276 +
            // 54 = 378. In portrait the centres run from -138 to 138.
            var x = i * (round + roundGap);
            layout.Add(b.SceneObject, L(48 + x, 424, round, round), P(-columnW / 2 + round / 2 + x, 874, round, round));
        }

        // Fills the variable the sign-in button captured. The screen goes on the canvas, not in
        // the main panel, and comes after that panel so that it lies over it.
        signIn = SignInScreen.Build(ui, canvas);

        // Pinned to the bottom right corner with one fixed rectangle. It is not added to the
        // layout, so it keeps the same inset on every screen shape.
        ui.Label(panel, "Version", "v" + runtime.Services.App.Version, UiRect.At(new Vector2(1, 1), new Vector2(-14, -10), new Vector2(160, 22)),
            Theme.SmallSize - 2, Theme.TextDim, TextAlign.Right);
    }

    // ---------------------------------------------------------------- balance bar

    private static void BuildBalanceBar(UiBuilder ui, SceneObject canvas, OrientationLayout layout, MainMenuManager menu)
    {
        // Spans the top edge of the screen: the anchors give the full width, so Size adds 0 to it
        // and sets only the height.
        var bar = ui.Panel(canvas, "BalanceBar", new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, BarHeight),
        }, new Color(0.03f, 0.04f, 0.07f, 0.78f), 0);
        bar.GradientBottom = new Color(0.03f, 0.04f, 0.07f, 0.15f);
        bar.RaycastTarget = false;

        // Three pills and two gaps make a group 3 * 172 + 2 * 10 = 536 wide, with pills starting
        // at 0, 182 and 364. The group is held to the right end of the bar in landscape and
        // centred in portrait.
        const float pillW = 172f, gap = 10f;
        var group = ui.Node(bar.SceneObject, "Balances", new UiRect());
        layout.Add(group,
            UiRect.At(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(3 * pillW + 2 * gap, 44)),
            UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3 * pillW + 2 * gap, 44)));
        (string name, Picture icon, Color color, Action shop) [] pills =
        [
            ("Cash", Icons.Cash, Theme.Cash, menu._CashShopButton),
            ("Gold", Icons.Gold, Theme.Gold, menu._GoldShopButton),
            ("Energy", Icons.Energy, Theme.Energy, menu._EnergyShopButton),
        ];
        for (var i = 0; i < pills.Length; i++)
        {
            var (name, icon, color, shop) = pills[i];
            var pill = ui.Panel(group, name + "Balance", UiRect.At(new Vector2(0, 0.5f), new Vector2(i * (pillW + gap), 0), new Vector2(pillW, 40)),
                new Color(0.06f, 0.08f, 0.11f, 0.92f), 20, edge: true);
            pill.OutlineColor = color.WithAlpha(0.45f);
            ui.Icon(pill.SceneObject, "Icon", icon, UiRect.At(new Vector2(0, 0.5f), new Vector2(-6, 0), new Vector2(46, 46)));
            // The text gets 172 - 44 - 44 = 84 units: 44 on the left stay clear for the icon, and
            // 44 on the right for the plus button, which takes 32 and an inset of 4. The "0" is a
            // starting text.
            var text = ui.Label(pill.SceneObject, name.ToLowerInvariant() + "Text", "0",
                UiRect.At(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(pillW - 44 - 44, 36)), Theme.BodySize + 2, Theme.TextPrimary, TextAlign.Left, bold: true);
            // Links each label to its field by position in the array. The cases must follow the
            // order of the pills: if Cash and Gold changed places only above, the cash balance
            // would be written into the gold pill. Any pill after the second lands in energyText.
            switch (i)
            {
                case 0: menu.cashText = text; break;
                case 1: menu.goldText = text; break;
                default: menu.energyText = text; break;
            }
            ui.RoundButton(pill.SceneObject, name + "ShopButton", UiRect.At(new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(32, 32)),
                Icons.Plus, shop, ButtonStyle.Success, 0.5f);
        }
    }

    // ---------------------------------------------------------------- dialogs

    /// <summary>
    /// A dialog's card on landscape and square screens (both fit it) and the taller one a portrait screen gets,
    /// where the parts stack and the buttons grow to a thumb's size near the bottom.
    /// </summary>
    private readonly record struct DialogSize(Vector2 Wide, Vector2 Tall);

    /// <summary>A full-screen layer with a dark scrim and a card with a title; content goes on the layer, placed by the returned layout.</summary>
    private static (SceneObject panel, ScreenLayout at) Modal(UiBuilder ui, SceneObject canvas, string name, DialogSize size, Caption title, Color? accent = null)
    {
        // ScreenCard takes sizes for landscape, portrait and near-square screens, in that order.
        // Passing the wide size first and last is what makes square screens share the landscape
        // card.
        var (panel, at) = ScreenCard.Build(ui, canvas, name, size.Wide, size.Tall, size.Wide, accent);
        ScreenCard.Title(ui, panel, at, "Title", title, size.Wide, size.Tall, size.Wide, accent, acrossBand: true);
        return (panel, at);
    }

    /// <summary>Places a dialog's part: one box for landscape and square screens, one for portrait.</summary>
    private static T Put<T>(ScreenLayout at, T target, Box wide, Box tall) where T : class => at.Place(target, wide, tall, wide);

    /// <summary>A dialog's button; its icon keeps beside its caption however wide the button grows, and the caption grows with it on a portrait card.</summary>
    private static Button DialogButton(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, Box wide, Box tall, Caption caption, Action onClick,
        ButtonStyle style, Picture? icon, float fontSize)
    {
        // Works from the inside out: the button is made at its wide rectangle, Put registers both
        // boxes, and the caption is set to grow on tall cards. The icon is centred with the
        // caption afterwards, when the button has both.
        var b = at.GrowCaptionWhenTall(Put(at, ui.Button(panel, name, ScreenLayout.Rect(wide), caption, onClick, style, icon, fontSize), wide, tall));
        CentredIconCaption.On(b.SceneObject);
        return b;
    }

    /// <summary>
    /// Both shapes are 540 wide and differ only in height, so the builder below uses one width for
    /// both and separate heights.
    /// </summary>
    private static readonly DialogSize FirstTimeSize = new(new(540, 430), new(540, 660));

    private static SceneObject BuildFirstTime(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        // Boxes hold a centre and a size, measured from the middle of the card with y running
        // down. The top edge is therefore -h / 2: the wide message at -215 + 100 = -115 has its
        // centre 100 units below the card's top.
        var (w, h) = (FirstTimeSize.Wide.X, FirstTimeSize.Wide.Y);
        var th = FirstTimeSize.Tall.Y;
        var (panel, at) = Modal(ui, canvas, "firstTimePanel", FirstTimeSize, Caption.Of("firstTime.title"), Theme.Gold);
        var message = Put(at, ui.Label(panel, "Message", Caption.Of("firstTime.message"), new UiRect(), Theme.BodySize, Theme.TextSecondary),
            new Box(0, -h / 2 + 100, w - 60, 30), new Box(0, -th / 2 + 116, w - 60, 56));
        message.Wrap = true;
        (Picture icon, string amount, Caption label, Color color)[] items =
        [
            (Icons.Cash, "200", Caption.Of("item.cash"), Theme.Cash),
            (Icons.Gold, "20", Caption.Of("item.gold"), Theme.Gold),
            (Icons.Grenade, "5", Caption.Of("item.grenades"), Theme.TextPrimary),
            (Icons.HealthKit, "5", Caption.Of("item.healthKits"), Theme.TextPrimary),
            (Icons.Energy, "80", Caption.Of("item.energy"), Theme.Energy),
        ];
        // One row of five on a landscape card; three over two on a portrait one, larger.
        const float itemW = 92, gap = 8, tallW = 150, tallH = 146, tallGap = 14;
        // Centre of the first tile in a centred row. Five tiles and four gaps take 5 * 92 + 4 * 8
        // = 492, so the row starts at -246 and the first centre is -246 + 46 = -200. The others
        // follow at -100, 0, 100 and 200.
        var x0 = -(items.Length * itemW + (items.Length - 1) * gap) / 2 + itemW / 2;
        for (var i = 0; i < items.Length; i++)
        {
            var (icon, amount, label, color) = items[i];
            var x = x0 + i * (itemW + gap);
            // Portrait places: items 0 to 2 go to row 0, the rest to row 1, each row centred by
            // itself. The split assumes five items; a sixth would need the second row's count of 2
            // raised.
            var (row, inRow) = i < 3 ? (0, i) : (1, i - 3);
            var perRow = row == 0 ? 3 : 2;
            // Steps of 164 around the row's middle give -164, 0, 164 for three tiles and -82, 82
            // for two. Dividing by 2f matters: with whole numbers (2 - 1) / 2 would be 0 and push
            // the short row off centre.
            var tx = (inRow - (perRow - 1) / 2f) * (tallW + tallGap);
            // The first row's top edge lies 164 below the card's top: -330 + 164 + 73 gives a
            // centre of -93, and the second row follows 160 lower at 67. It ends at 140, above the
            // collect button, which starts at 206.
            var ty = -th / 2 + 164 + tallH / 2 + row * (tallH + tallGap);
            var card = Put(at, ui.Panel(panel, "Reward" + i, new UiRect(), Theme.PanelRaised, Theme.SmallRadius, edge: true),
                new Box(x, -10, itemW, 132), new Box(tx, ty, tallW, tallH));
            card.RaycastTarget = false;
            // The tile's contents keep to its middle, whatever its size.
            var content = ui.Node(card.SceneObject, "Content", UiRect.Centered(0, 0, itemW, 132));
            ui.Icon(content, "Icon", icon, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(58, 58)));
            // Shows the amount as text only. The collect handler gets none of these numbers, so a
            // change in the table above alters the caption and not the reward.
            ui.Label(content, "Amount", "+" + amount, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(itemW, 28)),
                Theme.BodySize + 2, color, bold: true);
            ui.Label(content, "Name", label, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(itemW, 22)),
                Theme.SmallSize, Theme.TextSecondary);
        }
        // Placed from the card's bottom edge: the wide centre is 215 - 62 = 153, which leaves 27
        // units under a 70-high button. The portrait one leaves 28 under a 96-high button.
        DialogButton(ui, at, panel, "CollectFirstTimeRewardButton", new Box(0, h / 2 - 62, 300, 70), new Box(0, th / 2 - 76, 460, 96),
            Caption.Of("firstTime.collect"), menu._CollectFirstTimeRewardButton, ButtonStyle.Success, Icons.Gift, Theme.ButtonSize + 2);
        return panel;
    }

    /// <summary>Width of the settings panel's rows.</summary>
    private const float RowW = 380f;

    // The settings panel: a small card on landscape and square screens, taller with bigger rows on portrait ones.
    private static readonly Vector2 SettingsCard = new(460, 450), TallSettingsCard = new(540, 560);

    /// <summary>
    /// Calls ScreenCard directly instead of Modal, so the card has no accent colour and its title
    /// does not ask for the band across. Rows are measured down from the card's top edge, with
    /// separate numbers for the tall card, so inserting a row means shifting those below it in both
    /// sets.
    /// </summary>
    private static SceneObject BuildSettings(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        var (w, h) = (SettingsCard.X, SettingsCard.Y);
        var (tw, th) = (TallSettingsCard.X, TallSettingsCard.Y);
        var (panel, at) = ScreenCard.Build(ui, canvas, "settingPanel", SettingsCard, TallSettingsCard, SettingsCard);
        // Does what Put does, bound to this panel's layout. It returns its target, so a part can
        // be created, placed and kept in one expression.
        T Place<T>(T target, Box landscape, Box tall) where T : class => at.Place(target, landscape, tall, landscape);
        ScreenCard.Title(ui, panel, at, "Title", Caption.Of("menu.settings"), SettingsCard, TallSettingsCard, SettingsCard);
        ScreenCard.Back(ui, panel, at, "BackToMainMenu", menu._BackToMainMenu, SettingsCard, TallSettingsCard, SettingsCard);
        const float tallRowW = 480;
        // Switch returns the off marker, and that is what the field holds. The lambda reads the
        // field when clicked, because the marker does not exist yet while the handler is being
        // passed in.
        menu.musicOFFButton = Switch(ui, at, panel, "MusicButton", "musicOFFButton", new Box(0, -h / 2 + 118, RowW, 62), new Box(0, -th / 2 + 130, tallRowW, 84),
            Caption.Of("settings.music"), Icons.Music, () => menu._MusicButton(menu.musicOFFButton));
        menu.soundOFFButton = Switch(ui, at, panel, "SoundButton", "soundOFFButton", new Box(0, -h / 2 + 196, RowW, 62), new Box(0, -th / 2 + 230, tallRowW, 84),
            Caption.Of("settings.sound"), Icons.SoundOn, () => menu._SoundButton(menu.soundOFFButton));
        // Kept in a variable since the same box is needed twice, once for the button's first
        // rectangle and once for its landscape place.
        var privacyBox = new Box(0, -h / 2 + 270, RowW, 54);
        var privacy = Place(ui.Button(panel, "PrivacyButton", ScreenLayout.Rect(privacyBox), Caption.Of("settings.privacy"), menu._PrivacyButton, ButtonStyle.Ghost, Icons.Shield, Theme.BodySize),
            privacyBox, new Box(0, -th / 2 + 326, tallRowW, 68));
        // Share and the host's buttons share one row, evenly, however many of the host's are shown.
        var row = Place(ui.Node(panel, "ShareRow", new UiRect()), new Box(0, -h / 2 + 336, RowW, 50), new Box(0, -th / 2 + 414, tallRowW, 64));
        // EvenRow spreads the children over the row, so the buttons put in it have a size but no
        // position of their own.
        row.AddComponent<EvenRow>();
        // Hangs on the canvas and not on the settings panel, so hiding the panel does not switch
        // it off. The main menu's share button looks for this same component when it is clicked.
        var share = ui.Runtime.CreateObject("SocialNetworks", canvas).AddComponent<SocialNetworks>();
        var shareButton = ui.Button(row, "ShareGameButton", new UiRect { Size = new(186, 50) }, Caption.Of("menu.share"), share.ShareURL, ButtonStyle.Ghost, Icons.Share, Theme.BodySize);
        // Adds the host's buttons to the row and returns only the more-games button, the one among
        // them with an icon to be centred beside its caption in the next line.
        var more = AdEvents(ui, canvas, row, privacy.SceneObject);
        foreach (var b in new[] { privacy.SceneObject, shareButton.SceneObject, more }) CentredIconCaption.On(b);
        // The desktop's own settings page, beside this panel's music and sound switches.
        var gear = new Box(w / 2 - 34, -h / 2 + 30, 44, 44);
        Place(ui.RoundButton(panel, "MoreSettingsButton", ScreenLayout.Rect(gear), Icons.Gear, () => SettingsPage.Open(ui.Runtime), ButtonStyle.Ghost, 0.55f),
            gear, new Box(tw / 2 - 34, -th / 2 + 30, 44, 44));
        Place(ui.Label(panel, "Version", "KESTREL STRIKE  v" + ui.Runtime.Services.App.Version, new UiRect(), Theme.SmallSize - 2, Theme.TextDim),
            new Box(0, h / 2 - 28, w - 40, 22), new Box(0, th / 2 - 30, tw - 40, 22));
        return panel;
    }

    /// <summary>The host-driven row: more games, contact and log-out, each shown only when the channel allows it.</summary>
    private static SceneObject AdEvents(UiBuilder ui, SceneObject canvas, SceneObject row, SceneObject privacy)
    {
        // On an always-active object, so the channel request goes out with the scene, not at the panel's first opening.
        var events = ui.Runtime.CreateObject("ADEvent", canvas).AddComponent<ADEvent>();
        // The privacy button belongs to BuildSettings and is only handed over here so that the
        // component can reach it. It is not hidden below with the other three.
        events.YsclBtn = privacy;
        events.MoreGame = ui.Button(row, "MoreGameButton", new UiRect { Size = new(186, 50) }, Caption.Of("menu.moreGames"), events.More, ButtonStyle.Ghost, Icons.More, Theme.BodySize).SceneObject;
        events.Email = ui.Button(row, "EmailButton", new UiRect { Size = new(186, 50) }, Caption.Of("settings.contact"), events.Contact, ButtonStyle.Ghost, null, Theme.BodySize).SceneObject;
        events.LogoutBtn = ui.Button(row, "LogoutButton", new UiRect { Size = new(186, 50) }, Caption.Of("settings.logout"), events.Logout, ButtonStyle.Danger, null, Theme.BodySize).SceneObject;
        // Hidden until the host's channel settings allow them.
        events.MoreGame.SetActive(false);
        events.Email.SetActive(false);
        events.LogoutBtn.SetActive(false);
        return events.MoreGame;
    }

    /// <summary>A settings switch: the button shows "on"; its off-marker child covers it while the setting is off.</summary>
    private static SceneObject Switch(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, string markerName, Box landscape, Box tall,
        Caption caption, Picture icon, Action onClick)
    {
        // The button gets no caption of its own, because a caption set by ui.Button could not be
        // lined up here with the icon and the pill. The label is a child starting at x 68, after
        // the icon that spans 16 to 54.
        var b = at.Place(ui.Button(panel, name, ScreenLayout.Rect(landscape), "", onClick, ButtonStyle.Secondary), landscape, tall, landscape);
        var o = b.SceneObject;
        ui.Icon(o, "Icon", icon, UiRect.At(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(38, 38)));
        ui.Label(o, "Label", caption, UiRect.At(new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(140, 36)), Theme.ButtonSize, Theme.TextPrimary, TextAlign.Left, bold: true);
        // Stays in place whatever the setting is. The off state is shown only by laying the marker
        // over it, so nothing here is switched when the setting changes.
        var on = ui.Panel(o, "On", UiRect.At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(84, 38)), Theme.Success, 19);
        on.RaycastTarget = false;
        ui.Label(on.SceneObject, "Label", Caption.Of("settings.on"), UiRect.Stretch(), Theme.BodySize, Theme.TextPrimary, bold: true);

        // One node holds everything that means "off", so showing or hiding this single object
        // flips the whole switch. It is made after the other children in order to lie on top of
        // them.
        var marker = ui.Node(o, markerName, UiRect.Stretch());
        var dim = ui.Panel(marker, "Dim", UiRect.Stretch(), new Color(0.02f, 0.03f, 0.05f, 0.5f), Theme.Radius);
        dim.RaycastTarget = false;
        // Has the same anchor, offset and size as the "On" pill and hides it completely. Move or
        // resize the two together, or the edge of the green one shows.
        var off = ui.Panel(marker, "Off", UiRect.At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(84, 38)), Theme.Danger, 19);
        off.RaycastTarget = false;
        ui.Label(off.SceneObject, "Label", Caption.Of("settings.off"), UiRect.Stretch(), Theme.BodySize, Theme.TextPrimary, bold: true);
        ui.Icon(marker, "Slash", Icons.Close, UiRect.At(new Vector2(0, 0.5f), new Vector2(30, 8), new Vector2(24, 24)), Theme.Danger);
        return marker;
    }

    /// <summary>
    /// Both sizes differ here, so the builder takes width and height from each. The tall card has
    /// room for two stacked buttons 460 wide, which would not fit the 440 of the wide card.
    /// </summary>
    private static readonly DialogSize QuitSize = new(new(440, 370), new(540, 640));

    private static SceneObject BuildQuit(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        var (w, h) = (QuitSize.Wide.X, QuitSize.Wide.Y);
        var (tw, th) = (QuitSize.Tall.X, QuitSize.Tall.Y);
        var (panel, at) = Modal(ui, canvas, "quitPanel", QuitSize, Caption.Of("quit.title"), Theme.Danger);
        var message = Put(at, ui.Label(panel, "Message", Caption.Of("quit.message"), new UiRect(), Theme.BodySize + 2, Theme.TextPrimary),
            new Box(0, -h / 2 + 92, w - 60, 34), new Box(0, -th / 2 + 112, tw - 60, 56));
        message.Wrap = true;
        // The banner has its own boxes for each shape: on the wide card it covers y -49 to 55,
        // between the message above and the buttons, which start at 96. On the tall card it ends
        // at -2, and the upper button starts at 100.
        Put(at, PromoBanner(ui, panel), new Box(0, -h / 2 + 188, 364, 104), new Box(0, -th / 2 + 250, 476, 136));
        // Landscape: side by side, the way out on the left. Portrait: stacked, the way out on top, staying under the thumb.
        DialogButton(ui, at, panel, "YesButton", new Box(-100, h / 2 - 58, 170, 62), new Box(0, th / 2 - 178, 460, 84),
            Caption.Of("menu.quit"), menu._YesButton, ButtonStyle.Danger, Icons.Quit, Theme.ButtonSize);
        var no = DialogButton(ui, at, panel, "NoButton", new Box(100, h / 2 - 58, 170, 62), new Box(0, th / 2 - 74, 460, 84),
            Caption.Of("quit.stay"), menu._BackToMainMenu, ButtonStyle.Secondary, null, Theme.ButtonSize);
        // Esc in this dialog acts as the stay button. As Esc on the main menu opens the dialog,
        // pressing it a second time goes back and does not quit.
        no.IsBack = true;
        return panel;
    }

    /// <summary>The other games of the studio, rotating; a tap opens the one on show in the store.</summary>
    private static Image PromoBanner(UiBuilder ui, SceneObject panel)
    {
        // The frame shows through as a border: the picture inside is inset by 2 units on each
        // side, and its corner radius is smaller by the same 2 so that the curves stay parallel.
        var image = ui.Panel(panel, "CrossPromoBanner", new UiRect(), Theme.PanelEdge, Theme.SmallRadius);
        var frame = image.SceneObject;
        var banner = frame.AddComponent<CrossPromoBanner>();
        var picture = ui.Panel(frame, "ad", UiRect.Stretch(2), Color.White, Theme.SmallRadius - 2);
        // The banner starts with picture 0 here and title 0 below, so PromoArt.All and
        // CrossPromoBanner.Games each need at least one entry, and their first entries must belong
        // to the same game.
        picture.Picture = PromoArt.All[0];
        picture.RaycastTarget = false;
        banner.ad = picture;
        banner.ads.AddRange(PromoArt.All);
        var tag = ui.Panel(frame, "Tag", UiRect.At(new Vector2(0, 0), new Vector2(10, 10), new Vector2(96, 20)), new Color(0, 0, 0, 0.55f), 6);
        tag.RaycastTarget = false;
        ui.Label(tag.SceneObject, "Label", Caption.Of("promo.tag"), UiRect.Stretch(), Theme.SmallSize - 3, Theme.Accent, bold: true);
        // The name of the game on show, and a call to play it, on the picture's darker left side.
        var name = ui.Label(frame, "GameTitle", CrossPromoBanner.Games[0].Title, UiRect.At(new Vector2(0, 0), new Vector2(12, 34), new Vector2(180, 30)),
            Theme.ButtonSize - 2, Theme.TextPrimary, TextAlign.Left, bold: true);
        name.Shadow = true;
        banner.titleText = name;
        var play = ui.Panel(frame, "PlayTag", UiRect.At(new Vector2(0, 0), new Vector2(12, 68), new Vector2(100, 24)), Theme.Success, 12);
        play.GradientBottom = Theme.SuccessDark;
        play.RaycastTarget = false;
        ui.Label(play.SceneObject, "Label", Caption.Of("promo.play"), UiRect.Stretch(), Theme.SmallSize - 2, Theme.TextPrimary, bold: true);
        // The click belongs to the frame itself, which makes the whole banner one button. The
        // picture and the tag panels over it are out of hit testing, so a tap on them reaches the
        // frame.
        var button = frame.AddComponent<Button>();
        button.OnClick = banner.PromoButton;
        return image;
    }

    // ---------------------------------------------------------------- shops

    private static readonly DialogSize ShopSize = new(new(540, 420), new(540, 800));

    /// <summary>Where a shop's two offers stand: side by side on a landscape card, one over the other on a portrait one.</summary>
    private static (Box wide, Box tall) ShopCard(int slot) =>
        (new Box(slot == 0 ? -130 : 130, 34, 240, 290), new Box(0, slot == 0 ? -160 : 200, 480, 340));

    /// <summary>An offer's button, along the bottom of its card.</summary>
    private static (Box wide, Box tall) ShopButton(int slot)
    {
        // Derived from the card's box, so a moved card takes its button along. For slot 0 the wide
        // card is centred at y 34 and 290 high: 34 + 145 - 50 = 129. On the tall card it is -160 +
        // 170 - 56 = -46, and for slot 1 it is 314.
        var (wide, tall) = ShopCard(slot);
        return (new Box(wide.X, wide.Y + wide.H / 2 - 50, 200, 58), new Box(tall.X, tall.Y + tall.H / 2 - 56, 420, 80));
    }

    /// <summary>
    /// The canvas argument is the shared "Shops" node in the calls from Build. The cards callback
    /// runs last, when the frame exists, and must place its offers with the layout it is given,
    /// which belongs to this shop alone.
    /// </summary>
    private static SceneObject BuildShop(UiBuilder ui, SceneObject canvas, string name, Caption title, Action back, string backName,
        Action<UiBuilder, ScreenLayout, SceneObject> cards)
    {
        var (panel, at) = Modal(ui, canvas, name, ShopSize, title);
        ScreenCard.Back(ui, panel, at, backName, back, ShopSize.Wide, ShopSize.Tall, ShopSize.Wide);
        cards(ui, at, panel);
        return panel;
    }

    /// <summary>
    /// Draws the plate of one offer; slot 0 is the left or upper place and any other value the
    /// right or lower one. The offer's button is not a child of the plate but its sibling on the
    /// panel, so the card has to be created first or it would cover the button.
    /// </summary>
    private static Image Card(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, int slot)
    {
        var (wide, tall) = ShopCard(slot);
        var card = Put(at, ui.Panel(panel, name, new UiRect(), Theme.PanelRaised, Theme.Radius, edge: true), wide, tall);
        card.GradientBottom = Theme.Panel;
        card.RaycastTarget = false;
        return card;
    }

    /// <summary>
    /// One offer paid for by watching a video. The button's name also names the plate, with "Card"
    /// added, which keeps the plates of different offers apart in the object tree.
    /// </summary>
    private static void VideoCard(UiBuilder ui, ScreenLayout at, SceneObject panel, string buttonName, int slot, Picture icon, string amount, Caption unit, Action onClick)
    {
        var card = Card(ui, at, panel, buttonName + "Card", slot).SceneObject;
        ui.Label(card, "Badge", Caption.Of("shop.free"), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 26)), Theme.SmallSize, Theme.Success, bold: true);
        CardIcon(ui, at, card, "Icon", icon, 0, 96);
        CardAmount(ui, at, card, Caption.Of("common.amountOf", amount, unit));
        var (wide, tall) = ShopButton(slot);
        DialogButton(ui, at, panel, buttonName, wide, tall, Caption.Of("shop.watchVideo"), onClick, ButtonStyle.Success, Icons.Video, Theme.BodySize);
    }

    // A card's picture and amount: larger on a portrait card, which has the room.
    private static void CardIcon(UiBuilder ui, ScreenLayout at, SceneObject card, string name, Picture icon, float x, float size, Color? tint = null, float y = 44)
    {
        // Scales the size and the offset from the centre, but keeps the top margin of 44: only the
        // part of y beyond 44 grows. The second energy icon (x 26, y 60, size 72) becomes x 33.8,
        // y 44 + 16 * 1.3 = 64.8, size 93.6.
        const float grow = 1.3f;
        var top = new Vector2(0.5f, 0);
        at.Place(ui.Icon(card, name, icon, new UiRect(), tint), UiRect.At(top, new(x, y), new(size, size)),
            UiRect.At(top, new(x * grow, 44 + (y - 44) * grow), new(size * grow, size * grow)), UiRect.At(top, new(x, y), new(size, size)));
    }

    /// <summary>
    /// The offsets follow from the 96-unit icon that the callers draw above. It ends at 44 + 96 =
    /// 140 on a wide card and at 168.8 on a tall one, so the text starts at 146 and 176.
    /// </summary>
    private static void CardAmount(UiBuilder ui, ScreenLayout at, SceneObject card, Caption text)
    {
        var top = new Vector2(0.5f, 0);
        var wide = UiRect.At(top, new(0, 146), new(220, 36));
        at.Place(ui.Label(card, "Amount", text, new UiRect(), Theme.HeadingSize * 0.9f, Theme.TextPrimary, bold: true),
            wide, UiRect.At(top, new(0, 176), new(440, 40)), wide);
    }

    /// <summary>
    /// A card with text and no button, so the body may use the space where the other cards have
    /// theirs. It ends at 266 of 290 on a wide card and at 312 of 340 on a tall one.
    /// </summary>
    private static void InfoCard(UiBuilder ui, ScreenLayout at, SceneObject panel, int slot, Picture icon, Caption heading, Caption body)
    {
        var card = Card(ui, at, panel, "InfoCard", slot).SceneObject;
        var top = new Vector2(0.5f, 0);
        CardIcon(ui, at, card, "Icon", icon, 0, 84, Theme.TextSecondary);
        var headingWide = UiRect.At(top, new(0, 146), new(220, 32));
        at.Place(ui.Label(card, "Heading", heading, new UiRect(), Theme.ButtonSize, Theme.TextPrimary, bold: true),
            headingWide, UiRect.At(top, new(0, 166), new(440, 36)), headingWide);
        var bodyWide = UiRect.At(top, new(0, 186), new(200, 80));
        var t = at.Place(ui.Label(card, "Body", body, new UiRect(), Theme.SmallSize, Theme.TextSecondary),
            bodyWide, UiRect.At(top, new(0, 212), new(400, 100)), bodyWide);
        t.Wrap = true;
        // Text of one or two lines starts right under the heading instead of floating in the
        // middle of its box.
        t.VAlign = TextVAlign.Top;
    }

    /// <summary>
    /// Buys energy with gold. Unlike the video cards, the amount and the price shown come from
    /// MainMenuManager's own values, so they follow a change made there.
    /// </summary>
    private static void BuyEnergyCard(UiBuilder ui, ScreenLayout at, SceneObject panel, int slot, MainMenuManager menu)
    {
        var card = Card(ui, at, panel, "BuyEnergyCard", slot).SceneObject;
        ui.Label(card, "Badge", Caption.Of("shop.bestValue"), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 26)), Theme.SmallSize, Theme.Accent, bold: true);
        CardIcon(ui, at, card, "Icon", Icons.Energy, -16, 96);
        // Created after the larger icon, so it overlaps it in front. The lower y and smaller size
        // set the two apart.
        CardIcon(ui, at, card, "Icon2", Icons.Energy, 26, 72, y: 60);
        CardAmount(ui, at, card, Caption.Of("common.amountOf", "+" + MainMenuManager.EnergyPurchased, Caption.Of("item.energy")));
        var (wide, tall) = ShopButton(slot);
        // The price alone is the caption, and the gold icon tells the currency. The invariant
        // culture keeps the number's form the same whatever the system's regional settings are.
        DialogButton(ui, at, panel, "BuyEnergyButton", wide, tall, MainMenuManager.EnergyPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            menu._BuyEnergyButton, ButtonStyle.Primary, Icons.Gold, Theme.ButtonSize);
    }

    // ---------------------------------------------------------------- covering offers

    private static readonly DialogSize MegaPackSize = new(new(560, 450), new(540, 860));

    private static SceneObject BuildMegaPack(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        // Only the heights are needed by name: they place the button for both weapons against the
        // card's bottom edge. The weapon cards carry their complete boxes in the table below.
        var h = MegaPackSize.Wide.Y;
        var th = MegaPackSize.Tall.Y;
        var (panel, at) = Modal(ui, canvas, "megaPackPanel", MegaPackSize, Caption.Of("mega.title"), Theme.Gold);
        ScreenCard.Close(ui, panel, at, "CloseMegaPackPanel", menu._CloseMegaPackPanel, MegaPackSize.Wide, MegaPackSize.Tall, MegaPackSize.Wide);
        // Side by side on a landscape card, one over the other on a portrait one.
        (string id, Caption kind, string button, Action click, Box wide, Box tall)[] weapons =
        [
            ("MK16", Caption.Of("weaponClass.assaultRifle"), "FreeMK16Button", menu._FreeMK16Button, new Box(-134, -24, 250, 236), new Box(0, -205, 480, 300)),
            ("DragonOv", Caption.Of("weaponClass.sniperRifle"), "FreeDragonOvButton", menu._FreeDragonOvButton, new Box(134, -24, 250, 236), new Box(0, 115, 480, 300)),
        ];
        var top = new Vector2(0.5f, 0);
        // Each row of the table gives one card and its own button. On the tall panel the cards
        // cover y -355 to -55 and -35 to 265, and the button for both starts at 292, so a third
        // weapon would need a new arrangement.
        foreach (var (id, kind, button, click, wide, tall) in weapons)
        {
            var card = Put(at, ui.Panel(panel, id + "Card", new UiRect(), Theme.PanelRaised, Theme.Radius, edge: true), wide, tall);
            card.OutlineColor = Theme.Gold.WithAlpha(0.5f);
            card.RaycastTarget = false;
            var o = card.SceneObject;
            // Places a part by its distance from the card's top centre, with one position for wide
            // and square screens and one for tall. It returns the part, so the caller can go on
            // setting it up.
            T InCard<T>(T part, float y, Vector2 size, float tallY, Vector2 tallSize) where T : class =>
                at.Place(part, UiRect.At(top, new(0, y), size), UiRect.At(top, new(0, tallY), tallSize), UiRect.At(top, new(0, y), size));
            // The weapon's own shop picture, on a pale plate: the guns are dark metal on a dark card.
            var plate = InCard(ui.Panel(o, "Plate", new UiRect(), new Color(0.78f, 0.85f, 0.92f, 0.22f), Theme.SmallRadius), 10, new(226, 88), 12, new(420, 130));
            plate.RaycastTarget = false;
            // The id serves as object name, visible weapon name and key for the picture. An id
            // with no picture gives null here, and the general gun icon takes its place.
            ui.Icon(plate.SceneObject, "Gun", WeaponPictures.Of(id) ?? Icons.Gun, UiRect.Stretch(4));
            InCard(ui.Label(o, "Name", id, new UiRect(), Theme.HeadingSize * 0.8f, Theme.TextPrimary, bold: true), 100, new(230, 32), 150, new(420, 34));
            // Must end above the button laid over the card's lower part. On a wide card it ends at
            // 133 + 42 = 175 and the button starts at 182; on a tall one the figures are 226 and
            // 228.
            var about = InCard(ui.Label(o, "Kind", Caption.Of("mega.weaponKind", kind), new UiRect(), Theme.SmallSize, Theme.TextSecondary), 133, new(214, 42), 186, new(420, 40));
            about.Wrap = true;
            about.VAlign = TextVAlign.Top;
            // Added to the panel, not to the card, so its box is worked out from the card's. For
            // the first weapon the wide centre is -24 + 118 - 32 = 62, and the tall one is -205 +
            // 150 - 40 = -95.
            DialogButton(ui, at, panel, button, new Box(wide.X, wide.Y + wide.H / 2 - 32, 190, 44), new Box(tall.X, tall.Y + tall.H / 2 - 40, 320, 64),
                Caption.Of("shop.watchVideo"), click, ButtonStyle.Secondary, Icons.Video, Theme.SmallSize + 1);
        }
        DialogButton(ui, at, panel, "mega_packButton", new Box(0, h / 2 - 56, 360, 70), new Box(0, th / 2 - 90, 460, 96), Caption.Of("mega.takeBoth"), menu._mega_packButton,
            ButtonStyle.Primary, Icons.Video, Theme.ButtonSize + 2);
        return panel;
    }

    // Wide and tall enough to cover the welcome card it may sit on.
    private static readonly DialogSize OfferSize = new(new(560, 450), new(540, 680));

    private static SceneObject BuildAdPanel(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        // The width is taken from the wide card only and used for both shapes: the texts are 560 -
        // 60 = 500 wide, which still leaves 20 units at each side of the 540-wide tall card.
        var (w, h) = (OfferSize.Wide.X, OfferSize.Wide.Y);
        var th = OfferSize.Tall.Y;
        var (panel, at) = Modal(ui, canvas, "AdPanel", OfferSize, Caption.Of("offer.title"), Theme.Gold);
        ScreenCard.Close(ui, panel, at, "CloseAdPanel", menu.CloseAdPanel, OfferSize.Wide, OfferSize.Tall, OfferSize.Wide);
        // The glow, the gold and the gift overlap, so they are created from back to front. The
        // radius of 120 is half the tall glow's 240, which makes it a full circle there.
        var glow = Put(at, ui.Panel(panel, "Glow", new UiRect(), Theme.Gold.WithAlpha(0.12f), 120), new Box(0, -44, 170, 170), new Box(0, -130, 240, 240));
        glow.RaycastTarget = false;
        Put(at, ui.Icon(panel, "Gold", Icons.Gold, new UiRect()), new Box(-26, -50, 110, 110), new Box(-36, -138, 150, 150));
        Put(at, ui.Icon(panel, "Gift", Icons.Gift, new UiRect()), new Box(40, -30, 96, 96), new Box(56, -106, 130, 130));
        var offer = Put(at, ui.Label(panel, "Offer", Caption.Of("offer.message"), new UiRect(), Theme.BodySize + 2, Theme.TextPrimary, bold: true),
            new Box(0, 66, w - 60, 32), new Box(0, 40, w - 60, 64));
        offer.Wrap = true;
        var hint = Put(at, ui.Label(panel, "Hint", Caption.Of("offer.hint"), new UiRect(), Theme.SmallSize, Theme.TextSecondary),
            new Box(0, 98, w - 60, 24), new Box(0, 100, w - 60, 48));
        hint.Wrap = true;
        // Runs the same handler as the gold shop's video button, so the two offers give the same
        // thing. The panel is closed first, so it does not stay on top of what that handler brings
        // up.
        DialogButton(ui, at, panel, "ClaimOfferButton", new Box(0, h / 2 - 56, 300, 64), new Box(0, th / 2 - 80, 460, 96), Caption.Of("offer.claim"), () =>
        {
            menu.CloseAdPanel();
            menu._FreeGoldButton();
        }, ButtonStyle.Primary, Icons.Video, Theme.ButtonSize);
        return panel;
    }
}
