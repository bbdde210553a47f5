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

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        map[(int)Key.W] = KeyboardKey.W; map[(int)Key.A] = KeyboardKey.A; map[(int)Key.S] = KeyboardKey.S;
        map[(int)Key.D] = KeyboardKey.D; map[(int)Key.Q] = KeyboardKey.Q; map[(int)Key.E] = KeyboardKey.E;
        map[(int)Key.R] = KeyboardKey.R; map[(int)Key.F] = KeyboardKey.F; map[(int)Key.G] = KeyboardKey.G;
        map[(int)Key.C] = KeyboardKey.C; map[(int)Key.P] = KeyboardKey.P; map[(int)Key.M] = KeyboardKey.M;
        map[(int)Key.H] = KeyboardKey.H;
        map[(int)Key.Space] = KeyboardKey.Space; map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl; map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter; map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Alpha1] = KeyboardKey.One; map[(int)Key.Alpha2] = KeyboardKey.Two; map[(int)Key.Alpha3] = KeyboardKey.Three;
        map[(int)Key.F11] = KeyboardKey.F11; map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.Up] = KeyboardKey.Up; map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left; map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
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

        // Play captures the cursor for mouse look; menus give it back.
        if (input.CursorCaptured && !_cursorDisabled) { Raylib.DisableCursor(); _cursorDisabled = true; }
        else if (!input.CursorCaptured && _cursorDisabled) { Raylib.EnableCursor(); _cursorDisabled = false; }
    }

    private static void FeedButton(InputState input, EngineMouse b, RaylibMouse rb)
    {
        var down = Raylib.IsMouseButtonDown(rb);
        if (Raylib.IsMouseButtonPressed(rb) && !down) { input.SetMouse(b, true); input.SetMouse(b, false); }
        else if (Raylib.IsMouseButtonReleased(rb) && down) { input.SetMouse(b, false); input.SetMouse(b, true); }
        else input.SetMouse(b, down);
    }
}
