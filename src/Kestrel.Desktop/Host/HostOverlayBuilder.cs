using System.Numerics;
using Kestrel.Desktop.Typography;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Desktop.Host;

/// <summary>Lays out the desktop host's overlay canvas in the game's look. Every panel fits 1024 × 576 and 576 × 1024.</summary>
public static class HostOverlayBuilder
{
    /// <summary>Above every scene's canvases.</summary>
    public const int SortOrder = 30000;

    private const float ToastHeight = 46f;

    /// <summary>Height of the menu's balance bar: a dialog sits wholly below it, never across its pills.</summary>
    private const float BarHeight = 64f;

    /// <summary>The tallest dialog that fits between the bar and the foot of a 576-high canvas.</summary>
    private const float BelowBarHeight = 576f - BarHeight - 12f;

    private static SceneObject BelowBar(SceneObject card)
    {
        card.Rect!.Position += new Vector2(0, BarHeight / 2);
        return card;
    }
    private static readonly Color DeepScrim = new(0.01f, 0.015f, 0.03f, 0.9f);

    /// <summary>
    /// A null host is allowed: the overlay then plays and closes videos the same way, but nobody is
    /// told how they ended.
    /// </summary>
    public static HostOverlay Build(GameRuntime runtime, DesktopHost? host)
    {
        return runtime.Build(() =>
        {
            var ui = new UiBuilder(runtime);
            var root = ui.Canvas("DesktopHostOverlay", SortOrder);
            runtime.DontDestroyOnLoad(root);
            var overlay = root.AddComponent<HostOverlay>();
            overlay.Host = host;
            BuildVideo(ui, root, overlay);
            BuildPrivacy(ui, root, overlay);
            BuildMoreGames(ui, root, overlay);
            BuildToast(ui, root, overlay); // last: drawn above the other panels
            return overlay;
        });
    }

