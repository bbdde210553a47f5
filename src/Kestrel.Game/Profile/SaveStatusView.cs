using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Ui;
using Kestrel.Game.Texts;

namespace Kestrel.Game.Profile;

/// <summary>
/// A strip along the bottom of every screen while the profile's changes cannot be written (full disk, read-only
/// place): the player sees that progress is at risk for as long as it is, not only in a log.
/// </summary>
public sealed class SaveStatusView : Component
{
    /// <summary>Above every screen and pop-up.</summary>
    public const int SortOrder = 1000;

    public SceneObject? Strip;
    public Text? Message;

    private string? _shown;

    /// <summary>Builds the run-long strip (hidden) and keeps it across scene loads.</summary>
    public static SaveStatusView Create(UiBuilder ui)
    {
        var canvas = ui.Canvas("SaveStatusCanvas", SortOrder);
        var strip = ui.Panel(canvas, "SaveStatus", UiRect.At(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(560, 28)),
            Theme.DangerDark.WithAlpha(0.92f), Theme.SmallRadius);
        strip.RaycastTarget = false;
        var text = ui.Label(strip.SceneObject, "Message", "", UiRect.Stretch(), Theme.SmallSize, Theme.TextPrimary);
        var view = canvas.AddComponent<SaveStatusView>();
        view.Strip = strip.SceneObject;
        view.Message = text;
        strip.SceneObject.SetActive(false);
        ui.Runtime.DontDestroyOnLoad(canvas);
        return view;
    }

    protected override void LateUpdate()
    {
        var notice = (Services.Profile as ProfileStore)?.SaveNotice;
        if (ReferenceEquals(notice, _shown)) return;
        _shown = notice;
        // The profile words its notices for the log; the player reads them in their language.
        if (Message is not null && notice is not null) Message.SetCaption(GameTexts.CaptionOfHostText(notice));
        Strip?.SetActive(notice is not null);
    }
}
