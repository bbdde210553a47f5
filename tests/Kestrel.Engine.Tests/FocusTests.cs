/*
 * Checks how keyboard and pad presses move the focus between buttons, press them, step tabs and
 * scroll lists. Each test builds a small canvas through Menu, runs a frame, then sends one press
 * per frame and reads the focused name or the recorded clicks. Button positions are chosen so that
 * just one answer fits, which makes the coordinates part of the test. Menu owns its game, so a
 * test must dispose it to release the runtime.
 */
using System.Numerics;
using Kestrel.Engine.Input;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests;

/// <summary>Keyboard and pad navigation through the UI model, driven by input as a player's keys would be.</summary>
public sealed class FocusTests
{
    /// <summary>
    /// A game with a screen-wide canvas as Root; buttons added with Add write their name to Clicks
    /// when pressed.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly List<string> Clicks = [];
        public readonly SceneObject Root;
        public GameRuntime Rt => Game.Runtime;

        public Menu()
        {
            Root = Rt.CreateObject("canvas");
            Root.Rect = UiRect.Stretch();
            Root.AddComponent<Canvas>();
            Rt.Ui.ScreenSize = new Vector2(1024, 576); // one unit per pixel
        }

        /// <summary>
        /// The name serves as object name and as the entry in Clicks. Setting OnClick on the
        /// returned button replaces that recording.
        /// </summary>
        public Button Add(string name, SceneObject parent, float x, float y, bool back = false)
        {
            var o = Rt.CreateObject(name, parent);
            o.Rect = UiRect.At(Vector2.Zero, new Vector2(x, y), new Vector2(100, 40));
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.IsBack = back;
            b.OnClick = () => Clicks.Add(name);
            return b;
        }

        /// <summary>
        /// The tap is queued first and the frame then handles it, so the result can be read as soon
        /// as the helper returns.
        /// </summary>
        public void Key(Key k) { Rt.Input.Tap(k); Game.Step(); }
        public void Pad(PadButton b) { Rt.Input.TapPad(b); Game.Step(); }
        public string? Focused => Rt.Ui.Focused?.SceneObject.Name;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_Enter_presses_it()
    {
        using var m = new Menu();
        m.Add("a", m.Root, 100, 100);
        m.Add("b", m.Root, 300, 100).FocusFirst = true;
        m.Add("c", m.Root, 100, 300);
        m.Add("d", m.Root, 320, 260);
        m.Game.Step();
        m.Key(Key.Down);        // the first press shows the focus without moving it
        Assert.Equal("b", m.Focused);
        // From b at (300, 100), d is 160 down and 20 across while c is 200 down and 200 across, so
        // d wins.
        m.Key(Key.Down);
        Assert.Equal("d", m.Focused);
        // b is only 20 to the left of d but 160 above it; c is 220 to the left and 40 below, and
        // must win as the one lying that way.
        m.Key(Key.Left);
        Assert.Equal("c", m.Focused);
        m.Key(Key.Left);        // nothing further left: stays
        Assert.Equal("c", m.Focused);
        m.Key(Key.Enter);
        m.Pad(PadButton.DpadUp);
        m.Pad(PadButton.A);
        Assert.Equal(["c", "a"], m.Clicks);
        Assert.Equal(ButtonState.Hover, m.Rt.Ui.Focused!.State);

        m.Rt.Input.MouseDelta = new Vector2(10, 0); // the mouse takes over
        m.Game.Step();
        Assert.Null(m.Focused);
    }

    [Fact]
    public void A_covering_panel_keeps_the_focus_inside_it_and_back_closes_it()
    {
        using var m = new Menu();
        m.Add("under", m.Root, 100, 100);
        var modal = m.Rt.CreateObject("modal", m.Root);
        modal.Rect = UiRect.Stretch();
        modal.AddComponent<Image>(); // blocks what lies beneath
        m.Add("ok", modal, 400, 200);
        // This handler replaces the recording one, so closing adds nothing to Clicks.
        m.Add("close", modal, 600, 200, back: true).OnClick = () => modal.SetActive(false);
        m.Game.Step();
        m.Key(Key.Right);
        m.Key(Key.Left);
        // The second Left would reach "under", which lies further left at x = 100, if the panel
        // did not shut it out.
        m.Key(Key.Left);
        Assert.Equal("ok", m.Focused);
        Assert.DoesNotContain(m.Rt.Ui.FocusCandidates(), b => b.SceneObject.Name == "under");
        // The focus is on "ok", so B must find the back button by its IsBack mark and not press
        // the focused one.
        m.Pad(PadButton.B);
        Assert.False(modal.ActiveSelf);
        m.Key(Key.Up);          // the focus moves to what the closed panel uncovered
        Assert.Equal("under", m.Focused);
    }

    [Fact]
    public void Shoulders_and_Q_E_step_the_visible_tab_strip_and_play_ignores_navigation()
    {
        using var m = new Menu();
        var steps = new List<int>();
        var tabs = m.Rt.CreateObject("tabs", m.Root);
        tabs.Rect = UiRect.At(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 40));
        tabs.AddComponent<Image>();
        tabs.AddComponent<TabStrip>().OnStep = steps.Add;
        m.Add("b", m.Root, 300, 300);
        m.Game.Step();
        m.Key(Key.E);
        m.Pad(PadButton.LeftShoulder);
        m.Key(Key.Q);
        Assert.Equal([1, -1, -1], steps);

        m.Rt.Input.CursorCaptured = true; // in play those keys belong to the player
        m.Key(Key.E);
        m.Key(Key.Down);
        m.Key(Key.Enter);
        Assert.Equal(3, steps.Count);
        Assert.Null(m.Focused);
        Assert.Empty(m.Clicks);
    }

    [Fact]
    public void Moving_onto_a_button_scrolled_out_of_view_scrolls_it_in()
    {
        using var m = new Menu();
        var area = m.Rt.CreateObject("area", m.Root);
        area.Rect = UiRect.At(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 200));
        area.AddComponent<Image>();
        var scroll = area.AddComponent<ScrollArea>();
        scroll.ContentHeight = 600;
        var content = m.Rt.CreateObject("content", area);
        content.Rect = UiRect.Stretch();
        // Rows are 55 apart and 40 high: row6 spans 340 to 380 in an area 200 high, so at least
        // 180 of scrolling is needed to show it whole.
        for (var i = 0; i < 10; i++) m.Add("row" + i, content, 10, 10 + i * 55);
        m.Game.Step();
        // Focusing the first row directly means no press is spent on showing the focus: six
        // presses lead from row0 to row6.
        m.Rt.Ui.FocusOn(m.Rt.Ui.FocusCandidates()[0]);
        for (var i = 0; i < 6; i++) m.Key(Key.Down);
        Assert.Equal("row6", m.Focused);
        var rect = m.Rt.Ui.Focused!.SceneObject.Rect!.World;
        Assert.True(rect.Y >= 0 && rect.Y + rect.Height <= 200, $"row6 at {rect.Y}");
        Assert.True(scroll.ScrollOffset > 0);
    }
}
