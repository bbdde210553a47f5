/*
 * Adds four commands to the script command table when the module loads. Each handler gets its
 * argument text and answers in one of three ways: null for success, a returned message for a
 * command it could not carry out, or a thrown ScriptFailure for an expectation that does not hold.
 * The setting commands share Split and Manager and work on the running session's settings, while
 * the pad command feeds the runtime's input and then runs a frame.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Input;
using Kestrel.Game.Settings;

namespace Kestrel.Desktop.Scripting;

/// <summary>
/// "setting NAME VALUE", "expect-setting NAME VALUE" and "pad BUTTON | pad left|right X Y | pad LT|RT V":
/// the player's settings and a gamepad, driven through the same paths as the settings page and a real pad.
/// </summary>
internal static class SettingsScriptCommands
{
    /// <summary>
    /// The runtime calls this itself before other code in the module is used, so it needs no
    /// caller, but it must stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ScriptCommands.Register("setting", Set);
        ScriptCommands.Register("expect-setting", Expect);
        ScriptCommands.Register("pad", Pad);
        ScriptCommands.Register("expect-focus", ExpectFocus);
    }

    /// <summary>"expect-focus NAME": the keyboard and pad focus rests on an object of that name (or path ending).</summary>
    private static string? ExpectFocus(ScriptContext cx, string arguments)
    {
        var want = arguments.Trim();
        if (want.Length == 0) return "expect-focus wants the name of the focused button";
        var path = cx.Runtime.Ui.Focused?.SceneObject.Path;
        // The added slash makes the match start at a whole path segment: "Play" matches
        // "Menu/Play" but not "Menu/BigPlay". Case counts, and no focus at all fails too.
        if (path is null || !(path == want || path.EndsWith("/" + want, StringComparison.Ordinal)))
            throw new ScriptFailure($"expected the focus on {want}, actual {path ?? "nothing"}");
        return null;
    }

    private static (string Name, string Value)? Split(string arguments)
    {
        // The limit of 2 leaves later spaces inside the value, so a value of several words arrives
        // whole. A name alone gives one word and therefore null.
        var words = arguments.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 2 ? (words[0], words[1].Trim().Trim('"')) : null;
    }

    private static SettingsManager Manager(ScriptContext cx) =>
        SettingsManager.Of(cx.Runtime) ?? throw new ScriptError("this session has no settings");

    private static string? Set(ScriptContext cx, string arguments)
    {
        if (Split(arguments) is not var (name, value)) return "setting wants NAME VALUE";
        var manager = Manager(cx);
        // A refused value returns its error here, before Apply runs.
        if (manager.Settings.Set(name, value) is { } error) return error;
        manager.Apply();
        return null;
    }

    private static string? Expect(ScriptContext cx, string arguments)
    {
        if (Split(arguments) is not var (name, expected)) return "expect-setting wants NAME VALUE";
        var settings = Manager(cx).Settings;
        if (settings.Describe(name) is not { } actual) return $"no setting '{name}'";
        // Settings other than choices are normalised first, then compared as text or as near-equal
        // numbers; a value that cannot be normalised counts as different. Choices are compared as
        // text, ignoring case.
        var same = GameSettings.Find(name) is { Kind: not SettingKind.Choice } s
            ? s.Normalise(expected) is { } n && (n == actual || Close(n, actual))
            : string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
        if (!same) throw new ScriptFailure($"expected {name} = {expected}, actual {actual}");
        return null;
    }

    /// <summary>
    /// False unless both texts are numbers: 0.5 and 0.5004 match, 0.5 and 0.502 do not.
    /// </summary>
    private static bool Close(string a, string b) =>
        float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
        && float.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && MathF.Abs(x - y) < 1e-3f;

    private static readonly Dictionary<string, PadButton> Buttons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = PadButton.A, ["B"] = PadButton.B, ["X"] = PadButton.X, ["Y"] = PadButton.Y,
        ["LB"] = PadButton.LeftShoulder, ["RB"] = PadButton.RightShoulder, ["LT"] = PadButton.LeftTrigger, ["RT"] = PadButton.RightTrigger,
        ["Back"] = PadButton.Back, ["Start"] = PadButton.Start, ["LS"] = PadButton.LeftStick, ["RS"] = PadButton.RightStick,
        ["Up"] = PadButton.DpadUp, ["Down"] = PadButton.DpadDown, ["Left"] = PadButton.DpadLeft, ["Right"] = PadButton.DpadRight,
    };

    private static string? Pad(ScriptContext cx, string arguments)
    {
        var words = arguments.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var input = cx.Runtime.Input;
        // NaN parses as a float but fails the range pattern, so it is refused.
        static bool Number(string text, out float v) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v is >= -1f and <= 1f;
        // The word count separates names used twice: "left" taps the D-pad, "left 0 -1" pushes the
        // stick up; "LT" taps, "LT 0.5" sets the trigger.
        switch (words.Length)
        {
            case 1 when Buttons.TryGetValue(words[0], out var b):
                input.TapPad(b);
                break;
            case 2 when words[0].ToUpperInvariant() is "LT" or "RT":
                // Number accepts down to -1 for sticks, so triggers need their own check below
                // zero.
                if (!Number(words[1], out var t) || t < 0) return $"a trigger goes from 0 to 1 (got '{words[1]}')";
                input.SetTrigger(words[0].Equals("LT", StringComparison.OrdinalIgnoreCase), t);
                break;
            case 3 when words[0].ToLowerInvariant() is "left" or "right":
                if (!Number(words[1], out var x) || !Number(words[2], out var y)) return $"a stick goes from -1 to 1 each way (got '{words[1]} {words[2]}')";
                input.SetStick(words[0].Equals("left", StringComparison.OrdinalIgnoreCase), new Vector2(x, y));
                break;
            default:
                return "pad wants a button (A B X Y LB RB LT RT Back Start LS RS Up Down Left Right), "
                    + "'left|right X Y' for a stick (y down), or 'LT|RT V' for a trigger";
        }
        // Reached only after valid input, since each error returns earlier without running a
        // frame.
        cx.RunFrame();
        return null;
    }
}
