/*
 * Builds the spin-wheel panel once and wires its pieces together; the behaviour lives in
 * SpinWheelManager and FreeSpinView. Build lays out the card, puts the manager on the wheel
 * picture, and hands it the countdown label and the two buttons' presses. It then gives
 * FreeSpinView references to the free button and countdown, so that view restyles what the manager
 * drives. BuildRewardPanel comes last and fills in the manager's prize panel fields, which it uses
 * when a spin ends and when it is disabled.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.SpinWheel;

/// <summary>
/// The spin-wheel panel: the painted wheel under its pointer, the free-spin countdown, the free and the
/// paid spin, and the prize panel that opens when the wheel stops. Landscape puts the controls beside the
/// wheel, portrait below it.
/// </summary>
public static class SpinWheelScreen
{
    /// <summary>The wheel's segments, clockwise from the top: cash, gold, energy, grenade, twice round.</summary>
    public static readonly int[] Prizes = [3, 2, 1, 5, 7, 4, 6, 8];

    // Painted once: the menu scene is rebuilt at every entry.
    private static readonly Lazy<Kestrel.Engine.Rendering.Picture> WheelPicture = new(() => RewardArt.Wheel(Prizes));

    /// <summary>
    /// Card sizes for the three arrangements. The boxes given to at.Place follow the same order:
    /// wide, tall, compact.
    /// </summary>
    private static readonly Vector2 Wide = new(940, 480), Tall = new(540, 880), Compact = new(560, 490);

    /// <summary>Fast at first, settling gently on the segment.</summary>
    public static float EaseOut(float t) => 1 - MathF.Pow(1 - Math.Clamp(t, 0, 1), 3);

    /// <summary>
    /// Returns the panel's root object; menu is used only for the back button's action.
    /// </summary>
    public static SceneObject Build(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        var (panel, at) = ScreenCard.Build(ui, canvas, "spinWheelPanel", Wide, Tall, Compact);
        ScreenCard.Title(ui, panel, at, "Title", Caption.Of("menu.spinWheel"), Wide, Tall, Compact);
        ScreenCard.Back(ui, panel, at, "BackToMainMenu", menu._BackToMainMenu, Wide, Tall, Compact);

        var wheelImage = ui.Icon(panel, "Wheel", WheelPicture.Value, new UiRect());
        at.Place(wheelImage, new Box(-190, 40, 380, 380), new Box(0, -120, 420, 420), new Box(-120, 40, 300, 300));
        // The manager rotates the rectangle of the object it sits on, so it belongs on the wheel
        // picture and not on the panel, which would turn the buttons too.
        var wheel = wheelImage.SceneObject.AddComponent<SpinWheelManager>();
        // A copy, so that a change to the manager's array cannot alter the shared list the picture
        // is painted from. The manager's OnEnable derives its step from the length, 360 / 8 = 45
        // degrees, so index 3, code 5, gives a turn target of 3 * 45 + 1800 = 1935.
        wheel.prize = (int[])Prizes.Clone();
        // Replaces the linear default. Halfway through the five seconds the wheel has made 1 - 0.5
        // cubed = 0.875 of its turn.
        wheel.animationCurve = EaseOut;
        // Added to the panel and not to the wheel, so it stays still while the wheel turns.
        var pointer = ui.Icon(panel, "Pointer", RewardArt.PointerPicture, new UiRect());
        // Shares the wheel's x and sits half a wheel height above its y: 40 - 190 = -150 wide,
        // -120 - 210 = -330 tall, and about the same in compact. Moving or resizing the wheel
        // means changing these too.
        at.Place(pointer, new Box(-190, -150, 44, 56), new Box(0, -330, 48, 60), new Box(-120, -112, 40, 50));

        var caption = ui.Label(panel, "TimerCaption", Caption.Of("spin.nextFree"), new UiRect(), Theme.SmallSize, Theme.TextSecondary);
        at.Place(caption, new Box(230, -90, 260, 26), new Box(0, 150, 300, 26), new Box(150, -84, 220, 26));
        wheel.timeText = ui.Label(panel, "timeText", "00:00:00", new UiRect(), Theme.HeadingSize, Theme.TextPrimary, bold: true);
        at.Place(wheel.timeText, new Box(230, -50, 260, 44), new Box(0, 190, 300, 44), new Box(150, -46, 220, 40));

        var free = ui.Button(panel, "FreeButton", new UiRect { Size = new(260, 64) }, Caption.Of("spin.free"), wheel._FreeButton,
            ButtonStyle.Primary, Icons.Wheel, Theme.ButtonSize);
        at.Place(free, new Box(230, 40, 260, 64), new Box(0, 270, 300, 64), new Box(150, 36, 220, 58));
        // The price in the caption comes from the same constant the manager charges, so the two
        // cannot drift apart.
        var paid = ui.Button(panel, "SpinButton", new UiRect { Size = new(260, 64) }, Caption.Of("spin.price", SpinWheelManager.SpinPrice), wheel._SpinButton,
            ButtonStyle.Secondary, Icons.Gold, Theme.ButtonSize);
        at.Place(paid, new Box(230, 120, 260, 64), new Box(0, 350, 300, 64), new Box(150, 108, 220, 58));

        var view = panel.AddComponent<FreeSpinView>();
        view.Wheel = wheel;
        view.FreeFace = free.SceneObject.GetComponent<Image>()!;
        // Label and icon are looked up by name inside the button; if either is not found the view
        // gets null and skips that part of the restyling.
        view.FreeLabel = free.SceneObject.Find("Label")?.GetComponent<Text>();
        view.FreeIcon = free.SceneObject.Find("Icon")?.GetComponent<Image>();
        view.TimerCaption = caption;
        // The manager writes this label's text, while the view hides the whole object when a free
        // spin is ready.
        view.Countdown = wheel.timeText.SceneObject;

        BuildRewardPanel(ui, panel, at, wheel);
        return panel;
    }

    /// <summary>
    /// Makes the prize card with one node per kind of prize, all in the same place; the manager's
    /// ShowPanel turns on the one that was won and hides the rest.
    /// </summary>
    private static void BuildRewardPanel(UiBuilder ui, SceneObject panel, ScreenLayout at, SpinWheelManager wheel)
    {
        var reward = ui.Scrim(panel, "rewardPanel").SceneObject;
        var card = ui.Panel(reward, "Card", new UiRect(), Theme.Panel, Theme.Radius, edge: true);
        card.OutlineColor = Theme.Gold.WithAlpha(0.6f);
        // One box serves all three arrangements, so the card keeps its size and place.
        var box = new Box(0, 20, 380, 300);
        at.Place(card, box, box, box);
        var c = card.SceneObject;
        ui.Label(c, "Title", Caption.Of("spin.won"), UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(300, 40)), Theme.HeadingSize * 0.8f, Theme.Gold, bold: true);
        (string name, int code, Caption text, Color color)[] prizes =
        [
            ("grenadePanel", 5, Caption.Of("common.plusAmount", 1, Caption.Of("item.grenade")), Theme.TextPrimary),
            ("cashPanel", 3, Caption.Of("common.plusAmount", 200, Caption.Of("item.cash")), Theme.Cash),
            ("goldPanel", 2, Caption.Of("common.plusAmount", 5, Caption.Of("item.gold")), Theme.Gold),
            ("energyPanel", 1, Caption.Of("common.plusAmount", 5, Caption.Of("item.energy")), Theme.Energy),
        ];
        // Filled in the order of the prizes array, and the assignment after the loop relies on
        // that order; reordering the entries there would show the wrong prize.
        var shown = new SceneObject[prizes.Length];
        for (var i = 0; i < prizes.Length; i++)
        {
            var (name, code, text, color) = prizes[i];
            var node = ui.Node(c, name, UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(300, 140)));
            // Eight codes share four kinds, so one code stands for each pair: 5 also covers 8, 3
            // covers 7, 2 covers 4 and 1 covers 6. The amounts in the captions are written by hand
            // and have to match what SpinWheelManager.Grant pays.
            ui.Icon(node, "Icon", RewardArt.PrizeIcon(code)!, UiRect.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(96, 96)));
            ui.Label(node, "Amount", text, UiRect.At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(240, 36)), Theme.ButtonSize, color, bold: true);
            shown[i] = node;
        }
        (wheel.grenadePanel, wheel.cashPanel, wheel.goldPanel, wheel.energyPanel) = (shown[0], shown[1], shown[2], shown[3]);
        ui.Button(c, "CollectButton", UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(200, 56)), Caption.Of("common.collect"),
            wheel._CollectButton, ButtonStyle.Primary, null, Theme.ButtonSize);
        wheel.rewardPanel = reward;
        // Stays hidden until a spin ends; the manager hides it again on collecting and when it is
        // disabled.
        reward.SetActive(false);
    }
}
