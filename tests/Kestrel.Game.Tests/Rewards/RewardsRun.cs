using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Game.Tests.Menu;
using Kestrel.Game.DailyReward;
using Kestrel.Game.SpinWheel;

namespace Kestrel.Game.Tests.Rewards;

/// <summary>The main menu on a returning player's profile, with a clock the test moves.</summary>
internal sealed class RewardsRun : IDisposable
{
    public static readonly DateTime Start = new(2026, 1, 5, 10, 0, 0);

    public RewardsRun(MemoryProfile? profile = null)
    {
        profile ??= new MemoryProfile();
        if (profile.ReadInt("FIRSTTIME") == 0)
        {
            profile.WriteInt("FIRSTTIME", 1);
            profile.WriteInt("CASH", 100);
            profile.WriteInt("GOLD", 20);
        }
        Menu = new MenuRun(profile);
        Menu.Services.Clock = Clock;
        Menu.AtMenu();
        Menu.Menu.CloseAdPanel();
    }

    public MenuRun Menu { get; }
    public FrameClock Clock { get; } = new(Start);
    public MemoryProfile Profile => Menu.Profile;

    public DailyRewardManager Daily => Menu.Menu.dailyRewardPanel.GetComponent<DailyRewardManager>()!;
    public SpinWheelManager Wheel => Menu.Menu.spinWheelPanel.GetComponentInChildren<SpinWheelManager>()!;

    public void Later(TimeSpan by) => Clock.Advance(by);

    /// <summary>Opens a reward panel from the main menu, as its menu button does.</summary>
    public void Open(SceneObject panel)
    {
        Menu.Menu._BackToMainMenu();
        Menu.Menu.ShowPanel(panel);
        Menu.Frames(1);
    }

    public void OpenDaily() => Open(Menu.Menu.dailyRewardPanel);
    public void OpenWheel() => Open(Menu.Menu.spinWheelPanel);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, moving the clock with them.</summary>
    public void Play(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / MenuRun.Frame);
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(MenuRun.Frame));
            Menu.Frames(1);
        }
    }

    public void Dispose() => Menu.Dispose();
}
