/*
 * Fills and shows the full native advertisement from the data the host sends. showNativeAD resets
 * through infoNative, writes the texts, picks one creative group by layout, and only then
 * activates NativeAd, stores adId and reports the show. onCallNativeClose takes the reverse path,
 * hiding NativeAd and then blanking its contents. Null scene references are skipped.
 */
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>The full native advertisement the host hands over: picture, video cover or text, with its button.</summary>
public sealed class ADCanvasInfo : NativeAdCanvas, INativeAdCanvas
{
    public SceneObject? NativeAd;
    public SceneObject? AdImageGroup;
    public Image? AdImage;
    public SceneObject? AdTextGroup;
    public SceneObject? AdSmallGroup;
    public Image? AdSmallImage;
    public SceneObject? AdThreeGroup;
    public List<Image> AdThreeImages = [];
    public SceneObject? AdVideoGroup;
    public Image? Advideo;
    public SceneObject? AdCloseBtn;
    public SceneObject? AdCloseIcon;
    public SceneObject? AdBtn;
    public Text? AdBtnText;
    public Text? AdSourceText;
    public Text? AdTitle;

    protected override string ReportPrefix => "";
    protected override bool DownloadFailureIsError => false;

    protected override void Start()
    {
        // A canvas on NativeAd itself wins over one found through the parents. Orientation scaling
        // makes a 2048 × 1152 screen use 1152 / 576 = 2 pixels per canvas unit.
        if ((NativeAd?.GetComponent<Canvas>() ?? SceneObject.GetComponentInParent<Canvas>()) is { } canvas)
            canvas.ScaleMode = CanvasScale.Orientation;
    }

    /// <summary>
    /// Blanks the creative groups, texts and pictures. NativeAd is not in this list, so closing
    /// also needs HideCanvas.
    /// </summary>
    public override void infoNative()
    {
        BeginReset();
        Hide(AdImageGroup);
        Hide(AdSmallGroup);
        Hide(AdThreeGroup);
        Hide(AdVideoGroup);
        Clear(AdTitle);
        Clear(AdSourceText);
        Clear(AdBtnText);
        Clear(AdImage);
        Clear(AdSmallImage);
        Clear(Advideo);
        // The group can carry an Image of its own, which the three-picture layout fills as well as
        // the slots.
        Clear(AdThreeGroup?.GetComponent<Image>());
        foreach (var slot in AdThreeImages) Clear(slot);
    }

    public void showNativeAD(TeskNaviteAdData data)
    {
        infoNative();
        Log.Info(NativeAdJson.Brief(data) + "=================>>>>>>>>>>>");
        // Needs code 200 and a non-null first entry; later entries are ignored. The reset above
        // has already blanked the old contents by then.
        if (data.code != 200 || data.adList is not { Count: > 0 } || data.adList[0] is not { } item) return;
        if (AdSourceText is not null) AdSourceText.Value = item.source ?? "";
        if (AdBtnText is not null) AdBtnText.Value = item.clickBtnTxt ?? "";
        if (AdTitle is not null) AdTitle.Value = item.title ?? "";
        var config = data.config ?? new TeskADConfig();
        Log.Info(NativeAdJson.Brief(config) + "============>希纳是");
        NativeAdLayout.PlaceCloseArea(AdCloseBtn, config);
        AdTextGroupBtn = config.isTextBtn;
        AdCloseIconBtn = config.closeBgBtn;

        var url = NativeAdLayout.FirstUrl(item);
        var layout = NativeAdLayout.For(item.creativeType);
        // Stops before any group or NativeAd is activated, so no show is reported for a layout
        // that lacks its picture.
        if (url.Length == 0 && !NativeAdLayout.ShownWithoutPicture(layout)) return;
        switch (layout)
        {
            case NativeLayout.BigPicture:
                DownloadTwice(url, AdImage);
                AdImageGroup?.SetActive(true);
                break;
            case NativeLayout.Video:
                DownloadTwice(url, Advideo);
                AdVideoGroup?.SetActive(true);
                break;
            case NativeLayout.SmallPicture:
                if (url.Length > 0) DownloadTwice(url, AdSmallImage);
                AdSmallGroup?.SetActive(true);
                break;
            case NativeLayout.ThreePictures:
                Download(url, AdThreeGroup?.GetComponent<Image>());
                // Pairs slots with addresses by index and stops at the shorter list: three slots
                // and two addresses fill slots 0 and 1, while slot 2 stays as the reset left it.
                for (var i = 0; i < AdThreeImages.Count && i < item.imgUrlList.Count; i++) Download(item.imgUrlList[i] ?? "", AdThreeImages[i]);
                AdThreeGroup?.SetActive(true);
                break;
        }
        NativeAd?.SetActive(true);
        // Stored before the report call, with a null id becoming an empty string.
        adId = item.adId ?? "";
        Report("reportAdShow");
    }

    protected override void HideCanvas() => NativeAd?.SetActive(false);

    public void onCallNativeClose()
    {
        HideCanvas();
        infoNative();
    }
}
