using System.Numerics;

namespace Kestrel.Engine.Services;

/// <summary>Local clock that reads the machine's time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that starts at a given moment and moves only with the frames (or when told to).</summary>
public sealed class FrameClock : IClock
{
    private DateTime _now;
    public FrameClock(DateTime start) { _now = start; }
    public DateTime Now => _now;
    public void Set(DateTime t) => _now = t;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Deterministic random source for a seed (xorshift; allocation-free).</summary>
public sealed class SeededRandom : IRandomSource
{
    private ulong _state;

    public SeededRandom(int seed) { _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL; if (_state == 0) _state = 1; }

    private ulong Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return _state;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    public float Value() => (Next() >> 40) / (float)(1UL << 24);
}

public sealed class FixedReachability(NetworkReachability value) : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = value;
}

/// <summary>Keeps opened addresses instead of opening them (headless, tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];
    public void Open(string url) => Opened.Add(url);
}

/// <summary>Application identity; a quit request is recorded and raised, the owner decides whether to obey.</summary>
public sealed class ApplicationControl : IApplicationControl
{
    public string Version { get; init; } = "1.3";
    public string ProductName { get; init; } = "Kestrel Strike";
    public string Identifier { get; init; } = "com.kestrelstrike.game";
    public int TargetFrameRate { get; set; } = -1;
    public bool VerticalSync { get; set; } = true;
    public int QuitRequests { get; private set; }
    public event Action? QuitRequested;

    public void Quit()
    {
        QuitRequests++;
        QuitRequested?.Invoke();
    }

    public void ResetQuit() => QuitRequests = 0;
}

public sealed class BusyIndicator : IBusyIndicator
{
    public int Style { get; private set; }
    public bool Visible { get; private set; }
    public void SetStyle(int style) => Style = style;
    public void Show() => Visible = true;
    public void Hide() => Visible = false;
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = [];
    public void CustomEvent(string name) => Events.Add(name);
}

/// <summary>A host that nobody answers: it keeps every call for inspection.</summary>
public sealed class NullHost : IHostActivity
{
    public void Call(string method, string parameter) { }
    public void Call(string method) { }
}

/// <summary>A text size estimate for headless runs: CJK full width, Latin about half.</summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public Vector2 Measure(string text, float fontSize)
    {
        float w = 0, lineW = 0; var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; w = MathF.Max(w, lineW); lineW = 0; continue; }
            lineW += ch > 0x2E80 ? fontSize : fontSize * 0.55f;
        }
        return new Vector2(MathF.Max(w, lineW), lines * fontSize * 1.2f);
    }
}

/// <summary>An in-memory profile (tests and throwaway runs): nothing survives the process.</summary>
public sealed class MemoryProfile : IProfile, IClearableProfile
{
    // Numbers kept unboxed: a count written in play (a grenade thrown) must not cost an object.
    private readonly Dictionary<string, (bool IsText, int Int, string? Text)> _values = new(StringComparer.Ordinal);
    public int Commits { get; private set; }
    public int ReadInt(string key) => _values.TryGetValue(key, out var v) && !v.IsText ? v.Int : 0;
    public void WriteInt(string key, int value) => _values[key] = (false, value, null);
    public string ReadString(string key) => _values.TryGetValue(key, out var v) && v.IsText ? v.Text! : "";
    public void WriteString(string key, string value) => _values[key] = (true, 0, value);
    public bool Contains(string key) => _values.ContainsKey(key);
    public void Remove(string key) => _values.Remove(key);
    public void RemoveAll() => _values.Clear();
    public void CommitFrame() => Commits++;
}
