using System.Numerics;
using Kestrel.Desktop.Host;
using Kestrel.Desktop.Session;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game;
using Kestrel.Game.MainMenu;

namespace Kestrel.Desktop.Tests.Host;

/// <summary>Toasts over the real menus: on every screen shape they land clear of the buttons.</summary>
public sealed class ToastPlacementTests
{
    private static RectF Pixels(SceneObject o)
    {
        var scale = o.GetComponentInParent<Canvas>()!.PixelScale;
        return new RectF(o.Rect!.World.Min * scale, o.Rect.World.Size * scale);
    }

    private static List<string> Covered(GameRuntime rt, HostOverlay overlay)
    {
        rt.Ui.Layout();
        var toast = Pixels(overlay.toastPanel);
        var covered = new List<string>();
        foreach (var canvas in rt.Ui.Canvases)
        {
            var buttons = new List<Button>();
            canvas.SceneObject.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
            {
                if (!b.IsActiveAndEnabled || !b.Interactable || rt.Ui.ButtonAt(rt.Ui.ScreenCenterOf(b.SceneObject)) != b) continue;
                var o = toast.Intersect(Pixels(b.SceneObject));
                if (o.Width * o.Height >= 1f) covered.Add(b.SceneObject.Path);
            }
        }
        return covered;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 800)]
    public void A_toast_covers_no_button_of_the_menu_the_briefing_or_a_shop(int width, int height)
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
            for (var i = 0; i < 600 && rt.Scenes.Active?.Name != GameApp.MainMenuSceneName; i++) session.Step();
            for (var i = 0; i < 30; i++) session.Step();
            var menu = MainMenuManager.Instance!;
            menu.CloseAdPanel();
            menu._CollectFirstTimeRewardButton();
            var overlay = ((DesktopHost)session.Host).Overlay!;
            var screens = new (string Name, Action Open)[]
            {
                ("main menu", () => { }),
                ("briefing", () => { rt.Services.Profile.WriteInt("SELECTEDLEVELINDEX", 1); menu.ShowPanel(menu.missionSelectionPanel); }),
                ("cash shop", menu._CashShopButton),
                ("energy shop", () => { menu._BackFromCashShopButton(); menu._EnergyShopButton(); }),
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
