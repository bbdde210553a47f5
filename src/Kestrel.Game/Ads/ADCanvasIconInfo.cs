/*
 * Fills and shows the icon-style native advertisement from the data the host sends. showNativeAD
 * resets everything through infoNative, then fills one of two variants: the mini picture when
 * icon.type is 2, otherwise the card with one creative group inside it. Icon_NativeGroup is
 * switched on only after the chosen variant is filled, and the show report comes last. Scene
 * references may be null, in which case that element is skipped.
 */
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

/// <summary>The icon-style native advertisement: a mini picture or a small card, placed where the host says.</summary>
public sealed class ADCanvasIconInfo : NativeAdCanvas, IIconAdCanvas
{
    public SceneObject? Icon_NativeGroup;
    public SceneObject? Icon_miniAD;
    public Image? Icon_miniAdImage;
    public SceneObject? Icon_miniAdCloseBtn;
    public SceneObject? Icon_miniAdCloseIcon;
    public SceneObject? Icon_NativeAd;
    public SceneObject? Icon_AdImageGroup;
    public Image? Icon_AdImage;
    public SceneObject? Icon_AdTextGroup;
    public SceneObject? Icon_AdSmallGroup;
    public Image? Icon_AdSmallImage;
    public SceneObject? Icon_AdThreeGroup;
    public List<Image> Icon_AdThreeImages = [];
    public SceneObject? Icon_AdVideoGroup;
    public Image? Icon_Advideo;
    public SceneObject? Icon_AdCloseBtn;
    public SceneObject? Icon_AdCloseIcon;
    public Text? Icon_AdSourceText;
    public Text? Icon_AdTitle;

    protected override string ReportPrefix => "icon_";
    protected override bool DownloadFailureIsError => true;

    /// <summary>
    /// Blanks both variants, so nothing from an earlier advertisement shows through the next one.
    /// Icon_NativeGroup is not in this list; setIconShow switches it.
    /// </summary>
    public override void infoNative()
    {
        BeginReset();
        Hide(Icon_AdImageGroup);
        Hide(Icon_AdSmallGroup);
        Hide(Icon_AdThreeGroup);
        Hide(Icon_AdVideoGroup);
        Hide(Icon_miniAD);
        Hide(Icon_NativeAd);
        Clear(Icon_AdTitle);
        Clear(Icon_AdSourceText);
        Clear(Icon_miniAdImage);
        Clear(Icon_AdImage);
        Clear(Icon_AdSmallImage);
        Clear(Icon_Advideo);
        foreach (var slot in Icon_AdThreeImages) Clear(slot);
    }

    public void showNativeAD(TeskNaviteAdData data)
    {
        infoNative();
        // Only the first entry is used. The reset has already run, so a rejected message leaves
        // the contents blank instead of keeping the previous advertisement.
        if (data.code != 200 || data.adList is not { Count: > 0 } || data.adList[0] is not { } item) return;
        if (Icon_AdSourceText is not null) Icon_AdSourceText.Value = item.source ?? "";
        if (Icon_AdTitle is not null) Icon_AdTitle.Value = item.title ?? "";
        var icon = data.icon ?? new TeskIconAd();
        var screen = Runtime.Ui.ScreenSize;
        // Both variants get the same placement here; the type test below decides which one becomes
        // active.
        NativeAdLayout.PlaceIcon(Icon_NativeAd, icon, screen);
        NativeAdLayout.PlaceIcon(Icon_miniAD, icon, screen);
        var config = data.config ?? new TeskADConfig();
        AdTextGroupBtn = config.isTextBtn;
        AdCloseIconBtn = config.closeBgBtn;

        var url = NativeAdLayout.FirstUrl(item);
        if (icon.type == 2)
        {
            NativeAdLayout.PlaceCloseArea(Icon_miniAdCloseBtn, config);
            // The item's own icon wins; a null or empty one falls back to the first picture's
            // address.
            var picture = string.IsNullOrEmpty(item.icon) ? url : item.icon;
            DownloadTwice(picture, Icon_miniAdImage);
            Icon_miniAD?.SetActive(true);
        }
        else
        {
            NativeAdLayout.PlaceCloseArea(Icon_AdCloseBtn, config);
            var layout = NativeAdLayout.For(item.creativeType);
            // With an empty url, only layouts that ShownWithoutPicture accepts go on to the
            // switch.
            var shown = url.Length > 0 || NativeAdLayout.ShownWithoutPicture(layout);
            if (shown)
            {
                switch (layout)
                {
                    case NativeLayout.BigPicture: DownloadTwice(url, Icon_AdImage); Icon_AdImageGroup?.SetActive(true); break;
                    case NativeLayout.Video: DownloadTwice(url, Icon_Advideo); Icon_AdVideoGroup?.SetActive(true); break;
                    case NativeLayout.SmallPicture:
                        // An empty url can reach this case, so the download is tested separately
                        // from showing the group.
                        if (url.Length > 0) DownloadTwice(url, Icon_AdSmallImage);
                        Icon_AdSmallGroup?.SetActive(true);
                        break;
                    case NativeLayout.ThreePictures:
                        // Only the first slot is filled, and an empty list passes null as the
                        // target.
                        DownloadTwice(url, Icon_AdThreeImages.Count > 0 ? Icon_AdThreeImages[0] : null);
                        Icon_AdThreeGroup?.SetActive(true);
                        break;
                }
            }
            Icon_NativeAd?.SetActive(true);
            // Leaves before the group is switched on, adId is stored or a show is reported.
            if (!shown) return;
        }
        setIconShow(true);
        adId = item.adId ?? "";
        Report("reportAdShow");
    }

    protected override void HideCanvas() => setIconShow(false);

    public void setIconShow(bool show) => Icon_NativeGroup?.SetActive(show);
}
