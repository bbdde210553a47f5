using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Settings;
using Kestrel.Game.SignIn;
using Kestrel.Game.Tests.Menu;
using Kestrel.Game.WeaponShop;
using Kestrel.Game.Texts;
using static Kestrel.Game.Tests.Screens.ScreensRun;

namespace Kestrel.Game.Tests.Screens;

public class MenuLayoutTests
{
    private static readonly string[] Panels =
        ["main", "settings", "briefing", "wheel", "shop", "packs", "upgrade", "signin", "page", "cash", "gold", "energy", "quit", "welcome", "offer", "mega"];
    private static readonly (int w, int h)[] Sizes = [(1280, 720), (720, 1280), (1000, 1000)];

    public static TheoryData<string, int, int, Language> Cases()
    {
        var data = new TheoryData<string, int, int, Language>();
        foreach (var p in Panels)
            foreach (var (w, h) in Sizes)
                foreach (var language in new[] { Language.English, Language.Chinese }) data.Add(p, w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_shown_on_a_menu_screen_lies_over_a_button(string name, int width, int height, Language language) =>
        In(language, () => Check(name, width, height));

    /// <summary>Runs <paramref name="check"/> with the texts of <paramref name="language"/>, then puts the language back.</summary>
    internal static void In(Language language, Action check)
    {
        var before = GameTexts.Current;
        GameTexts.Use(language);
        try { check(); }
        finally { GameTexts.Use(before); }
    }

    private static void Check(string name, int width, int height)
    {
        using var run = new MenuRun(Player(), new Vector2(width, height)).AtMenu();
        run.Menu.CloseAdPanel();
        var menu = run.Menu;
        SceneObject panel;
        switch (name)
        {
            case "briefing":
                run.Brief(1);
                panel = menu.missionSelectionPanel;
                break;
            case "main":
                panel = menu.mainMenuPanel;
                break;
            case "signin":
                var calendar = run.Runtime.FindObjectOfType<SignViewInfo>()!;
                calendar.Show();
                run.Frames(30); // past the pop-in
                panel = calendar.GroupView!;
                break;
            case "page":
                // Every tab of the desktop settings page, one after another.
                foreach (var tab in GameSettings.Tabs)
                {
                    var page = SettingsPage.Open(run.Runtime, tab);
                    run.Frames(2);
                    run.Runtime.Ui.Layout();
                    CheckShown(run.Runtime, page.SceneObject);
                }
                return;
            case "cash" or "gold" or "energy":
                panel = name == "cash" ? menu.cashShopPanel : name == "gold" ? menu.goldShopPanel : menu.energyShopPanel;
                (name == "cash" ? (Action)menu._CashShopButton : name == "gold" ? menu._GoldShopButton : menu._EnergyShopButton)();
                break;
            case "quit":
                menu._QuitButton();
                panel = menu.quitPanel;
                break;
            case "welcome":
                menu.ShowPanel(menu.firstTimePanel);
                panel = menu.firstTimePanel;
                break;
            case "offer" or "mega":
                // The covering offers: each over the menu on its own.
                panel = name == "offer" ? menu.AdPanel : menu.megaPackPanel;
                panel.SetActive(true);
                break;
            default:
                panel = name switch
                {
                    "settings" => menu.settingPanel,
                    "wheel" => menu.spinWheelPanel,
                    "shop" or "packs" => menu.weaponShopPanel,
                    _ => menu.weaponUpgradePanel,
                };
                menu.ShowPanel(panel);
                if (name == "packs") panel.GetComponent<WeaponShopManager>()!._ElitePackageButton();
                break;
        }
        run.Frames(2);
        run.Runtime.Ui.Layout();
        var buttons = CheckShown(run.Runtime, panel);
        if (height > width && name is "cash" or "gold" or "energy" or "quit" or "welcome" or "offer" or "mega") AssertStackedForThumbs(buttons);

        // The menu's soldier stands clear of the title and of every button.
        if (name == "main")
        {
            var figure = menu.character;
            AssertApart(figure, panel.Find("Logo")!);
            foreach (var b in Reachable(run.Runtime, panel)) AssertApart(figure, b.SceneObject);
        }
    }

    /// <summary>Buttons a click can reach: one kept under a badge on purpose is no button on show.</summary>
    private static List<Button> Reachable(GameRuntime runtime, SceneObject panel)
    {
        var buttons = new List<Button>();
        panel.GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !Shown(b.SceneObject) || Inside(b.SceneObject, buttons)
            || runtime.Ui.ButtonAt(runtime.Ui.ScreenCenterOf(b.SceneObject)) != b);
        return buttons;
    }

    /// <summary>Every button a click reaches on <paramref name="panel"/> lies wholly on the screen and apart from the
    /// others, and no label of the panel's own runs over one; returns the buttons checked.</summary>
    internal static List<Button> CheckShown(GameRuntime runtime, SceneObject panel)
    {
        var buttons = Reachable(runtime, panel);
        Assert.NotEmpty(buttons);
        var screen = runtime.Ui.ScreenSize;
        var canvas = new RectF(Vector2.Zero, screen / Canvas.ScaleFor(screen, CanvasScale.Orientation));

        for (var i = 0; i < buttons.Count; i++)
        {
            // Wholly on the screen, not only its centre.
            var r = Visible(buttons[i].SceneObject);
            Assert.True(canvas.Intersect(r).Width >= r.Width - 1 && canvas.Intersect(r).Height >= r.Height - 1,
                $"{buttons[i].SceneObject.Path} reaches off the screen: {r}");
            for (var j = i + 1; j < buttons.Count; j++)
                AssertApart(buttons[i].SceneObject, buttons[j].SceneObject);
        }

        // Labels of their own (a supply's caption, a weapon's name) keep off the buttons.
        var texts = new List<Text>();
        panel.GetComponentsInChildren(texts);
        foreach (var t in texts)
        {
            if (t.Value.Length == 0 || !Shown(t.SceneObject) || Inside(t.SceneObject, buttons)) continue;
            foreach (var b in buttons) AssertApart(Extent(t, runtime), Visible(b.SceneObject), t.SceneObject.Path, b.SceneObject.Path);
        }
        return buttons;
    }

    /// <summary>On a portrait screen a dialog's buttons (the round ones in its title band aside) stand one to a row,
    /// each at least a thumb's height.</summary>
    internal static void AssertStackedForThumbs(List<Button> buttons)
    {
        var rows = buttons.Select(b => (b.SceneObject.Path, Rect: b.SceneObject.Rect!.World))
            .Where(b => !(MathF.Abs(b.Rect.Width - b.Rect.Height) < 1f && b.Rect.Width <= 56f)).ToList();
        Assert.NotEmpty(rows);
        foreach (var (path, r) in rows) Assert.True(r.Height >= 64f, $"{path} is only {r.Height:0} high");
        for (var i = 0; i < rows.Count; i++)
            for (var j = i + 1; j < rows.Count; j++)
            {
                var (a, b) = (rows[i].Rect, rows[j].Rect);
                Assert.True(a.Min.Y + a.Height <= b.Min.Y + 1f || b.Min.Y + b.Height <= a.Min.Y + 1f, $"{rows[i].Path} shares a row with {rows[j].Path}");
            }
    }

    private static bool Shown(SceneObject o) => o.ActiveInHierarchy && o.Rect is { WorldOpacity: > 0.01f, World.Width: > 1f };

    private static bool Inside(SceneObject o, List<Button> buttons)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (buttons.Exists(b => b.SceneObject == p)) return true;
        return false;
    }

