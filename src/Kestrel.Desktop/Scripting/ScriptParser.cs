using System.Globalization;
using Kestrel.Engine.Input;

namespace Kestrel.Desktop.Scripting;

/// <summary>One command of a script: its line number, name and arguments (quotes already removed).</summary>
public sealed record ScriptCommand(int Line, string Name, IReadOnlyList<string> Args, string Text)
{
    public string Arg(int i) => Args[i];
    public string? OptionalArg(int i) => i < Args.Count ? Args[i] : null;
}

/// <summary>A problem in the script itself (not in the game): unknown command, bad arguments, missing target.</summary>
public sealed class ScriptError(string message) : Exception(message);

/// <summary>
/// Reads script text into commands.
///
/// Syntax, one command a line:
/// - A line whose first non-blank character is '#' is a comment. A comment may also end a line, written as
///   whitespace, '#', whitespace (" # note") outside double quotes; a '#' glued to text stays text, so colours
///   (#ff0000), child indices (Panel/#2), JSON ("#fff") and log mark-up (color=#005aff) need no escaping.
/// - The last argument is the rest of the line, verbatim (JSON and Chinese need no quoting). When that rest is
///   one double-quoted text with no quote inside, the quotes are removed, so "" is the empty text.
/// - An earlier argument containing spaces is written in double quotes; "" is the empty text.
/// </summary>
public static class ScriptParser
{
    /// <summary>Built-in commands with their least and most argument counts.</summary>
    internal static readonly IReadOnlyDictionary<string, (int Min, int Max)> Builtins =
        new Dictionary<string, (int, int)>(StringComparer.Ordinal)
        {
            ["wait"] = (1, 1), ["frames"] = (1, 1), ["until-scene"] = (1, 1), ["load-scene"] = (1, 1),
            ["press"] = (1, 2), ["click"] = (1, 1), ["key"] = (1, 1), ["host"] = (1, 2),
            ["expect-sent"] = (1, 2), ["expect-not-sent"] = (1, 2), ["clear-sent"] = (0, 0),
            ["set-int"] = (2, 2), ["set-string"] = (2, 2), ["remove"] = (1, 1),
            ["expect-int"] = (2, 2), ["expect-string"] = (2, 2), ["expect-absent"] = (1, 1),
            ["expect-active"] = (1, 1), ["expect-inactive"] = (1, 1),
            ["expect-text"] = (2, 2), ["expect-value"] = (2, 2),
            ["expect-scene"] = (1, 1), ["expect-timescale"] = (1, 1), ["expect-log"] = (1, 1), ["expect-event"] = (1, 1),
            ["clock-set"] = (1, 1), ["clock-advance"] = (1, 1), ["expect-quit"] = (0, 0), ["restart"] = (0, 0),
            ["screenshot"] = (1, 1), ["echo"] = (0, 1), ["texts"] = (1, 1), ["lang"] = (1, 1),
        };

