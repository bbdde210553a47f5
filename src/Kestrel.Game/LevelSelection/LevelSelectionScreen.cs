using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.LevelSelection;

/// <summary>
/// The level map on <c>levelSelectionPanel</c>: a card with three pages of ten level tiles (five by two
/// in landscape, two by five in portrait), page arrows, the star-point total and the covers over the
/// pages that star points have not opened yet. Squarer screens get a compact card with the arrows below.
/// </summary>
public static class LevelSelectionScreen
{
    public const int Levels = 30;
    private const int PerPage = 10;

    // Landscape card and grid.
    private const float LW = 940, LH = 480, LTile = 136, LGap = 16;
    // Portrait card and grid.
    private const float PW = 540, PH = 880, PTileW = 210, PTileH = 118, PGap = 14;
    // Compact card and grid.
    private const float CW = 560, CH = 490, CTile = 96, CGap = 8;
    private static readonly Vector2 Wide = new(LW, LH), Tall = new(PW, PH), Compact = new(CW, CH);

    public static SceneObject Build(UiBuilder ui, SceneObject canvas, MainMenuManager menu)
    {
        var (panel, at) = ScreenCard.Build(ui, canvas, "levelSelectionPanel", Wide, Tall, Compact);
        var screen = panel.AddComponent<LevelSelectionManager>();
        screen.levelSelectionPanel = panel;
        screen.missionSelectionPanel = menu.missionSelectionPanel;
        ScreenCard.Title(ui, panel, at, "Title", Caption.Of("levels.title"), Wide, Tall, Compact);
        ScreenCard.Back(ui, panel, at, "BackToMainMenu", menu._BackToMainMenu, Wide, Tall, Compact);

        // Star points, top right: what opens the later pages.
        var total = ui.Panel(panel, "StarTotal", new UiRect(), new Color(0.06f, 0.08f, 0.11f, 0.92f), 18, edge: true);
        total.OutlineColor = Theme.Gold.WithAlpha(0.45f);
        total.RaycastTarget = false;
        at.Place(total, new Box(LW / 2 - 90, -LH / 2 + 30, 140, 38), new Box(PW / 2 - 84, -PH / 2 + 30, 128, 38), new Box(CW / 2 - 84, -CH / 2 + 30, 128, 38));
        ui.Icon(total.SceneObject, "Icon", Icons.Star, UiRect.At(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(34, 34)), Theme.Gold);
        screen.totalStarsText = ui.Label(total.SceneObject, "totalStarsText", "0",
            UiRect.At(new Vector2(0, 0.5f), new Vector2(42, 0), new Vector2(80, 32)), Theme.BodySize + 2, Theme.TextPrimary, TextAlign.Left, bold: true);

        var pages = new SceneObject[3];
        screen.levels = new SceneObject[Levels];
        for (var page = 0; page < pages.Length; page++)
        {
            var first = page * PerPage + 1;
            var node = ui.Node(panel, $"level{first}_{first + PerPage - 1}Panel", UiRect.Stretch());
            pages[page] = node;
            for (var k = 0; k < PerPage; k++)
            {
                var level = first + k;
                screen.levels[level - 1] = LevelTile(ui, at, node, screen, level, k);
            }
        }
        screen.level1_10Panel = pages[0];
        screen.level11_20Panel = pages[1];
        screen.level21_30Panel = pages[2];
        screen.level11_20LockPanel = PageLock(ui, at, panel, "level11_20LockPanel", LevelSelectionManager.PageTwoStars);
        screen.level21_30LockPanel = PageLock(ui, at, panel, "level21_30LockPanel", LevelSelectionManager.PageThreeStars);

        // Page arrows beside the grid in landscape, below it in portrait.
        var previous = ui.RoundButton(panel, "previousButton", new UiRect { Size = new(60, 60) }, Icons.Back, screen._PreviousButton, ButtonStyle.Secondary, 0.5f);
        at.Place(previous, new Box(-LW / 2 + 44, 30, 60, 60), new Box(-110, PH / 2 - 52, 64, 64), new Box(-110, CH / 2 - 52, 60, 60));
        var next = ui.RoundButton(panel, "nextButton", new UiRect { Size = new(60, 60) }, Icons.Play, screen._NextButton, ButtonStyle.Secondary, 0.5f);
        at.Place(next, new Box(LW / 2 - 44, 30, 60, 60), new Box(110, PH / 2 - 52, 64, 64), new Box(110, CH / 2 - 52, 60, 60));
        screen.previousButton = previous.SceneObject;
        screen.nextButton = next.SceneObject;

        // The map opens on page one with no covers up; only the arrows raise them.
        pages[1].SetActive(false);
        pages[2].SetActive(false);
        screen.level11_20LockPanel.SetActive(false);
        screen.level21_30LockPanel.SetActive(false);
        screen.previousButton.SetActive(false);
        return panel;
    }

