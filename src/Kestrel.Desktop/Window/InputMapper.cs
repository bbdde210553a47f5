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
