/*
 * Opens the main menu, the briefing and three shops at several screen sizes and shows a long toast
 * over each. Covered lists the pressable buttons and large texts that the toast's rectangle
 * overlaps, and the list must be empty. Pixels makes rectangles from different canvases comparable
 * by converting them to screen pixels. The screens are opened one after another in the same
 * session, so each starts from the state the one before it left.
 */
using System.Numerics;
using Kestrel.Desktop.Host;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Ui;

namespace Kestrel.Desktop.Tests.Host;

/// <summary>Toasts over the real menus: on every screen shape they land clear of the buttons.</summary>
public sealed class ToastPlacementTests
{
    /// <summary>
    /// World rectangles are in the units of their own canvas, and canvases may differ in scale, so
    /// each is multiplied by its PixelScale. The object must lie inside a canvas.
    /// </summary>
    private static RectF Pixels(SceneObject o)
    {
        var scale = o.GetComponentInParent<Canvas>()!.PixelScale;
        return new RectF(o.Rect!.World.Min * scale, o.Rect.World.Size * scale);
    }

    // The buttons a player can press and the screens' titles on show that the toast lies over.
    private static List<string> Covered(GameRuntime rt, HostOverlay overlay)
    {
        // The rectangles are only valid for the current screen size and texts after a layout pass.
        rt.Ui.Layout();
        var toast = Pixels(overlay.toastPanel);
        var covered = new List<string>();
        void Check(SceneObject o)
        {
            var r = toast.Intersect(Pixels(o));
            // An overlap of less than one square pixel is ignored, so rectangles that merely touch
            // do not count.
            if (r.Width * r.Height >= 1f) covered.Add(o.Path);
        }
        foreach (var canvas in rt.Ui.Canvases)
        {
            var buttons = new List<Button>();
            canvas.SceneObject.GetComponentsInChildren(buttons);
            // A button counts only if a click at its centre would really reach it, which leaves
            // out buttons hidden behind an open panel.
            foreach (var b in buttons)
                if (b.IsActiveAndEnabled && b.Interactable && rt.Ui.ButtonAt(rt.Ui.ScreenCenterOf(b.SceneObject)) == b) Check(b.SceneObject);
            var texts = new List<Text>();
            canvas.SceneObject.GetComponentsInChildren(texts);
            // Texts count from 80% of the heading size upwards, and only if they are visible and
            // on top. The toast's own text is left out, as it would always overlap itself.
            foreach (var t in texts)
                if (t.IsActiveAndEnabled && t.Value.Length > 0 && t != overlay.toastText && t.FontSize >= Theme.HeadingSize * 0.8f
                    && t.SceneObject.Rect!.WorldOpacity > 0.01f && HostOverlayBuilder.OnTop(rt, t.SceneObject))
                    Check(t.SceneObject);
        }
        return covered;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 800)]
    [InlineData(1000, 1000)]
    public void A_toast_covers_no_button_or_title_of_the_menu_the_briefing_or_a_shop(int width, int height)
    {
        var previous = GameSession.DesktopHostFactory;
        var folder = Directory.CreateTempSubdirectory("kestrel-toast-");
        try
        {
            DesktopHost.Register();
            using var session = GameSession.Start(new SessionOptions
            {
                ProfileDirectory = folder.FullName, Host = HostKind.Desktop, Headless = true, Scripted = true, Seed = 1,
            });
            var rt = session.Runtime;
            rt.Ui.ScreenSize = new Vector2(width, height);
            // Waits at most 600 steps for the main menu, then 30 more for it to settle before its
            // manager is used.
            for (var i = 0; i < 600 && rt.Scenes.Active?.Name != GameApp.MainMenuSceneName; i++) session.Step();
            for (var i = 0; i < 30; i++) session.Step();
            var menu = MainMenuManager.Instance!;
            // An open panel could hide menu buttons, and Covered would then skip them.
            menu.CloseAdPanel();
            menu._CollectFirstTimeRewardButton();
            var overlay = ((DesktopHost)session.Host).Overlay!;
            // The order matters: the energy shop entry first leaves the cash shop, and the gold
            // shop entry first leaves the energy shop.
            var screens = new (string Name, Action Open)[]
            {
                ("main menu", () => { }),
                ("briefing", () => { rt.Services.Profile.WriteInt("SELECTEDLEVELINDEX", 1); menu.ShowPanel(menu.missionSelectionPanel); }),
                ("cash shop", menu._CashShopButton),
                ("energy shop", () => { menu._BackFromCashShopButton(); menu._EnergyShopButton(); }),
                ("gold shop", () => { menu._BackFromEnergyShopButton(); menu._GoldShopButton(); }),
            };
            foreach (var (name, open) in screens)
            {
                open();
                for (var i = 0; i < 30; i++) session.Step();
                // A long toast (two lines on narrow screens) is the hardest to place.
                overlay.ShowToast("存档暂时无法写入（磁盘已满或读写出错），进度先保留在内存中，会自动重试。");
                session.Step();
                var covered = Covered(rt, overlay);
                Assert.True(covered.Count == 0, $"{name}: the toast covers {string.Join(", ", covered)}");
                // 150 steps are 2.5 s, longer than the two seconds a toast lasts, so the next
                // screen's toast is shown at once and not queued.
                for (var i = 0; i < 150; i++) session.Step(); // let it go
            }
        }
        finally
        {
            GameSession.DesktopHostFactory = previous;
            folder.Delete(recursive: true);
        }
    }
}