    private static Box LandscapeTile(int k)
    {
        var col = k % 5; var row = k / 5;
        var x = (col - 2) * (LTile + LGap);
        var y = 30 + (row - 0.5f) * (LTile + LGap);
        return new Box(x, y, LTile, LTile);
    }

    private const float CompactGridY = -24;

    private static Box CompactTile(int k)
    {
        var col = k % 5; var row = k / 5;
        return new Box((col - 2) * (CTile + CGap), CompactGridY + (row - 0.5f) * (CTile + CGap), CTile, CTile);
    }

    private static Box PortraitTile(int k)
    {
        var col = k % 2; var row = k / 2;
        var x = (col - 0.5f) * (PTileW + PGap);
        var y = -22 + (row - 2) * (PTileH + PGap);
        return new Box(x, y, PTileW, PTileH);
    }

    /// <summary>A level button: its number, three star slots with their filled stars above, and its lock.</summary>
    private static SceneObject LevelTile(UiBuilder ui, ScreenLayout at, SceneObject page, LevelSelectionManager screen, int level, int k)
    {
        var b = ui.Button(page, "Level" + level.ToString(CultureInfo.InvariantCulture), new UiRect(), "", () => screen._LevelButton(level), ButtonStyle.Secondary);
        at.Place(b, LandscapeTile(k), PortraitTile(k), CompactTile(k));
        var o = b.SceneObject;
        ui.Label(o, "Number", level.ToString(CultureInfo.InvariantCulture), new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0.5f, 0.5f), Position = new(0, -12), Size = new(-12, -36),
        }, Theme.HeadingSize * 1.2f, Theme.TextPrimary, bold: true).Shadow = true;

        const float star = 26, gap = 3;
        for (var s = 0; s < 3; s++)
        {
            var pos = new Vector2((s - 1) * (star + gap), -12);
            ui.Icon(o, "StarSlot-" + (s + 1), Icons.Star, UiRect.At(new Vector2(0.5f, 1), pos, new Vector2(star, star)), new Color(0, 0, 0, 0.35f));
        }
        for (var s = 0; s < 3; s++)
        {
            var pos = new Vector2((s - 1) * (star + gap), -12);
            ui.Icon(o, "StarFilled-" + (s + 1), Icons.Star, UiRect.At(new Vector2(0.5f, 1), pos, new Vector2(star, star)), Theme.Gold)
                .SceneObject.SetActive(false);
        }

        // The lock sits over the number; it does not take the click, so a locked level still records the choice.
        var lockImage = ui.Node(o, LevelSelectionManager.LockImage, UiRect.Stretch());
        var dim = ui.Panel(lockImage, "Dim", UiRect.Stretch(), Color.Hex(0x1C2530), Theme.Radius);
        dim.OutlineColor = Theme.PanelEdge.WithAlpha(0.6f);
        dim.OutlineWidth = 1.5f;
        dim.RaycastTarget = false;
        ui.Icon(lockImage, "Lock", Icons.Lock, UiRect.Centered(0, -10, 52, 52), Theme.TextSecondary);
        if (level == 1) lockImage.SetActive(false);
        return o;
    }

    /// <summary>A cover over the page grid that takes the clicks away until the star points are reached.</summary>
    private static SceneObject PageLock(UiBuilder ui, ScreenLayout at, SceneObject panel, string name, int stars)
    {
        var cover = ui.Panel(panel, name, new UiRect(), new Color(0.03f, 0.04f, 0.06f, 0.86f), Theme.Radius);
        at.Place(cover, new Box(0, 30, 5 * LTile + 4 * LGap + 24, 2 * LTile + LGap + 24),
            new Box(0, -22, 2 * PTileW + PGap + 24, 5 * PTileH + 4 * PGap + 24),
            new Box(0, CompactGridY, 5 * CTile + 4 * CGap + 16, 2 * CTile + CGap + 16));
        var o = cover.SceneObject;
        ui.Icon(o, "Lock", Icons.Lock, UiRect.Centered(0, -40, 96, 96), Theme.TextSecondary);
        ui.Label(o, "Message", Caption.Of("levels.pageLock", stars), UiRect.Centered(0, 34, 400, 36),
            Theme.ButtonSize, Theme.TextPrimary, bold: true);
        ui.Icon(o, "Star", Icons.Star, UiRect.Centered(0, 84, 40, 40), Theme.Gold);
        return o;
    }
}
