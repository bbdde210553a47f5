/*
 * Checks the path from raw input to game actions: binding text, the action map with its slots,
 * conflicts and import, and the shaping of sticks, triggers and rumble. Most tests set keys, wheel
 * or sticks on a bare InputState and query it at once, without running a frame. Only the rumble
 * test needs a whole game, because it is about a value outliving the frame. Many expectations lean
 * on the default bindings, so changing a default can break tests here.
 */
using System.Numerics;
using Kestrel.Engine.Input;

namespace Kestrel.Engine.Tests;

public sealed class InputTests
{
    /// <summary>
    /// The round trip goes through the binding's own text, so "space" need not come back in the
    /// same case. A wheel binding keeps its direction as the code, and empty text parses
    /// successfully as no binding.
    /// </summary>
    [Theory]
    [InlineData("W", BindingKind.Key, (int)Key.W)]
    [InlineData("space", BindingKind.Key, (int)Key.Space)]
    [InlineData("1", BindingKind.Key, (int)Key.Alpha1)]
    [InlineData("7", BindingKind.Key, (int)Key.Alpha7)]
    [InlineData("MouseRight", BindingKind.Mouse, (int)MouseButton.Right)]
    [InlineData("WheelDown", BindingKind.Wheel, -1)]
    [InlineData("PadRightTrigger", BindingKind.Pad, (int)PadButton.RightTrigger)]
    [InlineData("", BindingKind.None, 0)]
    public void Bindings_read_back_what_they_write(string text, BindingKind kind, int code)
    {
        Assert.True(InputBinding.TryParse(text, out var b));
        Assert.Equal(new InputBinding(kind, code), b);
        Assert.True(InputBinding.TryParse(b.ToString(), out var again));
        Assert.Equal(b, again);
    }

    /// <summary>
    /// "None" is refused although empty text is accepted as no binding, and a bare number such as
    /// "42" must not slip through as a numeric enum value.
    /// </summary>
    [Theory]
    [InlineData("Count")]
    [InlineData("None")]
    [InlineData("MouseFourth")]
    [InlineData("PadCount")]
    [InlineData("42")]
    [InlineData("Shift+W")]
    public void Text_that_names_no_input_is_refused(string text) => Assert.False(InputBinding.TryParse(text, out _));

    [Fact]
    public void A_rebound_action_fires_from_its_new_key_and_no_longer_from_the_old()
    {
        var input = new InputState();
        Assert.True(input.Actions.Bind(GameAction.Reload, 0, InputBinding.Of(Key.T)));
        // R is the default key of Reload in slot 0, which the new binding has just replaced.
        input.SetKey(Key.R, true);
        Assert.False(input.WasPressed(GameAction.Reload));
        input.SetKey(Key.T, true);
        Assert.True(input.WasPressed(GameAction.Reload));
        Assert.True(input.IsDown(GameAction.Reload));
        // Pad slot takes only pad buttons, keyboard slots never take them.
        Assert.False(input.Actions.Bind(GameAction.Reload, 0, InputBinding.Of(PadButton.Y)));
        Assert.False(input.Actions.Bind(GameAction.Reload, ActionMap.PadSlot, InputBinding.Of(Key.Y)));
        // The refused Bind has left the default pad button in place.
        Assert.Equal(InputBinding.Of(PadButton.X), input.Actions.Get(GameAction.Reload, ActionMap.PadSlot));
    }

    [Fact]
    public void Wheel_pad_buttons_and_triggers_drive_actions()
    {
        var input = new InputState { Wheel = -1 };
        Assert.True(input.WasPressed(GameAction.NextWeapon));
        // The same trigger at 0.4 does not count as held and at 0.9 it does, so the threshold lies
        // between them. False picks the right trigger, as the RT prompt below confirms.
        input.SetTrigger(false, 0.4f);
        Assert.False(input.IsDown(GameAction.Fire));
        input.SetTrigger(false, 0.9f);
        Assert.True(input.WasPressed(GameAction.Fire));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        input.SetKey(Key.W, true);
        // The last device follows the latest input, even though the trigger is still held.
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        Assert.Equal("W", input.Actions.PromptFor(GameAction.MoveForward, InputDevice.KeyboardMouse).Label);
        Assert.Equal("RT", input.Actions.PromptFor(GameAction.Fire, InputDevice.Gamepad).Label);
    }

