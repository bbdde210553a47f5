using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.Settings;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Level;

/// <summary>
/// The level's screens: the scope overlay, the play display (HUD) and the panels of pause, results,
/// loading, advertisement and weapon offers. Every object is named after the member it fills.
/// </summary>
internal sealed class GameSceneUi(UiBuilder ui, GameManager gm)
{
    // Dark and nearly opaque: a lighter, clearer plate turns grey on snow and in fog and takes the texts' contrast with it.
    private static readonly Color HudPlate = new(0.04f, 0.05f, 0.07f, 0.84f);
    private static readonly Color PlateEdge = new(1f, 1f, 1f, 0.1f);
    private static readonly Color StarOff = new(0.16f, 0.2f, 0.26f, 1f);

    public SceneObject CrossHair { get; private set; } = null!;
    public Button HealthKitButton { get; private set; } = null!;
    private UiRect[] _scopeBars = [];

    public void Build()
    {
        BuildScope();
        BuildHud();
        BuildPanels();
    }

    // Drawn beneath the HUD so the counters stay readable through the glass.
    private void BuildScope()
    {
        var canvas = ui.Canvas("ScopeCanvas", 5);
        var scope = ui.Panel(canvas, "scopeImage", UiRect.Stretch(), Color.Clear, 0);
        scope.RaycastTarget = false;
        // Black bars either side of the square glass, whatever the screen's shape.
        var left = ui.Panel(scope.SceneObject, "Left", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(0.5f, 1), Pivot = new(0, 0.5f), Size = Vector2.Zero }, Color.Black, 0);
        var right = ui.Panel(scope.SceneObject, "Right", new UiRect { AnchorMin = new(0.5f, 0), AnchorMax = new(1, 1), Pivot = new(1, 0.5f), Size = Vector2.Zero }, Color.Black, 0);
        // Where the square glass leaves the screen's top and bottom (portrait, or a glass kept small): bars there too.
        var top = ui.Panel(scope.SceneObject, "Top", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0.5f), Pivot = new(0.5f, 0), Size = new(0, -LevelHud.FullScopeGlass / 2) }, Color.Black, 0);
        var bottom = ui.Panel(scope.SceneObject, "Bottom", new UiRect { AnchorMin = new(0, 0.5f), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, -LevelHud.FullScopeGlass / 2) }, Color.Black, 0);
        left.RaycastTarget = right.RaycastTarget = top.RaycastTarget = bottom.RaycastTarget = false;
        // The glass's size follows the screen's shape (the HUD arranges it); bars only reach the glass edge.
        var full = LevelHud.FullScopeGlass;
        var glass = ui.Icon(scope.SceneObject, "scopeSprite", LevelPictures.Scopes[0], UiRect.Centered(0, 0, full, full));
        left.SceneObject.Rect!.Size = new(-full / 2, 0);
        right.SceneObject.Rect!.Size = new(-full / 2, 0);
        _scopeBars = [left.SceneObject.Rect!, right.SceneObject.Rect!, top.SceneObject.Rect!, bottom.SceneObject.Rect!];
        scope.SceneObject.SetActive(false);
        gm.scopeImage = scope;
        gm.scopeSprite = glass;
        gm.scopeSprites = LevelPictures.Scopes;
    }

    private void BuildHud()
    {
        var canvas = ui.Canvas("uiCanvas", 10);
        gm.uiCanvas = canvas;
        var play = ui.Node(canvas, "gamePlayPanel", UiRect.Stretch());
        gm.gamePlayPanel = play;

        // Hit feedback: a red wash from the screen's edges, under everything else of the HUD.
        var flash = ui.Panel(play, "DamageFlash", UiRect.Stretch(), Color.Clear, 0);
        flash.Picture = LevelPictures.Vignette;
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);
        gm.damageFlash = flash;
        var scoped = new List<SceneObject>();

        // Health: medkit glyph, bar with fill.
        var health = Plate(play, "Health", UiRect.At(new(0, 0), new(18, 16), new(320, 44)));
        ui.Icon(health.SceneObject, "Icon", LevelPictures.Medkit, UiRect.At(new(0, 0.5f), new(8, 0), new(30, 30)));
        var barBack = ui.Panel(health.SceneObject, "Bar", new UiRect { AnchorMin = new(0, 0.5f), AnchorMax = new(1, 0.5f), Pivot = new(0, 0.5f), Position = new(48, 0), Size = new(-60, 16) }, new Color(0, 0, 0, 0.55f), 6);
        barBack.RaycastTarget = false;
        var fill = ui.Panel(barBack.SceneObject, "healthFillImage", UiRect.Stretch(2), Theme.Success, 5);
        fill.GradientBottom = Theme.SuccessDark;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        gm.healthFillImage = fill;

        // Objectives, under the health bar.
        var objectives = Plate(play, "Objectives", UiRect.At(new(0, 0), new(18, 68), new(320, 96)));
        gm.firstObjectiveText = ObjectiveLine(objectives.SceneObject, "firstObjectiveText", 0, MissionObjective.MissionCaptionInLevel);
        gm.secondObjectiveText = ObjectiveLine(objectives.SceneObject, "secondObjectiveText", 1, "");
        gm.thirdObjectiveText = ObjectiveLine(objectives.SceneObject, "thirdObjectiveText", 2, "");
        // Live progress at the right end of the two scored rows, beside the objective's own words.
        Text?[] progress = [null, ProgressLine(objectives.SceneObject, "secondObjectiveProgress", 1), ProgressLine(objectives.SceneObject, "thirdObjectiveProgress", 2)];
        scoped.Add(objectives.SceneObject);

        // Kills and time, top right beside the pause button, clear of the health bar on any screen shape.
        var kills = Plate(play, "Kills", UiRect.At(new(1, 0), new(-90, 16), new(170, 56)));
        ui.Icon(kills.SceneObject, "Icon", LevelPictures.Skull, UiRect.At(new(0, 0.5f), new(12, 0), new(30, 30)));
        gm.enemyKilledText = ui.Label(kills.SceneObject, "enemyKilledText", "0/0", new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Position = new(20, 0), Size = new(-50, 0) }, Theme.HeadingSize * 0.85f, Theme.TextPrimary, TextAlign.Center, bold: true);
        var time = Plate(play, "Time", UiRect.At(new(1, 0), new(-90, 78), new(170, 30)));
        gm.timeText = ui.Label(time.SceneObject, "timeText", "", UiRect.Stretch(), Theme.SmallSize, Theme.TextPrimary, TextAlign.Center, bold: true);

        // Pause, top right; Esc presses it while playing.
        var pause = ui.Button(play, "PauseButton", UiRect.At(new(1, 0), new(-18, 16), new(56, 56)), "", gm._PauseButton, ButtonStyle.Ghost, LevelPictures.Pause);
        pause.IsBack = true;
        OnPlate(pause);

        // Damage wedges round the middle, under the crosshair; they stay up through a scope.
        var wedges = ui.Node(play, "DamageDirection", UiRect.Centered(0, 0, 0, 0));
        var wedgeRects = new UiRect[4];
        for (var i = 0; i < wedgeRects.Length; i++)
            wedgeRects[i] = ui.Icon(wedges, "Wedge" + (i + 1), HudPictures.DamageWedge, UiRect.Centered(0, -118, 96, 30)).SceneObject.Rect!;

        // Markers over the last enemies once contact has been lost for a while.
        var markers = ui.Node(play, "EnemyMarkers", UiRect.Centered(0, 0, 0, 0));
        var markerRects = new UiRect[LevelHud.MarkedEnemies];
        for (var i = 0; i < markerRects.Length; i++)
        {
            markerRects[i] = ui.Icon(markers, "Marker" + (i + 1), HudPictures.EnemyMarker, UiRect.Centered(0, 0, 32, 32)).SceneObject.Rect!;
            markerRects[i].Opacity = 0f;
        }

        // Breath, small and labelled under the scope's centre: shown while the steadying key holds it or it comes back.
        var breath = Plate(play, "Breath", UiRect.Centered(0, 126, 112, 26));
        ui.Label(breath.SceneObject, "Label", Caption.Of("hud.breath"), new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Position = new(0, 2), Size = new(-8, 12) }, 11, Theme.TextSecondary, TextAlign.Center, bold: true);
        var breathBack = ui.Panel(breath.SceneObject, "Bar", new UiRect { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Position = new(0, -5), Size = new(-16, 6) }, new Color(0, 0, 0, 0.7f), 3);
        breathBack.RaycastTarget = false;
        var breathFill = ui.Panel(breathBack.SceneObject, "Fill", UiRect.Stretch(1f), Color.White, 2);
        breathFill.FillMethod = FillMethod.Horizontal;
        breathFill.RaycastTarget = false;
        breath.SceneObject.SetActive(false);

        // Crosshair: a dot and four arms that stand as far out as the shot's cone; hit marker and the head-shot banner in the middle.
        CrossHair = ui.Node(play, "CrossHair", UiRect.Centered(0, 0, 40, 40));
        ui.Icon(CrossHair, "Dot", HudPictures.CrosshairDot, UiRect.Centered(0, 0, 8, 8));
        var arms = new UiRect[4];
        for (var i = 0; i < arms.Length; i++)
        {
            var arm = ui.Icon(CrossHair, "Arm" + (i + 1), HudPictures.CrosshairArm, UiRect.Centered(0, 0, 6, 16)).SceneObject.Rect!;
            arm.Rotation = i * 90f;
            arms[i] = arm;
        }
        scoped.Add(CrossHair);
        // A red-dot sight's dot sits on the aim point wherever the sight's tube is, as a collimated dot does.
        var redDot = ui.Icon(play, "RedDot", HudPictures.RedDot, UiRect.Centered(0, 0, 15, 15));
        redDot.SceneObject.SetActive(false);
        var marker = ui.Icon(play, "HitMarker", HudPictures.HitMarker, UiRect.Centered(0, 0, 44, 44));
        marker.SceneObject.SetActive(false);
        gm.hitMarker = marker.SceneObject;
        var banner = ui.Panel(play, "headShotText", UiRect.Centered(0, -170, 320, 60), new Color(0.55f, 0.06f, 0.04f, 0.82f), Theme.Radius);
        banner.RaycastTarget = false;
        banner.OutlineColor = Theme.Gold; banner.OutlineWidth = 2;
        var bannerLabel = ui.Label(banner.SceneObject, "Label", "", UiRect.Stretch(), Theme.HeadingSize * 0.8f, Theme.Gold, TextAlign.Center, bold: true);
        bannerLabel.Shadow = true;
        gm.headShotLabel = bannerLabel;
        banner.SceneObject.AddComponent<DestroyAfterTime>();
        banner.SceneObject.SetActive(false);
        gm.headShotText = banner.SceneObject;

        // Bottom right, stacked in one column so a scope's ring never reaches them: health kits and grenades,
        // the weapon's name, then the ammunition. On a squarish screen the kits stand beside the name and
        // ammunition instead, which leaves the scope a larger glass (the HUD arranges them).
        var ammo = Plate(play, "Ammo", UiRect.At(new(1, 1), new(-18, -18), new(200, 64)));
        gm.ammoText = ui.Label(ammo.SceneObject, "ammoText", "", UiRect.Stretch(), Theme.HeadingSize, Theme.TextPrimary, TextAlign.Center, bold: true);
        var name = Plate(play, "WeaponName", UiRect.At(new(1, 1), new(-18, -86), new(200, 28)));
        gm.weaponNameText = ui.Label(name.SceneObject, "weaponNameText", "", UiRect.Stretch(), Theme.SmallSize, Theme.TextPrimary, TextAlign.Center, bold: true);

        var grenade = Plate(play, "Grenades", UiRect.At(new(1, 1), LevelHud.GrenadesStacked, new(97, 56)));
        ui.Icon(grenade.SceneObject, "Icon", LevelPictures.Grenade, UiRect.At(new(0, 0.5f), new(8, 0), new(36, 36)));
        gm.grenadeAmountText = ui.Label(grenade.SceneObject, "grenadeAmountText", "0", UiRect.At(new(1, 0.5f), new(-8, 0), new(44, 40)), Theme.HeadingSize * 0.8f, Theme.TextPrimary, TextAlign.Right, bold: true);
        BindingPrompt.On(ui.Label(grenade.SceneObject, "Key", "G", UiRect.At(new(0, 0), new(4, 2), new(60, 16)), 13, Theme.TextSecondary, TextAlign.Left), Kestrel.Engine.Input.GameAction.Grenade);

        HealthKitButton = ui.Button(play, "HealthKitButton", UiRect.At(new(1, 1), LevelHud.HealthKitStacked, new(97, 56)), "", gm._HealthKitButton, ButtonStyle.Ghost, LevelPictures.Medkit);
        HealthKitButton.SceneObject.Find("Icon")!.Rect = UiRect.At(new(0, 0.5f), new(8, 0), new(36, 36));
        gm.healthKitAmountText = ui.Label(HealthKitButton.SceneObject, "healthKitAmountText", "0", UiRect.At(new(1, 0.5f), new(-8, 0), new(44, 40)), Theme.HeadingSize * 0.8f, Theme.TextPrimary, TextAlign.Right, bold: true);
        OnPlate(HealthKitButton);
        BindingPrompt.On(ui.Label(HealthKitButton.SceneObject, "Key", "H", UiRect.At(new(0, 0), new(4, 2), new(60, 16)), 13, Theme.TextSecondary, TextAlign.Left), Kestrel.Engine.Input.GameAction.HealthKit);

        var hud = ui.Node(play, "Feedback", UiRect.Stretch()).AddComponent<LevelHud>();
        hud.gm = gm;
        hud.canvas = canvas.GetComponent<Canvas>()!;
        hud.crosshair = CrossHair.Rect;
        hud.crosshairArms = arms;
        hud.redDot = redDot;
        hud.damageWedges = wedgeRects;
        hud.enemyMarkers = markerRects;
        hud.objectiveProgress = progress;
        hud.hitMarkerImage = marker;
        hud.breathBar = breathFill;
        hud.breathPanel = breath.SceneObject;
        hud.breathRect = breath.SceneObject.Rect!;
        hud.objectivesRect = objectives.SceneObject.Rect!;
        hud.healthRect = health.SceneObject.Rect!;
        hud.bannerRect = banner.SceneObject.Rect!;
        hud.scopeGlassRect = gm.scopeSprite.SceneObject.Rect!;
        hud.scopeBars = _scopeBars;
        hud.healthKitRect = HealthKitButton.SceneObject.Rect!;
        hud.grenadesRect = grenade.SceneObject.Rect!;

        gm.scopes = [.. scoped];
    }

    // Room at a scored row's right end for its progress ("100 / 60" at the widest): the objective's words end
    // before it, shrinking on a narrow plate rather than running into the figures.
    private const float ProgressRoom = 72f;

    private Text ObjectiveLine(SceneObject parent, string name, int row, Caption text)
    {
        var t = ui.Label(parent, name, text, new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0, 0), Position = new(14, 8 + row * 28), Size = new(row == 0 ? -28 : -28 - ProgressRoom, 26),
        }, Theme.SmallSize, row == 0 ? Theme.Accent : Theme.TextPrimary, TextAlign.Left);
        t.Shadow = true;
        return t;
    }

    // A ghost button's face is nearly clear, which loses its icon and count on snow and in fog: the HUD's plate behind them.
    private static void OnPlate(Button button)
    {
        if (button.SceneObject.GetComponent<Image>() is not { } face) return;
        face.Color = HudPlate;
        face.GradientBottom = null;
        face.OutlineColor = PlateEdge;
        face.OutlineWidth = 1;
    }

    // A faint light edge keeps a dark plate's shape on night streets; the plate itself carries it on snow.
    private Image Plate(SceneObject parent, string name, UiRect rect)
    {
        var plate = ui.Panel(parent, name, rect, HudPlate, Theme.SmallRadius);
        plate.RaycastTarget = false;
        plate.OutlineColor = PlateEdge;
        plate.OutlineWidth = 1;
        return plate;
    }

    private Text ProgressLine(SceneObject parent, string name, int row)
    {
        var t = ui.Label(parent, name, "", new UiRect
        {
            AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(1, 0), Position = new(-14, 8 + row * 28), Size = new(84, 26),
        }, Theme.SmallSize, Theme.TextPrimary, TextAlign.Right, bold: true);
        t.Shadow = true;
        return t;
    }

    private void BuildPanels()
    {
        var canvas = ui.Canvas("PanelCanvas", 20);

        // Pause. On a portrait screen the cards stand a little below the middle and their buttons grow and stack, under the thumb.
        var (pause, at) = Overlay(canvas, "pausePanel");
        var card = Card(at, pause, Caption.Of("pause.title"), new(420, 330), new(520, 450), new(500, 400));
        var resume = Put(at, ui.Button(card, "ResumeButton", Top(0, 84, 300, 60), Caption.Of("pause.resume"), gm._ResumeButton, ButtonStyle.Primary),
            Top(0, 84, 300, 60), Top(0, 84, 440, 100), Top(0, 84, 420, 84));
        resume.IsBack = true;
        Put(at, ui.Button(card, "RestartButton", Top(0, 160, 300, 56), Caption.Of("pause.restart"), gm._RestartButton),
            Top(0, 160, 300, 56), Top(0, 204, 440, 88), Top(0, 188, 420, 76));
        Put(at, ui.Button(card, "QuitButton", Top(0, 232, 300, 56), Caption.Of("pause.quitToMenu"), gm._QuitButton, ButtonStyle.Danger),
            Top(0, 232, 300, 56), Top(0, 312, 440, 88), Top(0, 284, 420, 76));
        ui.RoundButton(card, "SettingsButton", UiRect.At(new(1, 0), new(-6, 6), new(44, 44)), Icons.Gear, () => SettingsPage.Open(ui.Runtime), ButtonStyle.Ghost, 0.55f);
        gm.pausePanel = pause;

        BuildCompletePanel(canvas);

        // Failure.
        var (fail, failAt) = Overlay(canvas, "levelFailPanel");
        var failCard = Card(failAt, fail, Caption.Of("fail.title"), new(460, 290), new(520, 490), new(520, 392));
        failCard.GetComponent<Image>()!.OutlineColor = Theme.Danger;
        failCard.Find("TitleBar/Title")!.GetComponent<Text>()!.Color = Theme.Danger;
        var hint = Put(failAt, ui.Label(failCard, "Hint", Caption.Of("fail.hint"), new UiRect(), Theme.BodySize, Theme.TextSecondary),
            Top(0, 76, 420, 30), Top(0, 76, 460, 60), Top(0, 76, 480, 30));
        hint.Wrap = true;
        gm.failFiguresText = Put(failAt, ui.Label(failCard, "Figures", "", new UiRect(), Theme.BodySize, Theme.TextPrimary, bold: true),
            Top(0, 124, 420, 30), Top(0, 146, 460, 60), Top(0, 124, 480, 30));
        gm.failFiguresText.Wrap = true;
        Put(failAt, ui.Button(failCard, "RestartButton", Top(-105, 196, 190, 60), Caption.Of("pause.restart"), gm._RestartButton, ButtonStyle.Primary),
            Top(-105, 196, 190, 60), Top(0, 240, 440, 100), Top(0, 184, 440, 84));
        Put(failAt, ui.Button(failCard, "QuitButton", Top(105, 196, 190, 60), Caption.Of("menu.quit"), gm._QuitButton),
            Top(105, 196, 190, 60), Top(0, 360, 440, 88), Top(0, 284, 440, 76));
        gm.levelFailPanel = fail;

        // Loading.
        var loading = ui.Panel(canvas, "loadingPanel", UiRect.Stretch(), Theme.Backdrop, 0);
        loading.GradientBottom = Color.Hex(0x05080B);
        ui.Label(loading.SceneObject, "Title", "KESTREL STRIKE", UiRect.Centered(0, -30, 600, 60), Theme.TitleSize, Theme.Accent, TextAlign.Center, bold: true);
        ui.Label(loading.SceneObject, "Label", Caption.Of("common.loading"), UiRect.Centered(0, 36, 400, 30), Theme.BodySize, Theme.TextSecondary);
        loading.SceneObject.SetActive(false);
        gm.loadingPanel = loading.SceneObject;

        // Weapon offers after a trial.
        gm.assualtPromotionPanel = OfferPanel(canvas, "assualtPromotionPanel", "MK16", gm.PurchaseUnlockMK16);
        gm.sniperPromotionPanel = OfferPanel(canvas, "sniperPromotionPanel", "DragonOv", gm.PurchaseUnlockDragonOv);

        // Advertisement offer, above everything else.
        var (ad, adAt) = Overlay(canvas, "AdPanel");
        var adCard = Card(adAt, ad, Caption.Of("break.title"), new(460, 300), new(520, 500), new(500, 380));
        // Coin and amount centred as one group: a coin, a gap, then "+20" (about 56 units at the wide size).
        Put(adAt, ui.Icon(adCard, "Coin", Icons.Gold, new UiRect()), Top(-32, 98, 44, 44), Top(-44, 96, 64, 64));
        Put(adAt, ui.Label(adCard, "Reward", "+20", new UiRect(), Theme.HeadingSize, Theme.Gold, TextAlign.Left, bold: true),
            Top(32, 98, 72, 44), Top(44, 96, 100, 64));
        var breakHint = Put(adAt, ui.Label(adCard, "Hint", Caption.Of("break.hint"), new UiRect(), Theme.BodySize, Theme.TextSecondary),
            Top(0, 150, 420, 28), Top(0, 180, 460, 56), Top(0, 150, 460, 28));
        breakHint.Wrap = true;
        Put(adAt, IconBeside(ui.Button(adCard, "VideoButton", Top(-105, 200, 200, 60), Caption.Of("break.watch"), gm.ShowAward, ButtonStyle.Primary, LevelPictures.Video)),
            Top(-105, 200, 200, 60), Top(0, 260, 440, 100), Top(0, 196, 420, 76));
        var close = Put(adAt, ui.Button(adCard, "CloseButton", Top(105, 200, 190, 60), Caption.Of("common.close"), gm.CloseAdPanel),
            Top(105, 200, 190, 60), Top(0, 380, 440, 84), Top(0, 288, 420, 68));
        close.IsBack = true;
        gm.AdPanel = ad;
    }

    // A card's part, placed from the card's top edge.
    private static UiRect Top(float x, float y, float w, float h) => UiRect.At(new(0.5f, 0), new(x, y), new(w, h));

    private static T Put<T>(ScreenLayout at, T target, UiRect wide, UiRect tall, UiRect? square = null) where T : class =>
        at.Place(target, wide, tall, square ?? wide);

    // A button's caption grows with it on a portrait card.
    private static Button Put(ScreenLayout at, Button button, UiRect wide, UiRect tall, UiRect? square = null) =>
        at.GrowCaptionWhenTall(at.Place(button, wide, tall, square ?? wide));

    /// <summary>A level card in its three sizes: landscape, portrait (a little below the middle) and square.</summary>
    private SceneObject Card(ScreenLayout at, SceneObject layer, Caption title, Vector2 wide, Vector2 tall, Vector2 square)
    {
        var card = ui.Dialog(layer, "Card", wide, title);
        at.Place(card, UiRect.Centered(0, 0, wide.X, wide.Y), UiRect.Centered(0, 40, tall.X, tall.Y), UiRect.Centered(0, 0, square.X, square.Y));
        return card;
    }

    private static Button IconBeside(Button b)
    {
        CentredIconCaption.On(b.SceneObject);
        return b;
    }

    private void BuildCompletePanel(SceneObject canvas)
    {
        var (panel, at) = Overlay(canvas, "levelCompletePanel");
        var card = Card(at, panel, Caption.Of("result.completeTitle"), new(560, 500), new(540, 740), new(560, 500));
        card.GetComponent<Image>()!.OutlineColor = Theme.Accent;

        // Stars: dim sockets with the earned stars over them.
        var stars = Put(at, ui.Node(card, "Stars", new UiRect()), Top(0, 70, 300, 90), Top(0, 74, 300, 90));
        var starObjects = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 96f;
            var size = i == 1 ? 88f : 70f;
            var y = i == 1 ? 0f : 14f;
            var rect = UiRect.At(new(0.5f, 0), new(x, y), new(size, size));
            ui.Icon(stars, "Socket" + (i + 1), LevelPictures.Star, rect, StarOff);
            var star = ui.Icon(stars, "star_" + (i + 1), LevelPictures.Star, UiRect.At(new(0.5f, 0), new(x, y), new(size, size)), Theme.Gold);
            star.SceneObject.SetActive(false);
            starObjects[i] = star.SceneObject;
        }
        gm.star_1 = starObjects[0];
        gm.star_2 = starObjects[1];
        gm.star_3 = starObjects[2];

        // The three objectives with a met or unmet mark each.
        var rows = Put(at, ui.Panel(card, "Objectives", new UiRect(), Theme.PanelRaised, Theme.SmallRadius), Top(0, 172, 480, 128), Top(0, 184, 500, 128));
        var texts = new Text[3];
        var marks = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var y = 12 + i * 38f;
            marks[i] = ui.Icon(rows.SceneObject, "Mark" + (i + 1), LevelPictures.Cross, UiRect.At(new(0, 0), new(16, y), new(28, 28)));
            texts[i] = ui.Label(rows.SceneObject, "Objective" + (i + 1), "", new UiRect
            {
                AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0, 0), Position = new(56, y), Size = new(-72, 28),
            }, Theme.BodySize, Theme.TextPrimary, TextAlign.Left);
        }
        gm.resultObjectiveTexts = texts;
        gm.resultObjectiveMarks = marks;

        // Rewards.
        var rewards = Put(at, ui.Node(card, "Rewards", new UiRect()), Top(0, 314, 480, 48), Top(0, 330, 480, 48));
        // Each icon with its amount to the right of it, a clear gap between them, as the menus show money.
        ui.Icon(rewards, "CashIcon", Icons.Cash, UiRect.At(new(0.5f, 0.5f), new(-150, 0), new(44, 44)));
        gm.cashRewardText = ui.Label(rewards, "cashRewardText", "0", UiRect.At(new(0.5f, 0.5f), new(-64, 0), new(110, 44)), Theme.HeadingSize * 0.9f, Theme.Cash, TextAlign.Left, bold: true);
        ui.Icon(rewards, "GoldIcon", Icons.Gold, UiRect.At(new(0.5f, 0.5f), new(50, 0), new(40, 40)));
        gm.goldRewardText = ui.Label(rewards, "goldRewardText", "0", UiRect.At(new(0.5f, 0.5f), new(128, 0), new(100, 44)), Theme.HeadingSize * 0.9f, Theme.Gold, TextAlign.Left, bold: true);

        // Quit, replay, next: left to right, the way out to the way on, inside the card's margins.
        // On a portrait screen they stack the other way up: the way on on top, biggest, the way out last.
        UiRect Bottom(float x, float w) => UiRect.At(new(0.5f, 1), new(x, -28), new(w, 60));
        Put(at, ui.Button(card, "NextButton", Bottom(166, 190), Caption.Of("result.next"), gm._NextButton, ButtonStyle.Primary),
            Bottom(166, 190), Top(0, 408, 460, 100));
        Put(at, ui.Button(card, "RestartButton", Bottom(-30, 170), Caption.Of("result.replay"), gm._RestartButton),
            Bottom(-30, 170), Top(0, 526, 460, 84));
        Put(at, ui.Button(card, "QuitButton", Bottom(-196, 130), Caption.Of("menu.quit"), gm._QuitButton, ButtonStyle.Ghost),
            Bottom(-196, 130), Top(0, 628, 460, 76));
        gm.levelCompletePanel = panel;
    }

    private SceneObject OfferPanel(SceneObject canvas, string name, string weaponId, Action get)
    {
        var (panel, at) = Overlay(canvas, name);
        var card = Card(at, panel, Caption.Of("keep.title"), new(480, 296), new(520, 470), new(500, 370));
        Put(at, ui.Label(card, "Weapon", weaponId, new UiRect(), Theme.TitleSize * 0.8f, Theme.Accent, TextAlign.Center, bold: true),
            Top(0, 70, 400, 44), Top(0, 84, 440, 52), Top(0, 78, 400, 44));
        var hint = Put(at, ui.Label(card, "Hint", Caption.Of("keep.hint", weaponId), new UiRect(), Theme.BodySize, Theme.TextSecondary),
            Top(0, 122, 440, 48), Top(0, 150, 460, 60), Top(0, 124, 460, 48));
        hint.Wrap = true;
        Put(at, IconBeside(ui.Button(card, "GetButton", Top(-105, 210, 200, 60), Caption.Of("keep.get"), get, ButtonStyle.Success, LevelPictures.Video)),
            Top(-105, 210, 200, 60), Top(0, 240, 440, 100), Top(0, 186, 420, 76));
        Put(at, ui.Button(card, "CloseButton", Top(105, 210, 190, 60), Caption.Of("common.close"), gm._CloseButton),
            Top(105, 210, 190, 60), Top(0, 360, 440, 84), Top(0, 278, 420, 68));
        return panel;
    }

    /// <summary>A hidden full-screen layer with a scrim, to hold one dialog, and the layout that shapes it to the screen.</summary>
    private (SceneObject layer, ScreenLayout at) Overlay(SceneObject canvas, string name)
    {
        var layer = ui.Node(canvas, name, UiRect.Stretch());
        ui.Scrim(layer);
        var at = layer.AddComponent<ScreenLayout>();
        layer.SetActive(false);
        return (layer, at);
    }
}
