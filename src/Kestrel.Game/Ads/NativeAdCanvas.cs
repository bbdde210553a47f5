using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>
/// What the full and the icon advertisement canvases share: tap flags, the shown advertisement's
/// identifier, picture downloads and the reports to the host (the icon canvas prefixes its names).
/// </summary>
public abstract class NativeAdCanvas : Component
{
    public bool AdTextGroupBtn;
    public bool AdCloseIconBtn;
    public string adId = "";
    public int num;

    // Bumped by every reset, so a picture that arrives after its advertisement was replaced is dropped.
    private int _generation;

    protected override bool WantsUpdate => false;

    /// <summary>"" for the full canvas, "icon_" for the icon canvas.</summary>
    protected abstract string ReportPrefix { get; }

    /// <summary>The icon canvas reports failed downloads as errors.</summary>
    protected abstract bool DownloadFailureIsError { get; }

    protected abstract void HideCanvas();

    public abstract void infoNative();

    protected void BeginReset()
    {
        _generation++;
        AdTextGroupBtn = false;
        AdCloseIconBtn = false;
    }

    protected static void Clear(Text? t) { if (t is not null) t.Value = ""; }

    protected static void Clear(Image? i) { if (i is not null) i.Picture = null; }

    protected static void Hide(SceneObject? o) => o?.SetActive(false);

    protected void Report(string name) => ClientIdeSystem.Control(ReportPrefix + name, adId);

    /// <summary>Starts one picture download into <paramref name="slot"/>.</summary>
    protected void Download(string url, Image? slot)
    {
        if (slot is null) return;
        num++;
        var generation = _generation;
        Services.Pictures.Load(url ?? "", result =>
        {
            if (!IsAlive || generation != _generation) return;
            if (!result.Ok)
            {
                var line = result.Error + "-----------------";
                if (DownloadFailureIsError) Log.Error(line); else Log.Info(line);
                return;
            }
            slot.Picture = result.Picture;
            Log.Info("图片加载完成");
        });
    }

    /// <summary>The two downloads every single-picture layout starts; the later to finish sets the picture.</summary>
    protected void DownloadTwice(string url, Image? slot)
    {
        Download(url, slot);
        Download(url, slot);
    }

    public void clickNativeBtn()
    {
        Log.Info("点击广告");
        if (adId.Length > 0) Report("reportAdClick");
    }

    public void onNativeDownload()
    {
        Log.Info("点击下载按钮");
        if (adId.Length > 0) Report("startDownload");
    }

    public void clickNativeCloseBg()
    {
        Log.Info("点击关闭");
        if (AdCloseIconBtn) clickNativeBtn();
    }

    public void clickNativeTextGroup()
    {
        Log.Info("点击文字");
        if (AdTextGroupBtn) clickNativeBtn();
    }

    public void onNativeClose()
    {
        Log.Info("关闭广告");
        HideCanvas();
        infoNative();
        Report("reportAdclose");
    }
}
