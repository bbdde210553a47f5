using System.Numerics;

namespace Kestrel.Engine.Input;

/// <summary>Keys the game listens to; the desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, W, A, S, D, Q, E, R, F, G, C, P, M, Space, LeftShift, LeftControl, Escape, Enter, Tab,
    Alpha1, Alpha2, Alpha3, F11, LeftAlt, Up, Down, Left, Right, Backspace, H,
    // Added for rebinding: any key a player may want for an action.
    B, I, J, K, L, N, O, T, U, V, X, Y, Z, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    RightShift, RightControl, RightAlt, CapsLock, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown, Count
}

/// <summary>Which device the player touched last: prompts and hints follow it.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

public enum MouseButton { Left, Right, Middle }

/// <summary>
/// One frame's input. The desktop fills it from the window, scripts and the bot fill it the same way,
/// so every consumer reads one path.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 MousePosition { get; set; } = new(-1, -1);

    /// <summary>Pointer movement this frame in pixels (look input while the cursor is captured).</summary>
    public Vector2 MouseDelta { get; set; }

    public float Wheel { get; set; }

    /// <summary>Play asks the window to capture the cursor for mouse look.</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>The first gamepad: buttons, sticks and triggers.</summary>
    public GamepadState Pad { get; } = new();

    /// <summary>What each game action is bound to; play reads actions, never keys.</summary>
    public ActionMap Actions { get; set; } = new();

    public InputDevice LastDevice { get; set; }

    public bool IsDown(GameAction a) => Actions.IsDown(this, a);
    public bool WasPressed(GameAction a) => Actions.WasPressed(this, a);
    public bool WasReleased(GameAction a) => Actions.WasReleased(this, a);

    /// <summary>Movement from the bound keys and the left stick: x right, y forward, length at most 1.</summary>
    public Vector2 Move
    {
        get
        {
            var v = new Vector2(
                (IsDown(GameAction.MoveRight) ? 1f : 0f) - (IsDown(GameAction.MoveLeft) ? 1f : 0f),
                (IsDown(GameAction.MoveForward) ? 1f : 0f) - (IsDown(GameAction.MoveBack) ? 1f : 0f));
            var stick = Pad.ShapedLeft;
            v += new Vector2(stick.X, -stick.Y);
            return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }

    /// <summary>A short rumble for the pad (strength 0..1, seconds), kept until the window takes it; the strongest asked wins.</summary>
    public (float Strength, float Seconds) RumbleRequest { get; private set; }

    public void Rumble(float strength, float seconds)
    {
        if (float.IsNaN(strength) || float.IsNaN(seconds)) return;
        var wanted = (Math.Clamp(strength, 0f, 1f), Math.Clamp(seconds, 0f, 2f));
        if (wanted.Item1 >= RumbleRequest.Strength) RumbleRequest = wanted;
    }

    /// <summary>The rumble asked for since the last call (the window plays it), then none.</summary>
    public (float Strength, float Seconds) TakeRumble()
    {
        var r = RumbleRequest;
        RumbleRequest = default;
        return r;
    }

    public bool IsDown(Key k) => _down[(int)k];
    public bool WasPressed(Key k) => _pressed[(int)k];
    public bool WasReleased(Key k) => _released[(int)k];
    public bool IsDown(MouseButton b) => _mouseDown[(int)b];
    public bool WasPressed(MouseButton b) => _mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => _mouseReleased[(int)b];

    /// <summary>Sets a key's held state; a change records a press or release for this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        var i = (int)k;
        if (_down[i] == down) return;
        _down[i] = down;
        if (down) { _pressed[i] = true; LastDevice = InputDevice.KeyboardMouse; } else _released[i] = true;
    }

    public void SetMouse(MouseButton b, bool down)
    {
        var i = (int)b;
        if (_mouseDown[i] == down) return;
        _mouseDown[i] = down;
        if (down) { _mousePressed[i] = true; LastDevice = InputDevice.KeyboardMouse; } else _mouseReleased[i] = true;
    }

    /// <summary>A press and release within one frame (a tap), as a scripted key does.</summary>
    public void Tap(Key k)
    {
        _pressed[(int)k] = true;
        _released[(int)k] = true;
        LastDevice = InputDevice.KeyboardMouse;
    }

    /// <summary>A pad button press and release within one frame, as a scripted pad button does.</summary>
    public void TapPad(PadButton b)
    {
        Pad.Tap(b);
        LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Sets a pad button's held state; a press makes the pad the last device used.</summary>
    public void SetPad(PadButton b, bool down)
    {
        if (Pad.Set(b, down) && down) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Sets a stick (-1..1 each way, y down); a push past the dead zone makes the pad the last device.</summary>
    public void SetStick(bool left, Vector2 value)
    {
        Pad.SetStick(left, value);
        if ((left ? Pad.ShapedLeft : Pad.ShapedRight) != Vector2.Zero) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Sets a trigger (0..1); past half way it counts as its button held.</summary>
    public void SetTrigger(bool left, float value)
    {
        if (Pad.SetTrigger(left, value) && (left ? Pad.LeftTrigger : Pad.RightTrigger) > GamepadState.TriggerThreshold)
            LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Clears the one-frame edges; called by the runtime at the end of every frame.</summary>
    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        Pad.EndFrame();
    }

    public void ReleaseAll()
    {
        for (var i = 0; i < _down.Length; i++) SetKey((Key)i, false);
        for (var i = 0; i < 3; i++) SetMouse((MouseButton)i, false);
        Pad.ReleaseAll();
    }
}