    /// <summary>The part of a label's box its text fills, at the estimated width, as the label aligns it.</summary>
    private static RectF Extent(Text t, GameRuntime runtime)
    {
        var box = t.SceneObject.Rect!.World;
        var px = Canvas.ScaleFor(runtime.Ui.ScreenSize, CanvasScale.Orientation);
        var width = MathF.Min(box.Width, runtime.Services.TextMeasure.Measure(t.Value, t.FontSize).X * px);
        var x = t.Align switch
        {
            TextAlign.Left => box.Min.X,
            TextAlign.Right => box.Min.X + box.Width - width,
            _ => box.Min.X + (box.Width - width) / 2,
        };
        return new RectF(new Vector2(x, box.Min.Y), new Vector2(width, box.Height));
    }

    private static void AssertApart(SceneObject a, SceneObject b) => AssertApart(Visible(a), Visible(b), a.Path, b.Path);

    /// <summary>The part of an object a scrolling list it lies in leaves in view.</summary>
    private static RectF Visible(SceneObject o)
    {
        var r = o.Rect!.World;
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollArea>() is not null && p.Rect is { } clip) r = r.Intersect(clip.World);
        return r;
    }

    private static void AssertApart(RectF a, RectF b, string what, string other)
    {
        var o = a.Intersect(b);
        Assert.True(o.Width <= 1f || o.Height <= 1f, $"{what} overlaps {other} by {o.Width:0}x{o.Height:0} px");
    }
}
