/*
 * Lets scripts write arguments and expected results as plain text. TryConvert parses simple types
 * directly, hands other reference types to TargetResolver and then fits the object it finds to the
 * wanted type. Matches goes the other way: it parses the expected text according to the actual
 * value's type, or compares it with what Format prints. Numbers are read and written in the
 * invariant culture, so a script means the same on a machine that writes decimals with a comma.
 */
using System.Collections;
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Ui;

namespace Kestrel.Desktop.Scripting;

/// <summary>Turns script text into handler arguments and game values into invariant text for comparison.</summary>
public static class ScriptValues
{
    /// <summary>Tolerance for comparing floating-point values.</summary>
    public const double FloatTolerance = 0.001;

    /// <summary>
    /// Converts <paramref name="text"/> to <paramref name="type"/>: numbers and booleans invariant, enums by name,
    /// texts as they are, string lists split on '|', and anything else read as a TARGET.
    /// </summary>
    public static bool TryConvert(GameRuntime runtime, string text, Type type, out object? value, out string? problem)
    {
        // A false result does not promise a message: problem is filled by the target branch at the
        // end, and stays null when a number, boolean or enum fails to parse.
        problem = null;
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        var inv = CultureInfo.InvariantCulture;
        // An object parameter takes the text itself, so a target written there is not resolved.
        if (t == typeof(string) || t == typeof(object)) { value = text; return true; }
        if (t == typeof(int)) return Parsed(int.TryParse(text, NumberStyles.Integer, inv, out var i), i, out value);
        if (t == typeof(long)) return Parsed(long.TryParse(text, NumberStyles.Integer, inv, out var l), l, out value);
        if (t == typeof(float)) return Parsed(float.TryParse(text, NumberStyles.Float, inv, out var f), f, out value);
        if (t == typeof(double)) return Parsed(double.TryParse(text, NumberStyles.Float, inv, out var d), d, out value);
        if (t == typeof(bool))
        {
            if (text == "1") { value = true; return true; }
            if (text == "0") { value = false; return true; }
            return Parsed(bool.TryParse(text, out var b), b, out value);
        }
        // Enum.TryParse also accepts numeric text, so "2" converts as well as a name in any letter
        // case.
        if (t.IsEnum) return Parsed(Enum.TryParse(t, text, ignoreCase: true, out var e), e, out value);
        // Empty entries are kept: "a||b" becomes three strings, the middle one empty.
        if (t == typeof(string[])) { value = text.Split('|'); return true; }
        // Covers List<string> and the interfaces it implements, such as IEnumerable<string>;
        // arrays need the case above because a List is not one.
        if (t.IsAssignableFrom(typeof(List<string>))) { value = text.Split('|').ToList(); return true; }
        if (t.IsValueType) return false;

        object? resolved;
        try { resolved = TargetResolver.Resolve(runtime, text); }
        catch (ScriptError err) { problem = err.Message; return false; }
        // A target whose last step reads null is a successful conversion to null, not an error.
        if (resolved is null) { value = null; return true; }
        if (t.IsInstanceOfType(resolved)) { value = resolved; return true; }
        if (t == typeof(SceneObject) && TargetResolver.ObjectOf(resolved) is { } o) { value = o; return true; }
        // Accepts a scene object or a sibling component and picks the first component on that
        // object that fits, subclasses included. With no fit, control drops to the message below.
        if (typeof(Component).IsAssignableFrom(t) && TargetResolver.ObjectOf(resolved) is { } owner)
        {
            foreach (var c in owner.Components)
                if (t.IsInstanceOfType(c)) { value = c; return true; }
        }
        problem = $"'{text}' is a {resolved.GetType().Name}, not a {t.Name}";
        return false;
    }

    private static bool Parsed<T>(bool ok, T parsed, out object? value)
    {
        // Failure yields null rather than the parser's default, so a bad number cannot pass for 0.
        value = ok ? parsed : null;
        return ok;
    }

    /// <summary>Invariant text of a value: true/false, 0.5, an object's path, a label's text.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Text t => t.Value,
        SceneObject o => o.Path,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };

    /// <summary>Whether a value equals the expected text: booleans and numbers by value (floats within 0.001).</summary>
    public static bool Matches(object? actual, string expected)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (actual)
        {
            case bool b:
                return bool.TryParse(expected, out var e) ? e == b : expected == (b ? "1" : "0");
            // With the 0.001 tolerance, 0.5 matches "0.5004" but not "0.502".
            case float or double or decimal:
                return double.TryParse(expected, NumberStyles.Float, inv, out var x)
                       && Math.Abs(Convert.ToDouble(actual, inv) - x) <= FloatTolerance;
            // Whole numbers compare exactly, and the expected text must be whole too: 3 does not
            // match "3.0".
            case sbyte or byte or short or ushort or int or uint or long:
                return long.TryParse(expected, NumberStyles.Integer, inv, out var n) && Convert.ToInt64(actual, inv) == n;
            case Enum en:
                return string.Equals(en.ToString(), expected, StringComparison.OrdinalIgnoreCase)
                       || (long.TryParse(expected, NumberStyles.Integer, inv, out var ev) && Convert.ToInt64(en, inv) == ev);
            // The rest compares as case-sensitive Format text, so null matches "null" and a list
            // of 1 and 2 matches "[1, 2]".
            default:
                return Format(actual) == expected;
        }
    }
}
