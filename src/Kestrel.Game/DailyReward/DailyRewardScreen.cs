/*
 * Builds the daily-bonus panel once and leaves its changing state to the DailyRewardManager it
 * attaches. Build creates the card, then makes a tile for each day, gives it one box per screen
 * arrangement and hands its button and tick objects to the manager's fields. Tile stacks padlock,
 * button and tick at the same spot, so the manager only has to switch the upper two from the
 * states in the profile. Those fields must be filled before the manager's RefreshDays runs,
 * because it activates the objects directly.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.DailyReward;

/// <summary>
/// The daily-bonus panel: six day tiles (a row in landscape, two columns in portrait, three by two on
/// squarer screens). Each tile shows its reward and one of three states: a padlock (not yet), the
/// receive button, or the collected tick laid over the button.
/// </summary>
public static class DailyRewardScreen
{
    /// <summary>
    /// Each panel must stay wider than its tile grid: the rows take 876 of 940, 480 of 540 and 516
    /// of 560. Changing a tile size or gap below means checking these sums again.
    /// </summary>
    private static readonly Vector2 Wide = new(940, 400), Tall = new(540, 780), Compact = new(560, 490);
    // Tile sizes per arrangement; the content is laid for the smallest (136 wide, 176 tall).
    private const float WideTileW = 136, WideTileH = 220, WideGap = 12;
    private const float TallTileW = 232, TallTileH = 200, TallGap = 16;
    private const float CompactTileW = 164, CompactTileH = 176, CompactGap = 12;

    public static SceneObject Build(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        var (panel, at) = ScreenCard.Build(ui, canvas, "dailyRewardPanel", Wide, Tall, Compact);
        var screen = panel.AddComponent<DailyRewardManager>();
        ScreenCard.Title(ui, panel, at, "Title", Caption.Of("menu.dailyReward"), Wide, Tall, Compact);
        ScreenCard.Back(ui, panel, at, "BackToMainMenu", menu._BackToMainMenu, Wide, Tall, Compact);

        var note = ui.Label(panel, "Note", Caption.Of("daily.note"), new UiRect(), Theme.SmallSize, Theme.TextSecondary);
        at.Place(note, ScreenCard.Top(Wide, 0, 600, 26, 86), ScreenCard.Top(Tall, 0, 480, 26, 86), ScreenCard.Top(Compact, 0, 500, 26, 80));

        var received = new SceneObject[DailyRewardManager.Days];
        var buttons = new SceneObject[DailyRewardManager.Days];
        // The boxes count from 0 and the days from 1, so i = 0 gives the tile "Day01", the first
        // box and day 1.
        for (var i = 0; i < DailyRewardManager.Days; i++)
        {
            var tile = ui.Panel(panel, $"Day{i + 1:00}", new UiRect(), Theme.PanelRaised, Theme.Radius, edge: true);
            tile.GradientBottom = Color.Hex(0x1A2430);
            tile.RaycastTarget = false;
            at.Place(tile, WideBox(i), TallBox(i), CompactBox(i));
            (buttons[i], received[i]) = Tile(ui, tile.SceneObject, screen, i + 1);
        }
        (screen.day01Received, screen.day02Received, screen.day03Received,
            screen.day04Received, screen.day05Received, screen.day06Received) =
            (received[0], received[1], received[2], received[3], received[4], received[5]);
        (screen.day01ReceiveButton, screen.day02ReceiveButton, screen.day03ReceiveButton,
            screen.day04ReceiveButton, screen.day05ReceiveButton, screen.day06ReceiveButton) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        return panel;
    }

    /// <summary>
    /// Both returned objects have the same type, so swapping them would compile and show ticks
    /// where buttons belong; the order is button, then tick.
    /// </summary>
    private static (SceneObject button, SceneObject received) Tile(UiBuilder ui, SceneObject tile, DailyRewardManager screen, int day)
    {
        // Reads the same table the manager pays from, so the tile shows what collecting adds. Day
        // 4 reads Grants[3], which is 50 gold, and shows "+50".
        var (key, amount) = DailyRewardManager.Grants[day - 1];
        var gold = key == ProfileKeys.Gold;
        var top = new Vector2(0.5f, 0);
        var bottom = new Vector2(0.5f, 1);
        ui.Label(tile, "DayLabel", Caption.Of("daily.day", day), UiRect.At(top, new Vector2(0, 8), new Vector2(120, 26)), Theme.BodySize, Theme.Accent, bold: true);
        ui.Icon(tile, "Icon", gold ? Icons.Gold : Icons.Cash, UiRect.At(top, new Vector2(0, 36), new Vector2(56, 56)));
        ui.Label(tile, "Amount", "+" + amount.ToString(CultureInfo.InvariantCulture), UiRect.At(top, new Vector2(0, 94), new Vector2(120, 28)),
            Theme.ButtonSize, gold ? Theme.Gold : Theme.Cash, bold: true);

        // Under the button and the tick: what a day not yet reached shows.
        var locked = ui.Node(tile, "Locked", UiRect.At(bottom, new Vector2(0, -8), new Vector2(120, 40)));
        ui.Icon(locked, "Icon", Icons.Lock, UiRect.At(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(26, 26)), Theme.TextDim);
        ui.Label(locked, "Label", Caption.Of("daily.locked"), UiRect.At(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(76, 26)), Theme.SmallSize, Theme.TextDim);

        // All six buttons share one handler that takes no day: it pays the first day whose profile
        // state is 1, whichever tile was pressed.
        var button = ui.Button(tile, $"day{day:00}ReceiveButton", UiRect.At(bottom, new Vector2(0, -8), new Vector2(120, 40)), Caption.Of("common.collect"),
            screen._ReceiveDailyRewardButton, ButtonStyle.Primary, null, Theme.BodySize);
        // The tick covers the button (which stays as it was) and takes its clicks.
        var received = ui.Panel(tile, $"day{day:00}Received", UiRect.At(bottom, new Vector2(0, -4), new Vector2(128, 48)), Theme.PanelRaised, Theme.SmallRadius);
        ui.Icon(received.SceneObject, "Tick", RewardArt.TickPicture, UiRect.At(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32)));
        ui.Label(received.SceneObject, "Label", Caption.Of("daily.received"), UiRect.At(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(76, 26)), Theme.SmallSize, Theme.Success, bold: true);
        // Both start hidden, which leaves the padlock showing. RefreshDays relies on this: for a
        // collectable day it only turns the button on, and for a collected day only the tick.
        button.SceneObject.SetActive(false);
        received.SceneObject.SetActive(false);
        return (button.SceneObject, received.SceneObject);
    }

    private static Box WideBox(int i)
    {
        // Centre of the first tile in a row centred on 0: half the row is 438, less half a tile
        // gives -370. Steps of 148 then put the sixth tile at 370.
        var x0 = -(6 * WideTileW + 5 * WideGap) / 2 + WideTileW / 2;
        return new Box(x0 + i * (WideTileW + WideGap), 40, WideTileW, WideTileH);
    }

    private static Box TallBox(int i)
    {
        // Fills row by row, two across: i = 3 is column 1, row 1. Columns centre on -124 and 124,
        // rows on -180, 36 and 252.
        var (col, row) = (i % 2, i / 2);
        return new Box((col - 0.5f) * (TallTileW + TallGap), -180 + row * (TallTileH + TallGap), TallTileW, TallTileH);
    }

    private static Box CompactBox(int i)
    {
        // Three across: i = 4 is column 1, row 1, centred at (0, 131). Subtracting 1 from the
        // column puts the middle one on the panel's centre line.
        var (col, row) = (i % 3, i / 3);
        return new Box((col - 1) * (CompactTileW + CompactGap), -57 + row * (CompactTileH + CompactGap), CompactTileW, CompactTileH);
    }
}
