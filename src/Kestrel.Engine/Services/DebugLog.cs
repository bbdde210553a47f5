namespace Kestrel.Engine.Services;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, long Frame);

/// <summary>The debug log: every line kept in a ring buffer that tests and scripts can read, optionally echoed.</summary>
public sealed class DebugLog
{
    private readonly LogLine[] _ring;
    private int _next;
    private long _total;

    public DebugLog(int capacity = 4096) { _ring = new LogLine[capacity]; }

    /// <summary>Echo target (the console in the desktop build); null for silence.</summary>
    public Action<LogLine>? Echo { get; set; }

    /// <summary>Frame number stamped on new lines.</summary>
    public Func<long>? FrameSource { get; set; }

    public long TotalLines => _total;
    public int ExceptionCount { get; private set; }

    public void Info(string text) => Add(LogLevel.Info, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    public void Exception(Exception e, string where)
    {
        ExceptionCount++;
        Add(LogLevel.Error, $"exception in {where}: {e}");
    }

    /// <summary>Longer lines are cut here (with their full length noted): a host can send text of any size.</summary>
    public const int MaxLineChars = 8192;

    /// <summary><paramref name="text"/> cut to <paramref name="max"/> characters (never inside a surrogate pair), with its length noted.</summary>
    public static string Cap(string? text, int max)
    {
        text ??= "";
        if (text.Length <= max) return text;
        var cut = max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Concat(text.AsSpan(0, cut), "… (" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars)");
    }

    private void Add(LogLevel level, string text)
    {
        var line = new LogLine(level, Cap(text, MaxLineChars), FrameSource?.Invoke() ?? 0);
        _ring[_next] = line;
        _next = (_next + 1) % _ring.Length;
        _total++;
        Echo?.Invoke(line);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            var count = (int)Math.Min(_total, _ring.Length);
            var list = new List<LogLine>(count);
            var start = _total > _ring.Length ? _next : 0;
            for (var i = 0; i < count; i++) list.Add(_ring[(start + i) % _ring.Length]);
            return list;
        }
    }

    public bool Contains(string fragment)
    {
        foreach (var l in Lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string fragment)
    {
        var n = 0;
        foreach (var l in Lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }
}
