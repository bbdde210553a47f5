using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;

namespace Kestrel.Game.SpinWheel;

/// <summary>
/// The prize wheel. One free spin to begin with and another once the free-spin timer runs out; paid
/// spins cost gold at any time. A spin turns the wheel (this component's own rectangle) for five seconds
/// and lands on a random segment, whose prize the player collects from the prize panel.
/// </summary>
public sealed class SpinWheelManager : Component
{
    public int[] prize = [];
    /// <summary>Easing of the spin: progress 0..1 to the fraction 0..1 of the whole turn.</summary>
    public Func<float, float> animationCurve = static t => t;
    public SceneObject rewardPanel = null!;
    public SceneObject grenadePanel = null!;
    public SceneObject cashPanel = null!;
    public SceneObject goldPanel = null!;
    public SceneObject energyPanel = null!;
    public Text timeText = null!;
    public bool spinning;
    public int anglePerItem;
    public int itemNumber;

    public const int SpinPrice = 10;
    public const float SpinSeconds = 5f;
    public const int FullTurns = 1800;
    public const int FreeSpinHours = 12;

    // The countdown label is rebuilt only when its text changes, and the stored time parsed only when it changes.
    private string? _parsedText;
    private DateTime _spinTime;
    private bool _spinTimeReadable;
    private int _shownKey = int.MinValue;

    protected override void OnEnable()
    {
        if (Profile.ReadInt(ProfileKeys.FirstTimeSpin) == 0)
        {
            Profile.WriteInt(ProfileKeys.FirstTimeSpin, 1);
            Profile.WriteInt(ProfileKeys.FreeSpin, 1);
        }
        anglePerItem = prize.Length == 0 ? 0 : 360 / prize.Length;
        _shownKey = int.MinValue;
        Update();
    }

    // Closing the panel loses an uncollected prize; a spin cut short by closing is lost with it,
    // and the wheel must not stay locked as "spinning" for the next opening.
    protected override void OnDisable()
    {
        StopAllRoutines();
        spinning = false;
        rewardPanel.SetActive(false);
    }

    /// <summary>The free-spin countdown.</summary>
    protected override void Update()
    {
        int hours = 0, minutes = 0, seconds = 0;
        if (Profile.ReadInt(ProfileKeys.FreeSpin) == 0)
        {
            var text = Profile.ReadString(ProfileKeys.SpinTime);
            if (text != _parsedText)
            {
                _parsedText = text;
                _spinTimeReadable = RewardClock.TryRead(text, out _spinTime);
            }
            if (!_spinTimeReadable)
            {
                // No readable time of the last free spin: give the free spin back, as on a new profile.
                Log.Warning("spin wheel: unreadable SPINTIME, free spin restored");
                Profile.WriteInt(ProfileKeys.FreeSpin, 1);
            }
            else
            {
                var e = Services.Clock.Now - _spinTime;
                // The hours component, not the total: as the wheel has always counted.
                // Once granted the label reads zero at once, never a negative count for a frame.
                if (e.Hours >= FreeSpinHours) Profile.WriteInt(ProfileKeys.FreeSpin, 1);
                else (hours, minutes, seconds) = (FreeSpinHours - 1 - e.Hours, 59 - e.Minutes, 59 - e.Seconds);
            }
        }
        var key = (hours * 100 + minutes) * 100 + seconds;
        if (key == _shownKey) return;
        _shownKey = key;
        timeText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    public void _FreeButton()
    {
        MusicController.Instance?.PlayButtonSound();
        if (Profile.ReadInt(ProfileKeys.FreeSpin) != 1 || spinning || prize.Length == 0) return;
        itemNumber = Services.Random.Range(0, prize.Length);
        Profile.WriteString(ProfileKeys.SpinTime, RewardClock.Write(Services.Clock.Now));
        Profile.WriteInt(ProfileKeys.FreeSpin, 0);
        StartRoutine(SpinWheel(SpinSeconds, itemNumber * anglePerItem + FullTurns));
    }

    public void _SpinButton()
    {
        MusicController.Instance?.PlayButtonSound();
        if (Profile.ReadInt(ProfileKeys.Gold) < SpinPrice)
        {
            MainMenuManager.Instance?._GoldShopButton();
            return;
        }
        if (spinning || prize.Length == 0) return;
        ProfileBalances.Add(Profile, ProfileKeys.Gold, -SpinPrice);
        MainMenuManager.Instance?.UpdateText();
        itemNumber = Services.Random.Range(0, prize.Length);
        StartRoutine(SpinWheel(SpinSeconds, itemNumber * anglePerItem + FullTurns));
    }

    public void _CollectButton()
    {
        MusicController.Instance?.PlayButtonSound();
        if (Grant(PrizeCode) is { } grant)
            ProfileBalances.Add(Profile, grant.key, grant.amount);
        MainMenuManager.Instance?.UpdateText();
        rewardPanel.SetActive(false);
    }

    public void ShowPanel(SceneObject? panel)
    {
        grenadePanel.SetActive(false);
        cashPanel.SetActive(false);
        goldPanel.SetActive(false);
        energyPanel.SetActive(false);
        panel?.SetActive(true);
    }

    public IEnumerator<Wait> SpinWheel(float duration, float angle)
    {
        spinning = true;
        var rect = SceneObject.Rect!;
        var start = rect.Rotation % 360f;
        if (start < 0) start += 360f;
        var turn = angle - start;
        var t = 0f;
        while (t < duration)
        {
            rect.Rotation = start + turn * animationCurve(t / duration);
            t += Time.Delta;
            yield return Wait.NextFrame;
        }
        rect.Rotation = start + turn;
        spinning = false;
        rewardPanel.SetActive(true);
        ShowPanel(PrizePanel(PrizeCode));
    }

    private int PrizeCode => itemNumber >= 0 && itemNumber < prize.Length ? prize[itemNumber] : 0;

    /// <summary>What a prize code pays, or nothing for a code the wheel does not know.</summary>
    public static (string key, int amount)? Grant(int code) => code switch
    {
        1 or 6 => (ProfileKeys.Energy, 5),
        2 or 4 => (ProfileKeys.Gold, 5),
        3 or 7 => (ProfileKeys.Cash, 200),
        5 or 8 => (ProfileKeys.Grenade, 1),
        _ => null,
    };

    private SceneObject? PrizePanel(int code) => code switch
    {
        1 or 6 => energyPanel,
        2 or 4 => goldPanel,
        3 or 7 => cashPanel,
        5 or 8 => grenadePanel,
        _ => null,
    };
}
