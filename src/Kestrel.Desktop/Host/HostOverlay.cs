using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Host;

public enum VideoKind { None, Rewarded, Interstitial }

/// <summary>
/// The desktop host's screens above the game: toasts, the sponsored video, the privacy page and the page of
/// more games. It runs on real time, so it works while the game is paused.
/// </summary>
public sealed class HostOverlay : Component
{
    public const float ToastSeconds = 2f;
    public const float ToastFade = 0.4f;
    public const float VideoSeconds = 5f;
    private const int MaxQueuedToasts = 4;

    // Set by the builder.
    public DesktopHost? Host;
    public SceneObject toastPanel = null!;
    public Text toastText = null!;
    public SceneObject videoPanel = null!;
    public Text videoKindText = null!;
    public SceneObject videoTestBadge = null!;
    public Image videoPicture = null!;
    public Text videoTitle = null!;
    public Text videoPitch = null!;
    public Image videoBar = null!;
    public Text videoCountdown = null!;
    public Button videoClose = null!;
    public SceneObject privacyPanel = null!;
    public ScrollArea privacyScroll = null!;
    public UiRect privacyThumb = null!;
    public Text privacyText = null!;
    public float privacyTextWidth;
    public SceneObject moreGamesPanel = null!;

    private readonly Queue<string> _toasts = new();
    private float _toastTime;
    private bool _toastShowing;
    private float _videoTime;
    private int _videoShownSecond = -1;
    private Language _videoShownLanguage;

    // Built once per language: a playing video's countdown makes no garbage.
    private static readonly Dictionary<(string Key, Language Language), string[]> Countdowns = BuildCountdowns();

    private static Dictionary<(string, Language), string[]> BuildCountdowns()
    {
        var all = new Dictionary<(string, Language), string[]>();
        foreach (var key in (string[])["overlay.adCountdown", "overlay.rewardCountdown"])
            foreach (var language in Enum.GetValues<Language>())
            {
                var s = new string[(int)VideoSeconds + 1];
                for (var i = 0; i < s.Length; i++) s[i] = GameTexts.In(language, key, i);
                all[(key, language)] = s;
            }
        return all;
    }
    private int _sponsor;

    public VideoKind Video { get; private set; }
    public bool VideoTest { get; private set; }
    public float VideoProgress => Video == VideoKind.None ? 0 : Math.Clamp(_videoTime / VideoSeconds, 0, 1);
    public string? CurrentToast => _toastShowing ? toastText.Value : null;

    public const int MaxToastLength = 120;

