namespace Kestrel.Engine.Services;

/// <summary>Everything the game reaches outside itself, behind interfaces so tests and scripts can drive it.</summary>
public sealed class RuntimeServices
{
    public IProfile Profile { get; set; } = new MemoryProfile();
    public IClock Clock { get; set; } = new SystemClock();
    /// <summary>
    /// The tick-count seed varies between runs; assign a SeededRandom with a fixed seed to repeat a
    /// session.
    /// </summary>
    public IRandomSource Random { get; set; } = new SeededRandom(Environment.TickCount);
    /// <summary>
    /// Reports a local network without probing the machine.
    /// </summary>
    public INetworkReachability Network { get; set; } = new FixedReachability(NetworkReachability.ViaLocalArea);
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public IApplicationControl App { get; set; } = new ApplicationControl();
    public IBusyIndicator Busy { get; set; } = new BusyIndicator();
    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public DebugLog Log { get; set; } = new();
    public IHostActivity Host { get; set; } = new NullHost();
    /// <summary>
    /// Estimates from character counts: ten Latin letters at size 20 measure 110 by 24.
    /// </summary>
    public ITextMeasure TextMeasure { get; set; } = new EstimatedTextMeasure();
    public IBundleCache Bundles { get; set; } = new FileBundleCache();
    public IPictureLoader Pictures { get; set; } = new UnavailablePictureLoader();
    public IClipboard Clipboard { get; set; } = new RecordingClipboard();

    /// <summary>Nothing draws the scenes (a run without a window): work done only for the picture may wait until asked for.</summary>
    public bool Headless { get; set; }
}
