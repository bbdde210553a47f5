/*
 * Checks canvas scaling, hit testing, clicks, the Escape key and the discovery of canvases. Most
 * tests build a 1280 by 720 screen with MakeScreen, add buttons through Screen, and read the names
 * that the handlers append to Clicks. Positions are written in canvas units and turned into pixels
 * by Px. After objects are added or hidden, a test calls Layout or steps a frame before it asks
 * what lies at a point.
 */
using System.Numerics;
using Kestrel.Engine.Input;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests;

public sealed class UiTests
{
    /// <summary>
    /// Landscape divides the height by 576: 720 / 576 = 1.25, and 1280 / 1.25 gives a canvas 1024
    /// wide. Otherwise the width is divided, and a square counts as that case: 1000 / 576 = 1.736.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.25f, 1024, 576)]
    [InlineData(720, 1280, 1.25f, 576, 1024)]   // portrait matches width against 576
    [InlineData(1920, 1080, 1.875f, 1024, 576)]
    [InlineData(2560, 1080, 1.875f, 1365.333f, 576)] // wide screens keep the height and show more width
    [InlineData(1000, 1000, 1.736111f, 576, 576)]
    public void The_orientation_rule_matches_height_in_landscape_and_width_otherwise(
        float w, float h, float scale, float canvasW, float canvasH)
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var canvas = rt.CreateObject("canvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect = UiRect.Stretch();
        // Has to be set before Layout, which works out the scale and canvas size from it.
        rt.Ui.ScreenSize = new Vector2(w, h);
        rt.Ui.Layout();
        Assert.Equal(scale, canvas.PixelScale, 3);
        Assert.Equal(canvasW, canvas.CanvasSize.X, 2);
        Assert.Equal(canvasH, canvas.CanvasSize.Y, 2);
    }

    private sealed class Screen
    {
        public required GameRuntime Rt;
        public required SceneObject Root;
        public readonly List<string> Clicks = [];

        /// <summary>
        /// The rectangle is in canvas units relative to the parent. Clicking records the name, so
        /// the order of Clicks is the order in which handlers ran.
        /// </summary>
        public Button Add(string name, SceneObject parent, RectF at, bool back = false)
        {
            var o = Rt.CreateObject(name, parent);
            o.Rect = UiRect.At(Vector2.Zero, at.Min, at.Size);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.IsBack = back;
            b.OnClick = () => Clicks.Add(name);
            return b;
        }

        /// <summary>
        /// Without a sort order the panel is a child of the root canvas with a full-size Image,
        /// which blocks what lies beneath. With one it is a separate root object with its own
        /// Canvas and no Image, so it ranks by sort order.
        /// </summary>
        public SceneObject Panel(string name, int? sortOrder = null)
        {
            var o = Rt.CreateObject(name, sortOrder is null ? Root : null);
            o.Rect = UiRect.Stretch();
            if (sortOrder is { } s) o.AddComponent<Canvas>().SortOrder = s;
            else o.AddComponent<Image>();
            return o;
        }
    }

    private static Screen MakeScreen(TestGame game)
    {
        var rt = game.Runtime;
        var root = rt.CreateObject("canvas");
        root.Rect = UiRect.Stretch();
        root.AddComponent<Canvas>();
        rt.Ui.ScreenSize = new Vector2(1280, 720); // 1.25 px per unit
        return new Screen { Rt = rt, Root = root };
    }

    /// <summary>
    /// Holds for the 1280 by 720 screen of MakeScreen alone: canvas point (200, 150) becomes pixel
    /// (250, 187.5).
    /// </summary>
    private static Vector2 Px(float x, float y) => new Vector2(x, y) * 1.25f;

    [Fact]
    public void Hit_tests_pick_the_top_most_button_and_a_covering_panel_blocks()
    {
        using var game = new TestGame();
        var s = MakeScreen(game);
        var lower = s.Add("lower", s.Root, new RectF(100, 100, 200, 100));
        var upper = s.Add("upper", s.Root, new RectF(150, 120, 200, 100)); // later sibling draws on top
        var ui = s.Rt.Ui;
        ui.Layout();
        // (200, 150) lies inside both rectangles, (120, 110) in the lower one alone, and (50, 50)
        // in neither.
        Assert.Same(upper, ui.ButtonAt(Px(200, 150)));
        Assert.Same(lower, ui.ButtonAt(Px(120, 110)));
        Assert.Null(ui.ButtonAt(Px(50, 50)));

        upper.Interactable = false; // a greyed button still covers what lies beneath
        Assert.Null(ui.ButtonAt(Px(200, 150)));
        upper.Interactable = true;

        var dialog = s.Panel("dialog");
        var ok = s.Add("ok", dialog, new RectF(400, 300, 100, 50));
        ui.Layout();
        // The dialog's Image fills the canvas, so a point that hit the lower button before now
        // finds no button.
        Assert.Null(ui.ButtonAt(Px(120, 110)));
        Assert.Same(ok, ui.ButtonAt(Px(450, 325)));

        // A higher sort order wins whatever the creation order; a hidden panel blocks nothing.
        var overlay = s.Panel("overlay", sortOrder: 10);
        // Has the same rectangle as ok, so the one probe point tells which panel answers.
        var top = s.Add("top", overlay, new RectF(400, 300, 100, 50));
        dialog.SetActive(false);
        ui.Layout();
        Assert.Same(top, ui.ButtonAt(Px(450, 325)));
        overlay.SetActive(false);
        ui.Layout();
        Assert.Same(lower, ui.ButtonAt(Px(120, 110)));
    }

