namespace Kestrel.Game.Host;

/// <summary>What the receiver needs of the full native advertisement canvas (<c>ADCanvasInfo</c>).</summary>
public interface INativeAdCanvas
{
    void showNativeAD(TeskNaviteAdData data);

    /// <summary>The host's hide request: close without a report.</summary>
    void onCallNativeClose();
}

/// <summary>What the receiver needs of the icon advertisement canvas (<c>ADCanvasIconInfo</c>).</summary>
public interface IIconAdCanvas
{
    void showNativeAD(TeskNaviteAdData data);
    void setIconShow(bool show);

    /// <summary>Resets the canvas to empty.</summary>
    void infoNative();
}

/// <summary>What the receiver needs of the full-screen mask behind native advertisements (<c>AdMask</c>).</summary>
public interface IAdMask
{
    void Show(string val);
}