    public void ShowToast(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return; // nothing to say
        if (text.Length > MaxToastLength)
        {
            // A toast is one short line, not a page; never cut a character in half.
            var cut = MaxToastLength - 1;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut] + "…";
        }
        if (_toasts.Count >= MaxQueuedToasts) _toasts.Dequeue(); // a flood keeps only the newest few
        _toasts.Enqueue(text);
        if (!_toastShowing) NextToast();
    }

    private void NextToast()
    {
        if (!_toasts.TryDequeue(out var text)) { _toastShowing = false; toastPanel.SetActive(false); return; }
        _toastShowing = true;
        _toastTime = 0;
        // The game sends its toasts in the host's language; the player reads them in theirs.
        toastText.SetCaption(GameTexts.CaptionOfHostText(text));
        HostOverlayBuilder.FitToast(this, toastText.Value);
        HostOverlayBuilder.PlaceToast(this);
        toastPanel.Rect!.Opacity = 0;
        toastPanel.SetActive(true);
    }

    /// <summary>Starts the sponsored video; a request while one plays starts it again for the new caller.</summary>
    public void PlayVideo(VideoKind kind, bool test)
    {
        Video = kind;
        VideoTest = test;
        _videoTime = 0;
        _videoShownSecond = -1;
        var game = MoreGamesCatalog.Games[_sponsor++ % MoreGamesCatalog.Games.Count];
        videoPicture.Picture = game.PaintCover();
        videoTitle.SetCaption(game.Name);
        videoPitch.SetCaption(game.Pitch);
        videoKindText.SetKey(kind == VideoKind.Rewarded ? "overlay.sponsoredVideo" : "overlay.ad");
        videoTestBadge.SetActive(test);
        videoBar.FillAmount = 0;
        UpdateCountdown();
        BringToFront(videoPanel);
    }

    /// <summary>The close button (or Esc) before the end.</summary>
    public void CloseVideo()
    {
        if (Video == VideoKind.None) return;
        EndVideo(watched: false);
    }

    private void EndVideo(bool watched)
    {
        var kind = Video;
        Video = VideoKind.None;
        videoPanel.SetActive(false);
        Host?.VideoEnded(kind, watched);
    }

    public void ShowPrivacy()
    {
        // Measured when shown: the window's own font measure replaces the headless estimate after launch.
        privacyScroll.ContentHeight = HostOverlayBuilder.TextHeight(Services.TextMeasure, privacyText.Value, privacyText.FontSize, privacyTextWidth) + 24;
        privacyText.SceneObject.Parent!.Rect!.Size = new System.Numerics.Vector2(0, privacyScroll.ContentHeight);
        privacyScroll.ScrollOffset = 0;
        BringToFront(privacyPanel);
    }

    public void ClosePrivacy() => privacyPanel.SetActive(false);

    public void ShowMoreGames() => BringToFront(moreGamesPanel);

    // The page opened last lies on top (and takes Esc first); toasts stay above every page.
    private void BringToFront(SceneObject panel)
    {
        panel.SetActive(true);
        panel.SetAsLastSibling();
        toastPanel.SetAsLastSibling();
    }

    public void CloseMoreGames() => moreGamesPanel.SetActive(false);

    protected override void Update()
    {
        var dt = Time.UnscaledDelta;
        if (_toastShowing)
        {
            _toastTime += dt;
            var fadeIn = Math.Clamp(_toastTime / 0.15f, 0, 1);
            var fadeOut = Math.Clamp((ToastSeconds - _toastTime) / ToastFade, 0, 1);
            toastPanel.Rect!.Opacity = MathF.Min(fadeIn, fadeOut);
            if (_toastTime >= ToastSeconds) NextToast();
        }
        if (privacyPanel.ActiveSelf) PlaceThumb();
        if (Video != VideoKind.None)
        {
            _videoTime += dt;
            videoBar.FillAmount = VideoProgress;
            UpdateCountdown();
            if (_videoTime >= VideoSeconds - 1e-4f) EndVideo(watched: true);
        }
    }

    private void PlaceThumb()
    {
        var view = privacyScroll.SceneObject.Rect!.World.Height; // the track is as tall as the page
        if (view < 24) return; // not laid out yet
        var content = MathF.Max(privacyScroll.ContentHeight, view);
        var height = MathF.Max(view * view / content, 24);
        var max = privacyScroll.MaxOffset;
        var y = max > 0 ? (view - height) * privacyScroll.ScrollOffset / max : 0;
        privacyThumb.Size = new System.Numerics.Vector2(6, height);
        privacyThumb.Position = new System.Numerics.Vector2(0, y);
    }

    /// <summary>A page of the host covers the game.</summary>
    public bool PageOpen => Video != VideoKind.None || privacyPanel.ActiveSelf || moreGamesPanel.ActiveSelf;

    // The player needs the pointer for the close button, even in the middle of mouse-look play.
    protected override void LateUpdate()
    {
        if (PageOpen) Runtime.Input.CursorCaptured = false;
    }

    private void UpdateCountdown()
    {
        var left = (int)MathF.Ceiling(MathF.Max(0, VideoSeconds - _videoTime) - 1e-4f);
        left = Math.Clamp(left, 0, (int)VideoSeconds);
        if (left == _videoShownSecond && _videoShownLanguage == GameTexts.Current) return;
        _videoShownSecond = left;
        _videoShownLanguage = GameTexts.Current;
        var key = Video == VideoKind.Interstitial ? "overlay.adCountdown" : "overlay.rewardCountdown";
        videoCountdown.Value = Countdowns[(key, GameTexts.Current)][left];
    }
}