    /// <summary>Parses a whole script; the first bad line throws <see cref="ScriptParseException"/>.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            try
            {
                if (ParseLine(lines[i].TrimEnd('\r'), number) is { } c) commands.Add(c);
            }
            catch (ScriptError e)
            {
                throw new ScriptParseException(number, e.Message);
            }
        }
        return commands;
    }

    /// <summary>One line; null for a blank or comment line.</summary>
    public static ScriptCommand? ParseLine(string line, int number)
    {
        var body = StripComment(line).Trim();
        if (body.Length == 0) return null;
        var pos = 0;
        var name = ReadBare(body, ref pos);
        int min, max;
        if (Builtins.TryGetValue(name, out var arity)) (min, max) = arity;
        else if (ScriptCommands.IsExtension(name)) (min, max) = (0, 1);
        else if (name == "kit") throw new ScriptError("kit commands are not available");
        else throw new ScriptError($"unknown command '{name}'");

        var args = new List<string>();
        while (true)
        {
            SkipSpace(body, ref pos);
            if (pos >= body.Length) break;
            if (args.Count == max)
                throw new ScriptError(max == 0 ? $"{name} takes no arguments" : $"{name} takes at most {max} arguments");
            if (args.Count == max - 1)
            {
                args.Add(Unquote(body[pos..]));
                break;
            }
            args.Add(body[pos] == '"' ? ReadQuoted(body, ref pos) : ReadBare(body, ref pos));
        }
        if (args.Count < min)
            throw new ScriptError($"{name} needs {(min == max ? min.ToString(CultureInfo.InvariantCulture) : "at least " + min)} argument{(min == 1 ? "" : "s")}");
        var command = new ScriptCommand(number, name, args, body);
        Validate(command);
        return command;
    }

    /// <summary>Removes a comment: a line starting with '#', or " # ..." outside double quotes.</summary>
    public static string StripComment(string line)
    {
        var start = 0;
        while (start < line.Length && char.IsWhiteSpace(line[start])) start++;
        if (start < line.Length && line[start] == '#') return "";
        var quoted = false;
        for (var i = start; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted && char.IsWhiteSpace(line[i - 1])
                     && (i + 1 == line.Length || char.IsWhiteSpace(line[i + 1])))
                return line[..i];
        }
        return line;
    }

    private static void SkipSpace(string s, ref int pos)
    {
        while (pos < s.Length && char.IsWhiteSpace(s[pos])) pos++;
    }

    private static string ReadBare(string s, ref int pos)
    {
        var start = pos;
        while (pos < s.Length && !char.IsWhiteSpace(s[pos])) pos++;
        return s[start..pos];
    }

    private static string ReadQuoted(string s, ref int pos)
    {
        var close = s.IndexOf('"', pos + 1);
        if (close < 0) throw new ScriptError("unterminated quoted argument");
        if (close + 1 < s.Length && !char.IsWhiteSpace(s[close + 1]))
            throw new ScriptError("a quoted argument must be followed by a space");
        var value = s[(pos + 1)..close];
        pos = close + 1;
        return value;
    }

    private static string Unquote(string rest)
    {
        if (rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' && rest.IndexOf('"', 1) == rest.Length - 1)
            return rest[1..^1];
        return rest;
    }

    /// <summary>Checks what can be checked before the game runs: numbers, times, key names.</summary>
    private static void Validate(ScriptCommand c)
    {
        switch (c.Name)
        {
            case "wait": InRange(Number(c.Arg(0), "number"), 0, MaxWaitSeconds, c.Arg(0), "seconds"); break;
            case "frames": InRange(Integer(c.Arg(0), "integer"), 0, MaxWaitSeconds * 60, c.Arg(0), "frames"); break;
            case "set-int":
            case "expect-int": Integer(c.Arg(1), "integer"); break;
            case "expect-timescale": Number(c.Arg(0), "number"); break;
            case "clock-advance": InRange(Number(c.Arg(0), "number"), -MaxClockAdvanceHours, MaxClockAdvanceHours, c.Arg(0), "hours"); break;
            case "clock-set": Time(c.Arg(0)); break;
            case "key": KeyNamed(c.Arg(0)); break;
            case "lang":
                if (!Kestrel.Game.Texts.Languages.TryParse(c.Arg(0), out _)) throw new ScriptError($"lang is en or zh (got '{c.Arg(0)}')");
                break;
        }
    }

    /// <summary>The longest one wait or frames command may run: an hour of game time.</summary>
    public const int MaxWaitSeconds = 3600;

    /// <summary>The farthest one clock-advance may move the clock: a hundred years.</summary>
    public const double MaxClockAdvanceHours = 24 * 365.25 * 100;

    private static void InRange(double v, double min, double max, string text, string unit)
    {
        if (!(v >= min && v <= max)) throw new ScriptError($"'{text}' is out of range: {min} to {max} {unit}");
    }

    internal static int Integer(string text, string what)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new ScriptError($"'{text}' is not an {what}");
    }

    internal static double Number(string text, string what)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        throw new ScriptError($"'{text}' is not a {what}");
    }

    internal static DateTime Time(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            && t.Year is >= Cli.CommandLine.MinYear and <= Cli.CommandLine.MaxYear)
            return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        throw new ScriptError($"'{text}' is not a date and time from year {Cli.CommandLine.MinYear} to {Cli.CommandLine.MaxYear} (use 2026-01-05T10:00:00)");
    }

    internal static Key KeyNamed(string text)
    {
        if (text.Equals("Esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        if (text.Length == 1 && text[0] is >= '1' and <= '3') return Key.Alpha1 + (text[0] - '1');
        if (Enum.TryParse<Key>(text, ignoreCase: true, out var k) && k is not Key.None and not Key.Count
            && Enum.IsDefined(k) && !int.TryParse(text, out _))
            return k;
        throw new ScriptError($"unknown key '{text}'");
    }
}

/// <summary>A script line that could not be read.</summary>
public sealed class ScriptParseException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