    [Fact]
    public void Conflicts_name_both_actions_once_and_go_when_resolved()
    {
        var map = new ActionMap();
        Assert.Empty(map.Conflicts());
        map.Bind(GameAction.Grenade, 1, InputBinding.Of(Key.R));
        var c = Assert.Single(map.Conflicts());
        // Reload comes first although Grenade was bound later, so the order of the pair does not
        // follow the order of binding.
        Assert.Equal((GameAction.Reload, GameAction.Grenade, InputBinding.Of(Key.R)), (c.First, c.Second, c.Binding));
        Assert.True(map.HasConflict(GameAction.Reload));
        Assert.False(map.HasConflict(GameAction.Fire));
        map.Bind(GameAction.Grenade, 1, InputBinding.None);
        Assert.Empty(map.Conflicts());
    }

    [Fact]
    public void Stored_bindings_come_back_and_bad_entries_are_reported_not_applied()
    {
        var map = new ActionMap();
        map.Bind(GameAction.Jump, 0, InputBinding.Of(MouseButton.Middle));
        var copy = new ActionMap();
        var problems = new List<string>();
        copy.Import(map.Export(), problems);
        Assert.Empty(problems);
        // Flattening the slots compares their texts and order, but not the action names they are
        // stored under.
        Assert.Equal(map.Export().SelectMany(p => p.Value), copy.Export().SelectMany(p => p.Value));

        var bad = new Dictionary<string, string[]> { ["Dance"] = ["X"], ["Fire"] = ["PadA", "Banana", ""] };
        copy.Import(bad, problems);
        // The three are the unknown action "Dance", a pad button in a keyboard slot, and the
        // unknown input "Banana". The empty text is valid and adds none.
        Assert.Equal(3, problems.Count);
        Assert.Equal(InputBinding.Of(MouseButton.Left), copy.Get(GameAction.Fire, 0)); // refused slot kept
        Assert.Equal(InputBinding.None, copy.Get(GameAction.Fire, 2));                 // "" clears a slot
    }

    [Fact]
    public void Capture_takes_the_first_press_that_fits_the_slot_and_never_Esc()
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true);
        input.TapPad(PadButton.A);
        // Both inputs are down, yet slot 0 gets nothing: Esc is never captured and a pad button
        // does not fit a keyboard slot.
        Assert.Null(ActionMap.Captured(input, 0));
        Assert.Equal(InputBinding.Of(PadButton.A), ActionMap.Captured(input, ActionMap.PadSlot));
        input.Wheel = 1;
        Assert.Equal(InputBinding.WheelUp, ActionMap.Captured(input, 1));
    }

    /// <summary>
    /// The range beyond the dead zone is stretched to 0..1 before the curve: (0.575 - 0.15) / 0.85
    /// = 0.5, and 0.5 squared is 0.25. The corner (0.8, 0.8) has length 1.13 and is held to 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]       // inside the dead zone
    [InlineData(0.15f, 0f, 0f)]      // its edge: no jump
    [InlineData(0.575f, 0f, 0.25f)]  // half-way out, squared
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.8f, 0.8f, 1f)]     // a corner is no faster than full push
    public void Sticks_ignore_the_dead_zone_then_follow_the_curve(float x, float y, float length)
    {
        var shaped = GamepadState.Shape(new Vector2(x, y), 0.15f, 2f);
        Assert.Equal(length, shaped.Length(), 3);
        // The direction must survive the shaping. A zero vector has no direction and would
        // normalize to NaN, so it is left out.
        if (length > 0) Assert.Equal(Vector2.Normalize(new Vector2(x, y)).X, Vector2.Normalize(shaped).X, 3);
    }

    [Fact]
    public void Keys_and_the_left_stick_add_up_to_one_move()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.SetStick(true, new Vector2(1, 0));
        var move = input.Move;
        // W and the stick add up to (1, 1), length 1.41, which is cut to 1 and leaves about 0.71
        // on each axis.
        Assert.Equal(1f, move.Length(), 3);
        Assert.True(move.X > 0.5f && move.Y > 0.5f);
        // With W released, the forward move below can come only from the stick.
        input.ReleaseAll();
        input.SetStick(true, new Vector2(0, -1)); // stick up is forward
        Assert.Equal(new Vector2(0, 1), input.Move);
    }

    [Fact]
    public void A_rumble_asked_in_a_frame_waits_for_the_window_and_the_strongest_wins()
    {
        using var game = new TestGame();
        var input = game.Runtime.Input;
        input.Rumble(0.8f, 0.3f);
        input.Rumble(0.3f, 0.1f);
        game.Step(); // the frame ends before the window reads the pad
        // The later, weaker request neither replaces the first nor adds to it, which would give
        // 1.1 and 0.4. Taking the value also clears it, so the second read is zero.
        Assert.Equal((0.8f, 0.3f), input.TakeRumble());
        Assert.Equal((0f, 0f), input.TakeRumble());
    }
}