    /// <summary>
    /// Hangs a rectangle from the middle of its parent's top edge: y counts downwards from that
    /// edge and x moves the centre sideways. With x 124 and width 64, the test badge spans 92 to
    /// 156 right of the centre line.
    /// </summary>
    private static UiRect Top(float y, float w, float h, float x = 0) => new()
    {
        AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), Position = new(x, y), Size = new(w, h),
    };

    private static void BuildToast(UiBuilder ui, SceneObject root, HostOverlay overlay)
    {
        // Anchored to the bottom of the screen. The 240 width is only a start value, as FitToast
        // sets the size before a toast is shown.
        var panel = ui.Panel(root, "Toast", UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(240, ToastHeight)),
            Theme.PanelRaised.WithAlpha(0.94f), ToastHeight / 2, edge: true);
        panel.RaycastTarget = false; // a toast never takes a click meant for the game
        var text = ui.Label(panel.SceneObject, "Text", "", UiRect.Stretch(14), Theme.BodySize);
        text.Wrap = true;
        overlay.toastPanel = panel.SceneObject;
        overlay.toastText = text;
        panel.SceneObject.SetActive(false);
    }

    private static readonly List<Button> ButtonScratch = [];
    private static readonly List<Text> TextScratch = [];
    private static readonly List<RectF> ButtonCover = [];
    private static readonly List<RectF> TitleCover = [];
    private static readonly List<(RectF Rect, float Weight)> WordCover = [];
    private static readonly List<SceneObject> ChainScratch = [];

    /// <summary>The smallest of the screens' titles.</summary>
    private const float TitleFontSize = Theme.HeadingSize * 0.8f;

    /// <summary>
    /// Puts the toast where it covers none of the buttons a player can press, no screen title and no other words
    /// on show: low on the screen and centred where toasts belong, else at its foot, else just under the balance
    /// bar, else the first free height between; then the same heights at the left or right edge. With no free
    /// place it covers the fewest buttons, then the least of the titles, then the fewest and smallest words.
    /// </summary>
    internal static void PlaceToast(HostOverlay overlay)
    {
        var runtime = overlay.Runtime;
        var own = overlay.SceneObject.GetComponent<Canvas>();
        runtime.Ui.Layout();
        if (own is not { PixelScale: > 0 } || own.CanvasSize.Y <= 0) return;
        ButtonCover.Clear();
        TitleCover.Clear();
        WordCover.Clear();
        foreach (var canvas in runtime.Ui.Canvases)
        {
            var toOwn = canvas.PixelScale / own.PixelScale;
            ButtonScratch.Clear();
            canvas.SceneObject.GetComponentsInChildren(ButtonScratch);
            foreach (var b in ButtonScratch)
                // Only buttons the pointer can reach: one under a covering panel is no place a click lands.
                if (b.IsActiveAndEnabled && b.Interactable && b.SceneObject.Rect is { WorldOpacity: > 0.01f } r
                    && runtime.Ui.ButtonAt(runtime.Ui.ScreenCenterOf(b.SceneObject)) == b)
                    ButtonCover.Add(new RectF(r.World.Min * toOwn, r.World.Size * toOwn));
            TextScratch.Clear();
            canvas.SceneObject.GetComponentsInChildren(TextScratch);
            foreach (var t in TextScratch)
                if (t.IsActiveAndEnabled && t.Value.Length > 0 && t.Color.A > 0.01f && t.SceneObject.Rect is { WorldOpacity: > 0.01f } r
                    && t != overlay.toastText && OnTop(runtime, t.SceneObject))
                {
                    // Smaller words by their size: a toast sooner lies over a line of small print than over a label.
                    var box = new RectF(r.World.Min * toOwn, r.World.Size * toOwn);
                    if (t.FontSize >= TitleFontSize) TitleCover.Add(box);
                    else WordCover.Add((box, t.FontSize * t.FontSize));
                }
        }
        ButtonScratch.Clear();
        TextScratch.Clear();
        var rect = overlay.toastPanel.Rect!;
        var size = rect.Size;
        var screenW = own.CanvasSize.X;
        var low = own.CanvasSize.Y - 64 - size.Y;
        var foot = MathF.Max(low, own.CanvasSize.Y - 12 - size.Y);
        var high = MathF.Min(72f, low);
        var best = new Vector2(0, low);
        var bestCost = (Buttons: float.MaxValue, Titles: float.MaxValue, Words: float.MaxValue);
        bool Try(float x, float top)
        {
            var toast = new RectF(new Vector2((screenW - size.X) / 2 + x, top), size);
            var cost = (Buttons: 0f, Titles: 0f, Words: 0f);
            foreach (var c in ButtonCover) cost.Buttons += Area(toast.Intersect(c));
            foreach (var c in TitleCover) cost.Titles += Area(toast.Intersect(c));
            foreach (var (c, weight) in WordCover) cost.Words += Area(toast.Intersect(c)) * weight;
            if (Less(cost, bestCost)) (bestCost, best) = (cost, new Vector2(x, top));
            return cost.Buttons < 1f && cost.Titles < 1f && cost.Words < 1f;
        }
        bool TryHeights(float x)
        {
            if (Try(x, low) || Try(x, foot) || Try(x, high)) return true;
            for (var top = low - 12; top > high; top -= 12)
                if (Try(x, top)) return true;
            return false;
        }
        var side = MathF.Max(0, (screenW - size.X) / 2 - 12);
        if (!TryHeights(0) && side > 1f && !TryHeights(-side)) TryHeights(side);
        ButtonCover.Clear();
        TitleCover.Clear();
        WordCover.Clear();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Position = best;
    }

    // Lexicographic, with half a unit of slack so rounding never outranks a real difference in what lies beneath.
    private static bool Less((float Buttons, float Titles, float Words) a, (float Buttons, float Titles, float Words) b) =>
        a.Buttons < b.Buttons - 0.5f
        || (a.Buttons <= b.Buttons + 0.5f && (a.Titles < b.Titles - 0.5f || (a.Titles <= b.Titles + 0.5f && a.Words < b.Words - 0.5f)));

    private static float Area(RectF r) => r.Width * r.Height;

    /// <summary>Whether nothing that takes pointer hits is drawn over <paramref name="o"/>'s middle.</summary>
    internal static bool OnTop(GameRuntime runtime, SceneObject o)
    {
        var hit = runtime.Ui.HitTest(runtime.Ui.ScreenCenterOf(o));
        return hit is null || !DrawnOver(hit, o);
    }

    // Canvases draw in their sort order, each tree depth first: a later branch lies over an earlier one and a
    // child over its parent.
    private static bool DrawnOver(SceneObject top, SceneObject o)
    {
        var chain = ChainScratch;
        chain.Clear();
        for (var a = o; a is not null; a = a.Parent)
        {
            if (a == top) return false;
            chain.Add(a);
        }
        var from = top;
        while (from.Parent is { } up && !chain.Contains(up)) from = up;
        if (from.Parent is not { } common)
        {
            int Order(SceneObject root) => root.GetComponent<Canvas>()?.SortOrder ?? int.MinValue;
            return Order(from) >= Order(chain[^1]);
        }
        var under = chain[chain.IndexOf(common) - 1];
        var children = common.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] == from) return false;
            if (children[i] == under) return true;
        }
        return false;
    }

    /// <summary>Sizes the toast to its text, wrapping when it would not fit the screen.</summary>
    internal static void FitToast(HostOverlay overlay, string text)
    {
        var canvas = overlay.SceneObject.GetComponent<Canvas>();
        // A canvas that has no size yet counts as 576 wide, the narrowest screen the panels are
        // laid out for.
        var canvasWidth = canvas is { CanvasSize.X: > 0 } c ? c.CanvasSize.X : 576f;
        var maxWidth = MathF.Min(canvasWidth - 40, 720);
        var measured = overlay.Services.TextMeasure.Measure(text, Theme.BodySize);
        // The 56 is side room: the label's inset takes 14 on each side and the rest is slack
        // against early wrapping. A text measuring 900 on a 1024 canvas wants 956, is held to 720,
        // and gets ceil(900 / 664) = 2 lines, so one extra line of height is added below.
        var width = Math.Clamp(measured.X + 56, 160, maxWidth);
        var lines = MathF.Max(1, MathF.Ceiling(measured.X / (width - 56)));
        var height = ToastHeight + (lines - 1) * Theme.BodySize * 1.3f;
        overlay.toastPanel.Rect!.Size = new Vector2(width, height);
        // The height is at least ToastHeight, so the radius stays 23 and a toast of several lines
        // keeps the corners of a single-line one.
        if (overlay.toastPanel.GetComponent<Image>() is { } img) img.CornerRadius = MathF.Min(height, ToastHeight) / 2;
    }

    private static void BuildVideo(UiBuilder ui, SceneObject root, HostOverlay overlay)
    {
        var layer = ui.Node(root, "VideoOverlay", UiRect.Stretch());
        ui.Panel(layer, "Scrim", UiRect.Stretch(), DeepScrim, 0);
        var card = ui.Panel(layer, "Card", UiRect.Centered(0, 0, 540, 436), Theme.Panel, Theme.Radius, edge: true).SceneObject;

        overlay.videoKindText = ui.Label(card, "Kind", "", Top(10, 500, 26, 0), Theme.SmallSize, Theme.TextSecondary, TextAlign.Left, bold: true);
        var badge = ui.Panel(card, "TestBadge", Top(10, 64, 26, 124), Theme.Danger, Theme.SmallRadius);
        ui.Label(badge.SceneObject, "Label", Caption.Of("overlay.testBadge"), UiRect.Stretch(), Theme.SmallSize, Theme.TextPrimary, bold: true);
        overlay.videoTestBadge = badge.SceneObject;

        var close = ui.Button(card, "CloseButton", UiRect.At(new Vector2(1, 0), new Vector2(-12, 8), new Vector2(92, 32)), Caption.Of("common.close"),
            overlay.CloseVideo, ButtonStyle.Ghost, fontSize: Theme.SmallSize);
        close.IsBack = true;
        overlay.videoClose = close;

        var frame = ui.Panel(card, "Screen", Top(48, 496, 266), Theme.Backdrop, Theme.SmallRadius);
        var picture = ui.Panel(frame.SceneObject, "Picture", UiRect.Stretch(3), Color.White, Theme.SmallRadius);
        picture.PreserveAspect = false;
        picture.RaycastTarget = false;
        overlay.videoPicture = picture;

        overlay.videoTitle = ui.Label(card, "Title", "", Top(322, 496, 30), Theme.ButtonSize, Theme.TextPrimary, TextAlign.Left, bold: true);
        overlay.videoPitch = ui.Label(card, "Pitch", "", Top(354, 496, 22), Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
        overlay.videoCountdown = ui.Label(card, "Countdown", "", Top(382, 496, 22), Theme.SmallSize, Theme.Accent, TextAlign.Right, bold: true);
        ui.Panel(card, "BarTrack", Top(408, 496, 10), Theme.SteelDark, 5);
        var bar = ui.Panel(card, "Bar", Top(408, 496, 10), Theme.Accent, 5);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        overlay.videoBar = bar;
        overlay.videoPanel = layer;
        layer.SetActive(false);
    }

    private static void BuildPrivacy(UiBuilder ui, SceneObject root, HostOverlay overlay)
    {
        var layer = ui.Node(root, "PrivacyOverlay", UiRect.Stretch());
        ui.Scrim(layer);
        var size = new Vector2(540, BelowBarHeight);
        var card = BelowBar(ui.Dialog(layer, "Card", size, PrivacyPolicy.Title));

        var scrollObject = ui.Node(card, "Scroll", new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Position = new(0, -4), Size = new(-40, -(64 + 72)),
        });
        var scroll = scrollObject.AddComponent<ScrollArea>();
        var content = ui.Node(scrollObject, "Content", new UiRect
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 0),
        });
        var text = ui.Label(content, "Text", PrivacyPolicy.Text, UiRect.Stretch(8), Theme.SmallSize + 1, Theme.TextPrimary, TextAlign.Left);
        text.Wrap = true;
        text.VAlign = TextVAlign.Top;
        overlay.privacyText = text;
        overlay.privacyTextWidth = size.X - 40 - 16;

        // The scroll area spans the card between its title and its button; a thin thumb beside it shows where the reader is.
        var track = ui.Panel(card, "ScrollTrack", UiRect.At(new Vector2(1, 0), new Vector2(-9, 64), new Vector2(6, size.Y - 136)),
            Theme.SteelDark, 3);
        track.RaycastTarget = false;
        var thumb = ui.Panel(track.SceneObject, "Thumb", Top(0, 6, 40), Theme.TextDim, 3);
        thumb.RaycastTarget = false;
        overlay.privacyThumb = thumb.SceneObject.Rect!;

        var ok = ui.Button(card, "CloseButton", UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(220, 48)), Caption.Of("common.gotIt"),
            overlay.ClosePrivacy, ButtonStyle.Primary);
        ok.IsBack = true;
        overlay.privacyScroll = scroll;
        overlay.privacyPanel = layer;
        layer.SetActive(false);
    }

    /// <summary>
    /// Height of wrapped text: each paragraph takes as many lines as its width needs, with a little room
    /// for lines that break early at a word; lines are 1.2 font sizes apart, as the renderer sets them.
    /// </summary>
    internal static float TextHeight(Kestrel.Engine.Services.ITextMeasure measure, string text, float fontSize, float width)
    {
        if (measure is GameFonts fonts)
        {
            // In a window: break the lines exactly as the renderer will.
            var layout = new TextLayout();
            layout.Break(fonts.Regular, text, fontSize, width);
            return layout.BlockHeight(fontSize);
        }
        var lines = 0f;
        foreach (var paragraph in text.Split('\n'))
        {
            var w = measure.Measure(paragraph, fontSize).X;
            // Only 94% of the width is counted as usable. At width 484 that is about 455, so a
            // paragraph measuring 1000 takes 3 lines; the minimum of 1 keeps the height of blank
            // lines.
            lines += MathF.Max(1, MathF.Ceiling(w / (width * 0.94f)));
        }
        return lines * fontSize * 1.2f;
    }

    private static void BuildMoreGames(UiBuilder ui, SceneObject root, HostOverlay overlay)
    {
        var layer = ui.Node(root, "MoreGamesOverlay", UiRect.Stretch());
        ui.Scrim(layer);
        var card = BelowBar(ui.Dialog(layer, "Card", new Vector2(540, BelowBarHeight), Caption.Of("menu.moreGames")));
        var games = MoreGamesCatalog.Games;
        // Covers keep the painted pictures' shape so nothing looks squashed.
        const float tileW = 246, coverH = tileW * MoreGamesCatalog.CoverHeight / MoreGamesCatalog.CoverWidth;
        for (var i = 0; i < games.Count; i++)
        {
            var g = games[i];
            var x = (i % 2 == 0 ? -1 : 1) * (tileW / 2 + 8);
            var y = 60 + (i / 2) * 196;
            var tile = ui.Node(card, "Game" + i, Top(y, tileW, 194, x));
            var cover = ui.Panel(tile, "Cover", Top(0, tileW, coverH), Color.White, Theme.SmallRadius);
            cover.Picture = g.PaintCover();
            cover.RaycastTarget = false;
            ui.Label(tile, "Name", g.Name, Top(coverH + 2, tileW, 22), Theme.BodySize - 2, Theme.Accent, TextAlign.Left, bold: true);
            var pitch = ui.Label(tile, "Pitch", g.Pitch, Top(coverH + 24, tileW, 36), Theme.SmallSize - 2, Theme.TextSecondary, TextAlign.Left);
            pitch.Wrap = true;
            pitch.VAlign = TextVAlign.Top;
        }
        var close = ui.Button(card, "CloseButton", UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 40)), Caption.Of("common.back"),
            overlay.CloseMoreGames, ButtonStyle.Secondary);
        close.IsBack = true;
        overlay.moreGamesPanel = layer;
        layer.SetActive(false);
    }
}
