namespace Kestrel.Engine.Services;

/// <summary>The persistent key-value profile: 32-bit integers and texts under case-sensitive keys.</summary>
public interface IProfile
{
    int ReadInt(string key);
    void WriteInt(string key, int value);
    string ReadString(string key);
    void WriteString(string key, string value);
    bool Contains(string key);
    void Remove(string key);

    /// <summary>End of a frame: makes this frame's writes durable together.</summary>
    void CommitFrame();
}

/// <summary>A profile that can forget everything it holds (the player's log-out).</summary>
public interface IClearableProfile
{
    /// <summary>Removes every key; the removal is made durable with the next commit.</summary>
    void RemoveAll();
}

/// <summary>The local date and time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>Random integers and fractions; seedable so scripted sessions repeat.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    float Value();
}

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>Opens an address with the system's handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The application around the game: identity, quitting, frame pacing.</summary>
public interface IApplicationControl
{
    string Version { get; }
    string ProductName { get; }
    string Identifier { get; }
    int TargetFrameRate { get; set; }
    bool VerticalSync { get; set; }
    void Quit();
}

public interface IBusyIndicator
{
    void SetStyle(int style);
    void Show();
    void Hide();
    bool Visible { get; }
}

/// <summary>Custom-event analytics.</summary>
public interface IAnalytics
{
    void CustomEvent(string name);
}

/// <summary>The phone app's activity, as the game sees it: named methods with one text argument.</summary>
public interface IHostActivity
{
    void Call(string method, string parameter);

    /// <summary>The no-argument methods ("ShowVideoReward", "ShowInterstitial").</summary>
    void Call(string method);
}

/// <summary>Measures text as the renderer will draw it (headless: an estimate).</summary>
public interface ITextMeasure
{
    System.Numerics.Vector2 Measure(string text, float fontSize);
}