    [Fact]
    public void ClickAt_and_the_mouse_reach_the_same_handler_and_a_release_elsewhere_cancels()
    {
        using var game = new TestGame();
        var s = MakeScreen(game);
        var play = s.Add("play", s.Root, new RectF(100, 100, 200, 100));
        s.Add("shop", s.Root, new RectF(400, 100, 200, 100));
        s.Rt.Ui.Layout();

        // The first of the two expected clicks, made straight through ClickAt with no frame
        // stepped.
        Assert.True(s.Rt.Ui.ClickAt(s.Rt.Ui.ScreenCenterOf(play.SceneObject)));
        Assert.False(s.Rt.Ui.ClickAt(Px(10, 10)));

        var input = s.Rt.Input;
        input.MousePosition = Px(150, 150);
        // Mouse changes take effect during a frame, so hover, press and release each get a Step of
        // their own.
        game.Step();
        Assert.Equal(ButtonState.Hover, play.State);
        input.SetMouse(MouseButton.Left, true);
        game.Step();
        Assert.Equal(ButtonState.Pressed, play.State);
        input.SetMouse(MouseButton.Left, false);
        // Released over the button it was pressed on: this is the second and last click.
        game.Step();
        input.SetMouse(MouseButton.Left, true);
        game.Step();
        input.MousePosition = Px(450, 150); // dragged onto another button
        // The move and the release fall in the same frame. The press began on play and ended on
        // shop, so neither handler may run.
        input.SetMouse(MouseButton.Left, false);
        game.Step();
        Assert.Equal(ButtonState.Normal, play.State);
        play.Interactable = false;
        // No Step in between: State follows Interactable at once.
        Assert.Equal(ButtonState.Disabled, play.State);
        Assert.Equal(["play", "play"], s.Clicks);
    }

    [Fact]
    public void Escape_presses_the_top_most_visible_back_button()
    {
        using var game = new TestGame();
        var s = MakeScreen(game);
        s.Add("menuBack", s.Root, new RectF(0, 0, 50, 50), back: true);
        var shop = s.Panel("shop");
        s.Add("shopBack", shop, new RectF(0, 0, 50, 50), back: true);
        var popup = s.Panel("popup", sortOrder: 5);
        var popupBack = s.Add("popupBack", popup, new RectF(0, 0, 50, 50), back: true);
        // Lies in the top canvas and was added after popupBack, yet Escape must pass over it
        // because IsBack is false.
        s.Add("notBack", popup, new RectF(60, 0, 50, 50));

        void Esc() { s.Rt.Input.Tap(Key.Escape); game.Step(); }
        Esc();
        // A disabled back button is skipped and the next one down answers. This differs from hit
        // testing, where a disabled button still blocks.
        popupBack.Interactable = false;
        Esc();
        popup.SetActive(false);
        shop.SetActive(false);
        Esc();
        Assert.Equal(["popupBack", "shopBack", "menuBack"], s.Clicks);
    }

    [Fact]
    public void A_canvas_that_appears_under_an_already_laid_out_world_root_is_found()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var world = rt.CreateObject("world");
        rt.CreateObject("prop", world);
        var loose = rt.CreateObject("loose");
        var later = rt.CreateObject("later", rt.CreateObject("holder"));
        later.Rect = UiRect.Stretch();
        later.AddComponent<Canvas>().SortOrder = 2;
        game.Step();
        // The first frame has now looked through the roots and found no canvas under world or
        // loose, which sets up the two changes below.
        Assert.Equal(["later"], rt.Ui.Canvases.Select(c => c.SceneObject.Name));

        // Added below a root that held none, and moved with its subtree under another such root.
        var hud = rt.CreateObject("hud", world.Children[0]);
        hud.Rect = UiRect.Stretch();
        hud.AddComponent<Canvas>().SortOrder = 1;
        game.Step();
        // Moves holder, taking later with it, under a root that had no canvas. It must still be
        // listed once, after hud, since sort order 1 comes before 2.
        later.Parent!.SetParent(loose);
        game.Step();
        Assert.Equal(["hud", "later"], rt.Ui.Canvases.Select(c => c.SceneObject.Name));
    }
}
