using System.Numerics;

namespace Kestrel.Engine.Input;

/// <summary>Keys the game listens to; the desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, W, A, S, D, Q, E, R, F, G, C, P, M, Space, LeftShift, LeftControl, Escape, Enter, Tab,
    Alpha1, Alpha2, Alpha3, F11, LeftAlt, Up, Down, Left, Right, Backspace, H, Count
}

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
        if (down) _pressed[i] = true; else _released[i] = true;
    }

    public void SetMouse(MouseButton b, bool down)
    {
        var i = (int)b;
        if (_mouseDown[i] == down) return;
        _mouseDown[i] = down;
        if (down) _mousePressed[i] = true; else _mouseReleased[i] = true;
    }

    /// <summary>A press and release within one frame (a tap), as a scripted key does.</summary>
    public void Tap(Key k)
    {
        _pressed[(int)k] = true;
        _released[(int)k] = true;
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
    }

    public void ReleaseAll()
    {
        for (var i = 0; i < _down.Length; i++) SetKey((Key)i, false);
        for (var i = 0; i < 3; i++) SetMouse((MouseButton)i, false);
    }
}
