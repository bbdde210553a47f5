using Kestrel.Engine;
using Kestrel.Game.Audio;
using Kestrel.Game.MainMenu;
using Kestrel.Game.Profile;

namespace Kestrel.Game.DailyReward;

/// <summary>
/// The six-day reward ladder on the daily-bonus panel. Each detected day change (24 hours after the
/// previous one) makes the next day collectable; collecting pays cash or gold and, after day six,
/// starts the ladder again. Everything lives in the profile, so the panel re-reads it each time it opens.
/// </summary>
public sealed class DailyRewardManager : Component
{
    public SceneObject day01Received = null!;
    public SceneObject day02Received = null!;
    public SceneObject day03Received = null!;
    public SceneObject day04Received = null!;
    public SceneObject day05Received = null!;
    public SceneObject day06Received = null!;
    public SceneObject day01ReceiveButton = null!;
    public SceneObject day02ReceiveButton = null!;
    public SceneObject day03ReceiveButton = null!;
    public SceneObject day04ReceiveButton = null!;
    public SceneObject day05ReceiveButton = null!;
    public SceneObject day06ReceiveButton = null!;
    public string updatedDate = "";

    public const int Days = 6;

    /// <summary>What collecting day n (index n − 1) pays.</summary>
    public static readonly (string key, int amount)[] Grants =
    [
        (ProfileKeys.Cash, 200), (ProfileKeys.Cash, 300), (ProfileKeys.Cash, 500),
        (ProfileKeys.Gold, 50), (ProfileKeys.Gold, 700), (ProfileKeys.Gold, 1000),
    ];

    protected override bool WantsUpdate => false;

    // Opening the panel re-reads the profile, so a player who sits on the menu past a day change sees it.
    protected override void OnEnable()
    {
        if (Profile.ReadInt(ProfileKeys.FirstTimeReward) == 0)
        {
            Profile.WriteInt(ProfileKeys.FirstTimeReward, 1);
            Profile.WriteInt(ProfileKeys.Day(1), 1);
        }
        CheckDay();
        RefreshDays();
    }

    public void CheckDay()
    {
        var now = Services.Clock.Now;
        if (!Profile.Contains(ProfileKeys.PlayDate))
        {
            Stamp(now);
            return;
        }
        if (!RewardClock.TryRead(Profile.ReadString(ProfileKeys.PlayDate), out var played))
        {
            // An unreadable stamp counts as a first visit: start the 24 hours from now.
            Log.Warning("daily reward: unreadable PLAYDATE, restarting the day timer");
            Stamp(now);
            return;
        }
        if ((int)(now - played).TotalDays <= 0) return;
        var next = Profile.ReadInt(ProfileKeys.NextDay);
        if (next is >= 1 and <= Days) Profile.WriteInt(ProfileKeys.Day(next), 1);
        Stamp(now);
    }

    private void Stamp(DateTime now)
    {
        updatedDate = RewardClock.Write(now);
        Profile.WriteString(ProfileKeys.PlayDate, updatedDate);
    }

    public void RefreshDays()
    {
        for (var day = 1; day <= Days; day++)
        {
            var (received, button) = DayObjects(day);
            switch (Profile.ReadInt(ProfileKeys.Day(day)))
            {
                case -1: received.SetActive(true); break;
                case 1: button.SetActive(true); break;
                case 0: received.SetActive(false); button.SetActive(false); break;
            }
        }
    }

    public void _ReceiveDailyRewardButton()
    {
        MusicController.Instance?.PlayBonusSound();
        for (var day = 1; day <= Days; day++)
        {
            if (Profile.ReadInt(ProfileKeys.Day(day)) != 1) continue;
            Profile.WriteInt(ProfileKeys.Day(day), -1);
            var (key, amount) = Grants[day - 1];
            ProfileBalances.Add(Profile, key, amount);
            if (day == Days)
                for (var d = 1; d <= Days; d++) Profile.WriteInt(ProfileKeys.Day(d), 0);
            Profile.WriteInt(ProfileKeys.NextDay, day == Days ? 1 : day + 1);
            break;
        }
        RefreshDays();
        MainMenuManager.Instance?.UpdateText();
    }

    private (SceneObject received, SceneObject button) DayObjects(int day) => day switch
    {
        1 => (day01Received, day01ReceiveButton),
        2 => (day02Received, day02ReceiveButton),
        3 => (day03Received, day03ReceiveButton),
        4 => (day04Received, day04ReceiveButton),
        5 => (day05Received, day05ReceiveButton),
        _ => (day06Received, day06ReceiveButton),
    };
}
