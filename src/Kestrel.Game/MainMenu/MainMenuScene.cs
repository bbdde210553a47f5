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
    private const float BarHeight = 64f;

    public static void Build(GameRuntime runtime, Scene scene)
    {
        var ui = new UiBuilder(runtime);
        var menu = runtime.CreateObject("MainMenuManager").AddComponent<MainMenuManager>();

        var music = runtime.CreateObject("BackgroundMusic").AddComponent<AudioSource>();
        music.Clip = SoundSynth.MenuTheme;
        music.Loop = true;
        music.Volume = 0.55f;
        music.PlayOnAwake = true;

        var canvas = ui.Canvas("MenuCanvas", 0);
        var layout = canvas.AddComponent<OrientationLayout>();

        var sky = ui.Panel(canvas, "SkyFill", UiRect.Stretch(), MenuArt.SkyTop, 0);
        sky.RaycastTarget = false;
        var backdrop = ui.Icon(canvas, "Backdrop", MenuArt.Backdrop, new UiRect
        {
            AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1),
            Size = new(MenuArt.BackdropWidth * 4 / 3f, MenuArt.BackdropHeight * 4 / 3f),
        });
        backdrop.PreserveAspect = false;
        var shade = ui.Panel(canvas, "GroundShade", new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, 220),
        }, new Color(0, 0, 0, 0), 0);
        shade.GradientBottom = new Color(0.01f, 0.01f, 0.03f, 0.75f);
        shade.RaycastTarget = false;

        menu.character = ui.Icon(canvas, "character", MenuArt.Soldier, new UiRect()).SceneObject;
        layout.Add(menu.character,
            UiRect.At(new Vector2(1, 1), new Vector2(-70, -6), new Vector2(250, 500)),
            UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(220, 440)),
            // Near-square: smaller, in the corner right of the button column and below the title.
            UiRect.At(new Vector2(1, 1), new Vector2(-10, -6), new Vector2(165, 330)));

        BuildMainPanel(ui, canvas, layout, menu, runtime);

        menu.settingPanel = BuildSettings(ui, canvas, menu);
        menu.quitPanel = BuildQuit(ui, canvas, menu);
        menu.weaponUpgradePanel = WeaponUpgradeScreen.Build(ui, canvas);
        menu.weaponShopPanel = WeaponShopScreen.Build(ui, canvas, menu, menu.weaponUpgradePanel);
        menu.weaponUpgradePanel.GetComponent<WeaponUpgradeManager>()!.weaponShopPanel = menu.weaponShopPanel;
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
        menu.cashShopPanel = BuildShop(ui, shops, "cashShopPanel", Caption.Of("shop.cash.title"), menu._BackFromCashShopButton, "BackFromCashShopButton",
            (ui, p) =>
            {
                VideoCard(ui, p, "FreeCashButton", -130, Icons.Cash, "+50", Caption.Of("item.cash"), menu._FreeCashButton);
                InfoCard(ui, p, 130, Icons.Shield, Caption.Of("shop.cash.infoHeading"), Caption.Of("shop.cash.infoBody"));
            });
        menu.energyShopPanel = BuildShop(ui, shops, "energyShopPanel", Caption.Of("shop.energy.title"), menu._BackFromEnergyShopButton, "BackFromEnergyShopButton",
            (ui, p) =>
            {
                VideoCard(ui, p, "FreeEnergyButton", -130, Icons.Energy, "+10", Caption.Of("item.energy"), menu._FreeEnergyButton);
                BuyEnergyCard(ui, p, 130, menu);
            });
        menu.goldShopPanel = BuildShop(ui, shops, "goldShopPanel", Caption.Of("shop.gold.title"), menu._BackFromGoldShopButton, "BackFromGoldShopButton",
            (ui, p) =>
            {
                VideoCard(ui, p, "FreeGoldButton", -130, Icons.Gold, "+20", Caption.Of("item.gold"), menu._FreeGoldButton);
                InfoCard(ui, p, 130, Icons.Wheel, Caption.Of("shop.gold.infoHeading"), Caption.Of("shop.gold.infoBody"));
            });

        BuildBalanceBar(ui, canvas, layout, menu);
        menu.megaPackPanel = BuildMegaPack(ui, canvas, menu);
        menu.AdPanel = BuildAdPanel(ui, canvas, menu);

        foreach (var p in menu.MainPanels) p.SetActive(false);
        menu.megaPackPanel.SetActive(false);
        menu.AdPanel.SetActive(false);
        NativeAdViews.Build(ui);
        layout.ApplyNow();
    }

    // Dialog cards sit below the centre, clear of the balance bar, as the full-screen cards do.
    private static UiRect C(float x, float y, float w, float h) => ScreenLayout.Centered(x, y, w, h);

    // ---------------------------------------------------------------- main menu

    private static void BuildMainPanel(UiBuilder ui, SceneObject canvas, OrientationLayout layout, MainMenuManager menu, GameRuntime runtime)
    {
        var panel = ui.Node(canvas, "mainMenuPanel", UiRect.Stretch());
        menu.mainMenuPanel = panel;
        var topLeft = new Vector2(0, 0);
        var topCentre = new Vector2(0.5f, 0);
        UiRect L(float x, float y, float w, float h) => new() { AnchorMin = topLeft, AnchorMax = topLeft, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) };
        UiRect P(float x, float y, float w, float h) => new() { AnchorMin = topCentre, AnchorMax = topCentre, Pivot = new(0.5f, 0), Position = new(x, y), Size = new(w, h) };

        // Title block: emblem beside the name and the tagline.
        var logo = ui.Node(panel, "Logo", new UiRect());
        layout.Add(logo, L(44, 84, 470, 100), P(0, 80, 470, 100));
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
        layout.Add(play.SceneObject, L(48, 206, columnW, 84), P(0, 654, columnW, 84));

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
            var x = i * (tileW + tileGap);
            layout.Add(b.SceneObject, L(48 + x, 302, tileW, 104), P(-columnW / 2 + tileW / 2 + x, 752, tileW, 104));
        }

        const float round = 54f;
        var roundGap = (columnW - 6 * round) / 5;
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
            var x = i * (round + roundGap);
            layout.Add(b.SceneObject, L(48 + x, 424, round, round), P(-columnW / 2 + round / 2 + x, 874, round, round));
        }

        signIn = SignInScreen.Build(ui, canvas);

        ui.Label(panel, "Version", "v" + runtime.Services.App.Version, UiRect.At(new Vector2(1, 1), new Vector2(-14, -10), new Vector2(160, 22)),
            Theme.SmallSize - 2, Theme.TextDim, TextAlign.Right);
    }

    // ---------------------------------------------------------------- balance bar

    private static void BuildBalanceBar(UiBuilder ui, SceneObject canvas, OrientationLayout layout, MainMenuManager menu)
    {
        var bar = ui.Panel(canvas, "BalanceBar", new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, BarHeight),
        }, new Color(0.03f, 0.04f, 0.07f, 0.78f), 0);
        bar.GradientBottom = new Color(0.03f, 0.04f, 0.07f, 0.15f);
        bar.RaycastTarget = false;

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
            var text = ui.Label(pill.SceneObject, name.ToLowerInvariant() + "Text", "0",
                UiRect.At(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(pillW - 44 - 44, 36)), Theme.BodySize + 2, Theme.TextPrimary, TextAlign.Left, bold: true);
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

    /// <summary>A full-screen layer with a dark scrim and a centred card with a title; content goes on the layer.</summary>
    private static SceneObject Modal(UiBuilder ui, SceneObject canvas, string name, float w, float h, Caption title, Color? accent = null)
    {
        var panel = ui.Scrim(canvas, name).SceneObject;
        var card = ui.Panel(panel, "Card", C(0, 0, w, h), Theme.Panel, Theme.Radius, edge: true);
        card.GradientBottom = Color.Hex(0x121920);
        var band = ui.Panel(panel, "TitleBand", C(0, -h / 2 + 30, w, 60), Theme.PanelRaised, Theme.Radius);
        band.RaycastTarget = false;
        ui.Panel(panel, "TitleRule", C(0, -h / 2 + 60, w - 2, 2), (accent ?? Theme.Accent).WithAlpha(0.7f), 0).RaycastTarget = false;
        ui.Label(panel, "Title", title, C(0, -h / 2 + 30, w - 140, 44), Theme.HeadingSize * 0.85f, accent ?? Theme.Accent, bold: true);
        return panel;
    }

    private static Button BackButton(UiBuilder ui, SceneObject panel, string name, float w, float h, Action onClick)
    {
        var b = ui.RoundButton(panel, name, C(-w / 2 + 34, -h / 2 + 30, 44, 44), Icons.Back, onClick, ButtonStyle.Ghost, 0.5f);
        b.IsBack = true;
        return b;
    }

    private static Button CloseButton(UiBuilder ui, SceneObject panel, string name, float w, float h, Action onClick)
    {
        var b = ui.RoundButton(panel, name, C(w / 2 - 34, -h / 2 + 30, 44, 44), Icons.Close, onClick, ButtonStyle.Danger, 0.45f);
        b.IsBack = true;
        return b;
    }

    private static SceneObject BuildFirstTime(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        const float w = 540, h = 430;
        var panel = Modal(ui, canvas, "firstTimePanel", w, h, Caption.Of("firstTime.title"), Theme.Gold);
        ui.Label(panel, "Message", Caption.Of("firstTime.message"), C(0, -h / 2 + 100, w - 60, 30), Theme.BodySize, Theme.TextSecondary);
        (Picture icon, string amount, Caption label, Color color)[] items =
        [
            (Icons.Cash, "200", Caption.Of("item.cash"), Theme.Cash),
            (Icons.Gold, "20", Caption.Of("item.gold"), Theme.Gold),
            (Icons.Grenade, "5", Caption.Of("item.grenades"), Theme.TextPrimary),
            (Icons.HealthKit, "5", Caption.Of("item.healthKits"), Theme.TextPrimary),
            (Icons.Energy, "80", Caption.Of("item.energy"), Theme.Energy),
        ];
        const float itemW = 92, gap = 8;
        var x0 = -(items.Length * itemW + (items.Length - 1) * gap) / 2 + itemW / 2;
        for (var i = 0; i < items.Length; i++)
        {
            var (icon, amount, label, color) = items[i];
            var x = x0 + i * (itemW + gap);
            var card = ui.Panel(panel, "Reward" + i, C(x, -10, itemW, 132), Theme.PanelRaised, Theme.SmallRadius, edge: true);
            card.RaycastTarget = false;
            ui.Icon(card.SceneObject, "Icon", icon, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(58, 58)));
            ui.Label(card.SceneObject, "Amount", "+" + amount, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(itemW, 28)),
                Theme.BodySize + 2, color, bold: true);
            ui.Label(card.SceneObject, "Name", label, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(itemW, 22)),
                Theme.SmallSize, Theme.TextSecondary);
        }
        ui.Button(panel, "CollectFirstTimeRewardButton", C(0, h / 2 - 62, 300, 70), Caption.Of("firstTime.collect"), menu._CollectFirstTimeRewardButton,
            ButtonStyle.Success, Icons.Gift, Theme.ButtonSize + 2);
        return panel;
    }

    /// <summary>Width of the settings panel's rows.</summary>
    private const float RowW = 380f;

    // The settings panel: a small card on landscape and square screens, taller with bigger rows on portrait ones.
    private static readonly Vector2 SettingsCard = new(460, 450), TallSettingsCard = new(540, 560);

    private static SceneObject BuildSettings(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        var (w, h) = (SettingsCard.X, SettingsCard.Y);
        var (tw, th) = (TallSettingsCard.X, TallSettingsCard.Y);
        var (panel, at) = ScreenCard.Build(ui, canvas, "settingPanel", SettingsCard, TallSettingsCard, SettingsCard);
        T Place<T>(T target, Box landscape, Box tall) where T : class => at.Place(target, landscape, tall, landscape);
        ScreenCard.Title(ui, panel, at, "Title", Caption.Of("menu.settings"), SettingsCard, TallSettingsCard, SettingsCard);
        ScreenCard.Back(ui, panel, at, "BackToMainMenu", menu._BackToMainMenu, SettingsCard, TallSettingsCard, SettingsCard);
        const float tallRowW = 480;
        menu.musicOFFButton = Switch(ui, at, panel, "MusicButton", "musicOFFButton", new Box(0, -h / 2 + 118, RowW, 62), new Box(0, -th / 2 + 130, tallRowW, 84),
            Caption.Of("settings.music"), Icons.Music, () => menu._MusicButton(menu.musicOFFButton));
        menu.soundOFFButton = Switch(ui, at, panel, "SoundButton", "soundOFFButton", new Box(0, -h / 2 + 196, RowW, 62), new Box(0, -th / 2 + 230, tallRowW, 84),
            Caption.Of("settings.sound"), Icons.SoundOn, () => menu._SoundButton(menu.soundOFFButton));
        var privacyBox = new Box(0, -h / 2 + 270, RowW, 54);
        var privacy = Place(ui.Button(panel, "PrivacyButton", ScreenLayout.Rect(privacyBox), Caption.Of("settings.privacy"), menu._PrivacyButton, ButtonStyle.Ghost, Icons.Shield, Theme.BodySize),
            privacyBox, new Box(0, -th / 2 + 326, tallRowW, 68));
        // Share and the host's buttons share one row, evenly, however many of the host's are shown.
        var row = Place(ui.Node(panel, "ShareRow", new UiRect()), new Box(0, -h / 2 + 336, RowW, 50), new Box(0, -th / 2 + 414, tallRowW, 64));
        row.AddComponent<EvenRow>();
        var share = ui.Runtime.CreateObject("SocialNetworks", canvas).AddComponent<SocialNetworks>();
        var shareButton = ui.Button(row, "ShareGameButton", new UiRect { Size = new(186, 50) }, Caption.Of("menu.share"), share.ShareURL, ButtonStyle.Ghost, Icons.Share, Theme.BodySize);
        var more = AdEvents(ui, canvas, row, privacy.SceneObject);
        foreach (var b in new[] { privacy.SceneObject, shareButton.SceneObject, more })
        {
            var group = b.AddComponent<CentredIconCaption>();
            group.Icon = b.Find("Icon")!.Rect;
            group.Label = b.Find("Label")!.GetComponent<Text>();
        }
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
        var b = at.Place(ui.Button(panel, name, ScreenLayout.Rect(landscape), "", onClick, ButtonStyle.Secondary), landscape, tall, landscape);
        var o = b.SceneObject;
        ui.Icon(o, "Icon", icon, UiRect.At(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(38, 38)));
        ui.Label(o, "Label", caption, UiRect.At(new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(140, 36)), Theme.ButtonSize, Theme.TextPrimary, TextAlign.Left, bold: true);
        var on = ui.Panel(o, "On", UiRect.At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(84, 38)), Theme.Success, 19);
        on.RaycastTarget = false;
        ui.Label(on.SceneObject, "Label", Caption.Of("settings.on"), UiRect.Stretch(), Theme.BodySize, Theme.TextPrimary, bold: true);

        var marker = ui.Node(o, markerName, UiRect.Stretch());
        var dim = ui.Panel(marker, "Dim", UiRect.Stretch(), new Color(0.02f, 0.03f, 0.05f, 0.5f), Theme.Radius);
        dim.RaycastTarget = false;
        var off = ui.Panel(marker, "Off", UiRect.At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(84, 38)), Theme.Danger, 19);
        off.RaycastTarget = false;
        ui.Label(off.SceneObject, "Label", Caption.Of("settings.off"), UiRect.Stretch(), Theme.BodySize, Theme.TextPrimary, bold: true);
        ui.Icon(marker, "Slash", Icons.Close, UiRect.At(new Vector2(0, 0.5f), new Vector2(30, 8), new Vector2(24, 24)), Theme.Danger);
        return marker;
    }

    private static SceneObject BuildQuit(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        const float w = 440, h = 370;
        var panel = Modal(ui, canvas, "quitPanel", w, h, Caption.Of("quit.title"), Theme.Danger);
        ui.Label(panel, "Message", Caption.Of("quit.message"), C(0, -h / 2 + 92, w - 60, 34), Theme.BodySize + 2, Theme.TextPrimary);
        PromoBanner(ui, panel, -h / 2 + 188);
        ui.Button(panel, "YesButton", C(-100, h / 2 - 58, 170, 62), Caption.Of("menu.quit"), menu._YesButton, ButtonStyle.Danger, Icons.Quit, Theme.ButtonSize);
        var no = ui.Button(panel, "NoButton", C(100, h / 2 - 58, 170, 62), Caption.Of("quit.stay"), menu._BackToMainMenu, ButtonStyle.Secondary, null, Theme.ButtonSize);
        no.IsBack = true;
        return panel;
    }

    /// <summary>The other games of the studio, rotating; a tap opens the one on show in the store.</summary>
    private static void PromoBanner(UiBuilder ui, SceneObject panel, float y)
    {
        var frame = ui.Panel(panel, "CrossPromoBanner", C(0, y, 364, 104), Theme.PanelEdge, Theme.SmallRadius).SceneObject;
        var banner = frame.AddComponent<CrossPromoBanner>();
        var picture = ui.Panel(frame, "ad", UiRect.Stretch(2), Color.White, Theme.SmallRadius - 2);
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
        var button = frame.AddComponent<Button>();
        button.OnClick = banner.PromoButton;
    }

    // ---------------------------------------------------------------- shops

    private const float ShopW = 540, ShopH = 420;

    private static SceneObject BuildShop(UiBuilder ui, SceneObject canvas, string name, Caption title, Action back, string backName,
        Action<UiBuilder, SceneObject> cards)
    {
        var panel = Modal(ui, canvas, name, ShopW, ShopH, title);
        BackButton(ui, panel, backName, ShopW, ShopH, back);
        cards(ui, panel);
        return panel;
    }

    private static Image Card(UiBuilder ui, SceneObject panel, string name, float x)
    {
        var card = ui.Panel(panel, name, C(x, 34, 240, 290), Theme.PanelRaised, Theme.Radius, edge: true);
        card.GradientBottom = Theme.Panel;
        card.RaycastTarget = false;
        return card;
    }

    private static void VideoCard(UiBuilder ui, SceneObject panel, string buttonName, float x, Picture icon, string amount, Caption unit, Action onClick)
    {
        var card = Card(ui, panel, buttonName + "Card", x).SceneObject;
        ui.Label(card, "Badge", Caption.Of("shop.free"), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 26)), Theme.SmallSize, Theme.Success, bold: true);
        ui.Icon(card, "Icon", icon, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(96, 96)));
        ui.Label(card, "Amount", Caption.Of("common.amountOf", amount, unit), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(220, 36)), Theme.HeadingSize * 0.9f, Theme.TextPrimary, bold: true);
        ui.Button(panel, buttonName, C(x, 34 + 145 - 50, 200, 58), Caption.Of("shop.watchVideo"), onClick, ButtonStyle.Success, Icons.Video, Theme.BodySize);
    }

    private static void InfoCard(UiBuilder ui, SceneObject panel, float x, Picture icon, Caption heading, Caption body)
    {
        var card = Card(ui, panel, "InfoCard", x).SceneObject;
        ui.Icon(card, "Icon", icon, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(84, 84)), Theme.TextSecondary);
        ui.Label(card, "Heading", heading, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(220, 32)), Theme.ButtonSize, Theme.TextPrimary, bold: true);
        var t = ui.Label(card, "Body", body, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 186), new Vector2(200, 80)), Theme.SmallSize, Theme.TextSecondary);
        t.Wrap = true;
        t.VAlign = TextVAlign.Top;
    }

    private static void BuyEnergyCard(UiBuilder ui, SceneObject panel, float x, MainMenuManager menu)
    {
        var card = Card(ui, panel, "BuyEnergyCard", x).SceneObject;
        ui.Label(card, "Badge", Caption.Of("shop.bestValue"), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(200, 26)), Theme.SmallSize, Theme.Accent, bold: true);
        ui.Icon(card, "Icon", Icons.Energy, UiRect.At(new Vector2(0.5f, 0), new Vector2(-16, 44), new Vector2(96, 96)));
        ui.Icon(card, "Icon2", Icons.Energy, UiRect.At(new Vector2(0.5f, 0), new Vector2(26, 60), new Vector2(72, 72)));
        ui.Label(card, "Amount", Caption.Of("common.amountOf", "+" + MainMenuManager.EnergyPurchased, Caption.Of("item.energy")), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(220, 36)),
            Theme.HeadingSize * 0.9f, Theme.TextPrimary, bold: true);
        var buy = ui.Button(panel, "BuyEnergyButton", C(x, 34 + 145 - 50, 200, 58), MainMenuManager.EnergyPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            menu._BuyEnergyButton, ButtonStyle.Primary, Icons.Gold, Theme.ButtonSize);
        _ = buy;
    }

    // ---------------------------------------------------------------- covering offers

    private static SceneObject BuildMegaPack(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        const float w = 560, h = 450;
        var panel = Modal(ui, canvas, "megaPackPanel", w, h, Caption.Of("mega.title"), Theme.Gold);
        CloseButton(ui, panel, "CloseMegaPackPanel", w, h, menu._CloseMegaPackPanel);
        (string id, Caption kind, string button, Action click, float x)[] weapons =
        [
            ("MK16", Caption.Of("weaponClass.assaultRifle"), "FreeMK16Button", menu._FreeMK16Button, -134),
            ("DragonOv", Caption.Of("weaponClass.sniperRifle"), "FreeDragonOvButton", menu._FreeDragonOvButton, 134),
        ];
        foreach (var (id, kind, button, click, x) in weapons)
        {
            var card = ui.Panel(panel, id + "Card", C(x, -24, 250, 236), Theme.PanelRaised, Theme.Radius, edge: true);
            card.OutlineColor = Theme.Gold.WithAlpha(0.5f);
            card.RaycastTarget = false;
            var o = card.SceneObject;
            // The weapon's own shop picture, on a pale plate: the guns are dark metal on a dark card.
            var plate = ui.Panel(o, "Plate", UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(226, 88)),
                new Color(0.78f, 0.85f, 0.92f, 0.22f), Theme.SmallRadius);
            plate.RaycastTarget = false;
            ui.Icon(plate.SceneObject, "Gun", WeaponPictures.Of(id) ?? Icons.Gun, UiRect.Stretch(4));
            ui.Label(o, "Name", id, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(230, 32)), Theme.HeadingSize * 0.8f, Theme.TextPrimary, bold: true);
            var about = ui.Label(o, "Kind", Caption.Of("mega.weaponKind", kind), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 133), new Vector2(214, 42)),
                Theme.SmallSize, Theme.TextSecondary);
            about.Wrap = true;
            about.VAlign = TextVAlign.Top;
            ui.Button(panel, button, C(x, -24 + 118 - 32, 190, 44), Caption.Of("shop.watchVideo"), click, ButtonStyle.Secondary, Icons.Video, Theme.SmallSize + 1);
        }
        ui.Button(panel, "mega_packButton", C(0, h / 2 - 56, 360, 70), Caption.Of("mega.takeBoth"), menu._mega_packButton,
            ButtonStyle.Primary, Icons.Video, Theme.ButtonSize + 2);
        return panel;
    }

    private static SceneObject BuildAdPanel(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        // Wide enough to cover the welcome card it may sit on.
        const float w = 560, h = 450;
        var panel = Modal(ui, canvas, "AdPanel", w, h, Caption.Of("offer.title"), Theme.Gold);
        CloseButton(ui, panel, "CloseAdPanel", w, h, menu.CloseAdPanel);
        var glow = ui.Panel(panel, "Glow", C(0, -44, 170, 170), Theme.Gold.WithAlpha(0.12f), 85);
        glow.RaycastTarget = false;
        ui.Icon(panel, "Gold", Icons.Gold, C(-26, -50, 110, 110));
        ui.Icon(panel, "Gift", Icons.Gift, C(40, -30, 96, 96));
        ui.Label(panel, "Offer", Caption.Of("offer.message"), C(0, 66, w - 60, 32), Theme.BodySize + 2, Theme.TextPrimary, bold: true);
        ui.Label(panel, "Hint", Caption.Of("offer.hint"), C(0, 98, w - 60, 24), Theme.SmallSize, Theme.TextSecondary);
        ui.Button(panel, "ClaimOfferButton", C(0, h / 2 - 56, 300, 64), Caption.Of("offer.claim"), () =>
        {
            menu.CloseAdPanel();
            menu._FreeGoldButton();
        }, ButtonStyle.Primary, Icons.Video, Theme.ButtonSize);
        return panel;
    }
}
