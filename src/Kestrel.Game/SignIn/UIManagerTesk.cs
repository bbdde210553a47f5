/*
 * Animates one pop-up panel and the dimming mask behind it. Init must be given both first; until
 * then the panel and mask methods return without doing anything. Show and Hide pick a panel
 * animation by number and fade the mask alongside it. Panel and mask each keep their own running
 * routine, so a new animation replaces the old one of its kind without disturbing the other.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.SignIn;

/// <summary>Pop-up panels with a dimming mask: zoom, slide or fade in and out on game time.</summary>
public abstract class UIManagerTesk : Component
{
    public UiRect? canvasGroup;
    public UiRect? rectTranform;
    public Image? _MaskBg;

    private SceneObject? _panel;
    private Routine? _panelTween;
    private Routine? _maskTween;

    protected override bool WantsUpdate => false;

    /// <summary>
    /// Either argument may be null, which turns the matching animations off. Both rectangle fields
    /// refer to the panel's one rectangle.
    /// </summary>
    public void Init(SceneObject? panel, Image? mask)
    {
        Log.Info("执行？？？");
        _panel = panel;
        canvasGroup = panel?.Rect;
        rectTranform = panel?.Rect;
        _MaskBg = mask;
    }

    /// <summary>
    /// Stops the previous panel animation first, as two routines would otherwise write the same
    /// rectangle in the same frames.
    /// </summary>
    private void Play(IEnumerator<Wait> steps)
    {
        StopRoutine(_panelTween);
        _panelTween = StartRoutine(steps);
    }

    public void PanelZoomIn()
    {
        if (_panel is null || rectTranform is not { } r) return;
        _panel.SetActive(true);
        r.Scale = Vector2.Zero;
        // Grows past full size, dips under it and settles, 0.35 seconds in all; each step starts
        // from the scale the one before left.
        Play(Tween.Sequence(Tween.Scale(Time, r, 1.1f, 0.2f), Tween.Scale(Time, r, 0.95f, 0.1f), Tween.Scale(Time, r, 1f, 0.05f)));
    }

    public void PanelZoomOut()
    {
        if (_panel is not { } p || rectTranform is not { } r) return;
        r.Scale = Vector2.One;
        // The panel is switched off only after shrinking, and its scale goes back to 1 so that an
        // opening that does not set the scale finds it at full size.
        Play(Tween.Sequence(Tween.Scale(Time, r, 0f, 0.15f), Tween.Call(() => { r.Scale = Vector2.One; p.SetActive(false); })));
    }

    public void PanelMoveIn()
    {
        if (_panel is null || rectTranform is not { } r) return;
        _panel.SetActive(true);
        r.Opacity = 0;
        r.Position = new Vector2(0, 1000); // 1000 below, in y-down units
        // The elastic ease goes above 1 before settling, so the panel swings past its resting
        // place and back, while the fade is over after 0.3 of the 0.8 seconds.
        Play(Tween.Together(Tween.Move(Time, r, Vector2.Zero, 0.8f, Ease.OutElastic), Tween.Opacity(Time, r, 1f, 0.3f)));
    }

    public void PanelMoveOut()
    {
        if (_panel is not { } p || rectTranform is not { } r) return;
        r.Opacity = 1;
        r.Position = Vector2.Zero;
        // Slide and fade take the same 0.3 seconds, so the panel is already transparent when the
        // last step deactivates it.
        Play(Tween.Sequence(
            Tween.Together(Tween.Move(Time, r, new Vector2(0, 1000), 0.3f, Ease.InOutQuint), Tween.Opacity(Time, r, 0f, 0.3f)),
            Tween.Call(() => { r.Opacity = 1; p.SetActive(false); })));
    }

    public void PanelFadeIn()
    {
        if (_panel is null || rectTranform is not { } r) return;
        _panel.SetActive(true);
        r.Opacity = 0;
        Play(Tween.Opacity(Time, r, 1f, 0.25f));
    }

    public void PanelFadeOut()
    {
        if (_panel is not { } p || rectTranform is not { } r) return;
        r.Opacity = 1;
        Play(Tween.Sequence(Tween.Opacity(Time, r, 0f, 0.25f), Tween.Call(() => { r.Opacity = 1; p.SetActive(false); })));
    }

    public void MaskBgTweenr(bool open)
    {
        if (_MaskBg is not { } mask) return;
        StopRoutine(_maskTween);
        if (open)
        {
            mask.SceneObject.SetActive(true);
            mask.Color = new Color(0, 0, 0, 0);
            _maskTween = StartRoutine(Tween.Color(Time, mask, new Color(0, 0, 0, 0.5f), 0.2f));
        }
        else
        {
            mask.Color = new Color(0, 0, 0, 0.5f);
            // The mask object stays active until its fade ends; deactivating it sooner would cut
            // the fade off.
            _maskTween = StartRoutine(Tween.Sequence(Tween.Color(Time, mask, new Color(0, 0, 0, 0), 0.2f),
                Tween.Call(() => mask.SceneObject.SetActive(false))));
        }
    }

    /// <summary>
    /// 2 slides, 1 zooms and 0 fades. Any other number leaves the panel alone but still brings the
    /// mask in.
    /// </summary>
    public void Show(int kind)
    {
        if (kind == 2) PanelMoveIn(); else if (kind == 1) PanelZoomIn(); else if (kind == 0) PanelFadeIn();
        MaskBgTweenr(true);
    }

    public void Hide(int kind)
    {
        if (kind == 2) PanelMoveOut(); else if (kind == 1) PanelZoomOut(); else if (kind == 0) PanelFadeOut();
        MaskBgTweenr(false);
    }
}
