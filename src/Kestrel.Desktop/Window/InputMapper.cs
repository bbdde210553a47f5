using System.Numerics;
using Kestrel.Engine.Input;
using Raylib_cs;
using EngineMouse = Kestrel.Engine.Input.MouseButton;
using RaylibMouse = Raylib_cs.MouseButton;

namespace Kestrel.Desktop.Window;

/// <summary>Copies the window's keyboard and mouse into the engine's input state once per frame.</summary>
internal sealed class InputMapper
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private bool _cursorDisabled;

    /// <summary>Engine keys map to raylib's by name (Alpha1 is the digit key One), so keys added later map too.</summary>
    internal static KeyboardKey[] BuildKeyMap()
    {
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = 1; k < map.Length; k++)
        {
            var name = ((Key)k).ToString();
            if (name.StartsWith("Alpha", StringComparison.Ordinal) && name.Length == 6 && char.IsAsciiDigit(name[5]))
                name = digits[name[5] - '0'];
            map[k] = Enum.TryParse<KeyboardKey>(name, out var kb) ? kb : KeyboardKey.Null;
        }
        return map;
    }

    public void Feed(InputState input)
    {
        for (var k = 1; k < KeyMap.Length; k++)
        {
            var kb = KeyMap[k];
            if (kb == KeyboardKey.Null) continue;
            var key = (Key)k;
            // A press and release inside one frame still counts as a press.
            if (Raylib.IsKeyPressed(kb) && !Raylib.IsKeyDown(kb)) input.Tap(key);
            else input.SetKey(key, Raylib.IsKeyDown(kb));
        }
        FeedButton(input, EngineMouse.Left, RaylibMouse.Left);
        FeedButton(input, EngineMouse.Right, RaylibMouse.Right);
        FeedButton(input, EngineMouse.Middle, RaylibMouse.Middle);
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDelta = Raylib.GetMouseDelta();
        input.Wheel = Raylib.GetMouseWheelMove();
        if (input.MouseDelta.LengthSquared() > 9f || input.Wheel != 0) input.LastDevice = InputDevice.KeyboardMouse;
        FeedPad(input);

        // Play captures the cursor for mouse look; menus give it back.
        if (input.CursorCaptured && !_cursorDisabled) { Raylib.DisableCursor(); _cursorDisabled = true; }
        else if (!input.CursorCaptured && _cursorDisabled) { Raylib.EnableCursor(); _cursorDisabled = false; }
    }

    // Engine pad buttons by position, in PadButton order.
    private static readonly GamepadButton[] PadMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    ];

    private float _rumbleUntil;

    /// <summary>The first pad through raylib's gamepad API: buttons, both sticks, analogue triggers, and the rumble asked for.</summary>
    private void FeedPad(InputState input)
    {
        var pad = input.Pad;
        pad.Connected = Raylib.IsGamepadAvailable(0);
        if (!pad.Connected) { input.TakeRumble(); return; }
        for (var i = 0; i < PadMap.Length; i++)
        {
            var b = (PadButton)i;
            if (b is PadButton.LeftTrigger or PadButton.RightTrigger) continue; // from the analogue axes below
            if (Raylib.IsGamepadButtonPressed(0, PadMap[i]) && !Raylib.IsGamepadButtonDown(0, PadMap[i])) input.TapPad(b);
            else input.SetPad(b, Raylib.IsGamepadButtonDown(0, PadMap[i]));
        }
        input.SetStick(true, new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        input.SetStick(false, new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        // Triggers rest at -1 and reach 1 pressed; pads without analogue triggers report only the buttons.
        input.SetTrigger(true, Trigger(GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2));
        input.SetTrigger(false, Trigger(GamepadAxis.RightTrigger, GamepadButton.RightTrigger2));

        var (strength, seconds) = input.TakeRumble();
        var now = (float)Raylib.GetTime();
        if (strength > 0 && seconds > 0 && now >= _rumbleUntil - 0.05f)
        {
            Raylib.SetGamepadVibration(0, strength, strength * 0.7f, seconds);
            _rumbleUntil = now + seconds;
        }
    }

    private static float Trigger(GamepadAxis axis, GamepadButton button)
    {
        var v = (Raylib.GetGamepadAxisMovement(0, axis) + 1f) * 0.5f;
        return Raylib.IsGamepadButtonDown(0, button) ? MathF.Max(v, 1f) : Math.Clamp(v, 0f, 1f);
    }

    private static void FeedButton(InputState input, EngineMouse b, RaylibMouse rb)
    {
        var down = Raylib.IsMouseButtonDown(rb);
        if (Raylib.IsMouseButtonPressed(rb) && !down) { input.SetMouse(b, true); input.SetMouse(b, false); }
        else if (Raylib.IsMouseButtonReleased(rb) && down) { input.SetMouse(b, false); input.SetMouse(b, true); }
        else input.SetMouse(b, down);
    }
}
