using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;

namespace Kestrel.Game.Ads;

public enum NativeLayout { BigPicture, Video, SmallPicture, ThreePictures, TextOnly }

/// <summary>The rules both advertisement canvases share: layout choice, close area, icon placement.</summary>
public static class NativeAdLayout
{
    public static NativeLayout For(int creativeType) => creativeType switch
    {
        2 or 3 or 4 or 102 or 103 or 104 => NativeLayout.BigPicture,
        6 or 9 or 106 or 109 => NativeLayout.Video,
        7 or 107 => NativeLayout.SmallPicture,
        8 or 108 => NativeLayout.ThreePictures,
        _ => NativeLayout.TextOnly,
    };

    /// <summary>Whether the layout is shown at all when the item has no picture address.</summary>
    public static bool ShownWithoutPicture(NativeLayout layout) =>
        layout is NativeLayout.SmallPicture or NativeLayout.TextOnly;

    public static string FirstUrl(TeskNaviteAdItem item) =>
        item.imgUrlList is { Count: > 0 } list ? list[0] ?? "" : "";

    /// <summary>
    /// The close area's test colour, (0, 255, 34, 120) taken on the 0-to-1 scale and so saturated;
    /// outside tests it is invisible but still takes taps.
    /// </summary>
    public static Color CloseColor(bool isTest) => isTest ? new Color(0, 1, 1, 1) : new Color(0, 1, 1, 0);

    /// <summary>Sizes and places a close area from the host's configuration (host offsets are y-up).</summary>
    public static void PlaceCloseArea(SceneObject? area, TeskADConfig config)
    {
        if (area is null) return;
        var rect = area.Rect ??= new UiRect();
        rect.Size = new Vector2(config.closeBtnWidth, config.closeBtnHeight);
        rect.Position = new Vector2(config.closePosX, config.closePosY); // (x, −y) y-up is (x, y) y-down
        if (area.GetComponent<Image>() is { } image) image.Color = CloseColor(config.isTest);
    }

    /// <summary>
    /// The icon placement in the host's y-up terms: anchor (0..1 from bottom-left) and anchored position,
    /// clamped so the element stays within a screen of <paramref name="screen"/> pixels.
    /// </summary>
    public static (Vector2 anchor, Vector2 position) IconPlacement(TeskIconAd icon, Vector2 size, Vector2 screen)
    {
        float w = size.X, h = size.Y;
        float ax, x, ay, y;
        switch (icon.horizontal)
        {
            case "left": ax = 0; x = w / 2 + icon.horizontal_num; break;
            case "right": ax = 1; x = -(w / 2 + icon.horizontal_num); break;
            default: ax = 0.5f; x = icon.horizontal_num; break;
        }
        switch (icon.vertical)
        {
            case "top": ay = 1; y = -(h / 2 + icon.vertical_num); break;
            case "bottom": ay = 0; y = h / 2 + icon.vertical_num; break;
            default: ay = 0.5f; y = icon.vertical_num; break;
        }
        x = Clamp(x, screen.X, w);
        y = Clamp(y, screen.Y, h);
        return (new Vector2(ax, ay), new Vector2(x, y));
    }

    private static float Clamp(float v, float screen, float size)
    {
        var limit = screen - size / 2;
        if (v > 0 && v > limit) return limit;
        if (v <= 0 && -v > limit) return -limit;
        return v;
    }

    /// <summary>Applies <see cref="IconPlacement"/> to a rectangle (the engine's y runs down).</summary>
    public static void PlaceIcon(SceneObject? target, TeskIconAd icon, Vector2 screen)
    {
        if (target?.Rect is not { } rect) return;
        var (anchor, position) = IconPlacement(icon, rect.Size, screen);
        var a = new Vector2(anchor.X, 1 - anchor.Y);
        rect.AnchorMin = rect.AnchorMax = a;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(position.X, -position.Y);
    }
}
