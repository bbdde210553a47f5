using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Box = Kestrel.Game.Ui.ScreenLayout.Box;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Ui;

/// <summary>
/// The frame shared by the full-screen menu cards: a scrim panel carrying the screen's <see cref="ScreenLayout"/>,
/// the card in its three sizes, the title band with its rule and title, and the round back button (Esc).
/// </summary>
public static class ScreenCard
{
    public const float BandHeight = 60f;

    public static (SceneObject panel, ScreenLayout at) Build(UiBuilder ui, SceneObject canvas, string panelName,
        Vector2 wide, Vector2 tall, Vector2 compact, Color? accent = null)
    {
        var panel = ui.Scrim(canvas, panelName).SceneObject;
        var at = panel.AddComponent<ScreenLayout>();
        var card = ui.Panel(panel, "Card", new UiRect(), Theme.Panel, Theme.Radius, edge: true);
        card.GradientBottom = Color.Hex(0x121920);
        at.Place(card, new Box(0, 0, wide.X, wide.Y), new Box(0, 0, tall.X, tall.Y), new Box(0, 0, compact.X, compact.Y));
        var band = ui.Panel(panel, "TitleBand", new UiRect(), Theme.PanelRaised, Theme.Radius);
        band.RaycastTarget = false;
        at.Place(band, Top(wide, 0, wide.X, BandHeight, BandHeight / 2), Top(tall, 0, tall.X, BandHeight, BandHeight / 2),
            Top(compact, 0, compact.X, BandHeight, BandHeight / 2));
        var rule = ui.Panel(panel, "TitleRule", new UiRect(), (accent ?? Theme.Accent).WithAlpha(0.7f), 0);
        rule.RaycastTarget = false;
        at.Place(rule, Top(wide, 0, wide.X - 2, 2, BandHeight), Top(tall, 0, tall.X - 2, 2, BandHeight), Top(compact, 0, compact.X - 2, 2, BandHeight));
        return (panel, at);
    }

    /// <summary>The title label in the band; <paramref name="acrossBand"/> gives it the band's width short of the
    /// round buttons at its ends, for a dialog whose title is its only heading.</summary>
    public static Text Title(UiBuilder ui, SceneObject panel, ScreenLayout at, string name, Caption text, Vector2 wide, Vector2 tall, Vector2 compact,
        Color? color = null, bool acrossBand = false)
    {
        var title = ui.Label(panel, name, text, new UiRect(), Theme.HeadingSize * 0.85f, color ?? Theme.Accent, bold: true);
        float W(Vector2 card, float narrow) => acrossBand ? card.X - 140 : narrow;
        at.Place(title, Top(wide, 0, W(wide, 300), 44, BandHeight / 2), Top(tall, 0, W(tall, 220), 44, BandHeight / 2),
            Top(compact, 0, W(compact, 220), 44, BandHeight / 2));
        return title;
    }

    /// <summary>The round back button at the band's left end; Esc presses it.</summary>
    public static Button Back(UiBuilder ui, SceneObject panel, ScreenLayout at, string name, Action onClick, Vector2 wide, Vector2 tall, Vector2 compact)
    {
        var back = ui.RoundButton(panel, name, new UiRect { Size = new(44, 44) }, Icons.Back, onClick, ButtonStyle.Ghost, 0.5f);
        back.IsBack = true;
        at.Place(back, Left(wide), Left(tall), Left(compact));
        return back;
    }

    /// <summary>The round close button at the band's right end, for an offer that covers the menu; Esc presses it.</summary>
    public static Button Close(UiBuilder ui, SceneObject panel, ScreenLayout at, string name, Action onClick, Vector2 wide, Vector2 tall, Vector2 compact)
    {
        var close = ui.RoundButton(panel, name, new UiRect { Size = new(44, 44) }, Icons.Close, onClick, ButtonStyle.Danger, 0.45f);
        close.IsBack = true;
        at.Place(close, Right(wide), Right(tall), Right(compact));
        return close;
    }

    /// <summary>A box centred <paramref name="fromTop"/> below the card's top edge.</summary>
    public static Box Top(Vector2 card, float x, float w, float h, float fromTop) => new(x, -card.Y / 2 + fromTop, w, h);

    private static Box Left(Vector2 card) => new(-card.X / 2 + 34, -card.Y / 2 + BandHeight / 2, 44, 44);

    private static Box Right(Vector2 card) => new(card.X / 2 - 34, -card.Y / 2 + BandHeight / 2, 44, 44);
}
