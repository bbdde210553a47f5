using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Profile;
using Kestrel.Game.Texts;
using Kestrel.Game.Ui;

namespace Kestrel.Game.SpinWheel;

/// <summary>
/// How the free spin looks: while it is ready the countdown gives way to a "ready" line and the free button
/// wears its bright face; once used (or while the wheel turns) the button is greyed and the countdown shows.
/// The button stays pressable either way: a press on a used free spin only clicks, as the wheel decides.
/// </summary>
public sealed class FreeSpinView : Component
{
    public SpinWheelManager Wheel { get; set; } = null!;
    public Image FreeFace { get; set; } = null!;
    public Text? FreeLabel { get; set; }
    public Image? FreeIcon { get; set; }
    public Text TimerCaption { get; set; } = null!;
    public SceneObject Countdown { get; set; } = null!;

    private int _shown = -1;

    protected override void OnEnable()
    {
        _shown = -1;
        Update();
    }

    protected override void Update()
    {
        if (Wheel is null || FreeFace is null || TimerCaption is null || Countdown is null) return;
        var ready = Services.Profile.ReadInt(ProfileKeys.FreeSpin) == 1 && !Wheel.spinning ? 1 : 0;
        if (ready == _shown) return;
        _shown = ready;
        var (face, bottom, text) = UiBuilder.Colors(ready == 1 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        FreeFace.Color = ready == 1 ? face : face.WithAlpha(0.55f);
        FreeFace.GradientBottom = ready == 1 ? bottom : bottom.WithAlpha(0.55f);
        if (FreeLabel is not null) FreeLabel.Color = ready == 1 ? text : Theme.TextDim;
        if (FreeIcon is not null) FreeIcon.Color = ready == 1 ? Color.White : Color.White.WithAlpha(0.4f);
        TimerCaption.SetKey(ready == 1 ? "spin.ready" : "spin.nextFree");
        TimerCaption.Color = ready == 1 ? Theme.Success : Theme.TextSecondary;
        TimerCaption.FontSize = ready == 1 ? Theme.ButtonSize : Theme.SmallSize;
        Countdown.SetActive(ready == 0);
    }
}
