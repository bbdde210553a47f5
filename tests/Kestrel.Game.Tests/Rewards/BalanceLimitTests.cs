/*
 * Puts a balance or item count at or just below int.MaxValue, pays into it through the real
 * reward, level and shop screens, and checks that it ends exactly at the top.
 */
using Kestrel.Game.Host;
using Kestrel.Game.Tests.Level;
using static Kestrel.Game.Tests.Screens.ScreensRun;

namespace Kestrel.Game.Tests.Rewards;

/// <summary>A balance at the top of its range stays there when more is paid in: it never wraps to a debt.</summary>
public sealed class BalanceLimitTests
{
    private const int Top = int.MaxValue;

    [Fact]
    public void The_daily_reward_and_the_spin_prize_stop_at_the_top()
    {
        using var run = new RewardsRun();
        // Only 10 below the top, so adding 200 without a limit would overflow.
        run.Profile.WriteInt("CASH", Top - 10);
        run.OpenDaily();
        Assert.True(run.Menu.Click(run.Daily.day01ReceiveButton)); // 200 cash
        Assert.Equal(Top, run.Profile.ReadInt("CASH"));

        run.OpenWheel();
        // All slots hold the same prize, so the result does not depend on where the wheel stops.
        // CASH is already at the top from the daily reward.
        run.Wheel.prize = [3, 3, 3, 3]; // 200 cash
        run.OpenWheel();
        run.Wheel._FreeButton();
        run.Play(5.1f);
        run.Wheel._CollectButton();
        Assert.Equal(Top, run.Profile.ReadInt("CASH"));
    }

    [Fact]
    public void Level_pay_and_the_video_reward_stop_at_the_top()
    {
        using var run = new LevelRun(2, p => { p.WriteInt("CASH", Top - 1); p.WriteInt("GOLD", Top - 1); });
        for (var i = 0; i < run.Gm.totalEnemies; i++) run.Gm.OnEnemyKilled();
        run.Seconds(2.2f);
        Assert.True(run.Gm.isLevelComplete);
        Assert.Equal(Top, run.Profile.ReadInt("CASH"));
        Assert.Equal(Top, run.Profile.ReadInt("GOLD"));

        run.Gm.ShowAward();
        ClientIdeMessage.Find(run.Runtime)!.callMsg("1");
        Assert.Equal(Top, run.Profile.ReadInt("GOLD"));
    }

    [Fact]
    public void A_purchase_into_a_full_count_keeps_it_full()
    {
        var profile = Player(cash: 1000);
        profile.WriteInt("GRENADE", Top);
        using var run = Start(profile);
        run.Brief(1)._BuyGrenadeButton();
        Assert.Equal(Top, profile.ReadInt("GRENADE"));
        // The price of 300 is still taken, 1000 - 300 = 700, though the count cannot rise.
        Assert.Equal(700, profile.ReadInt("CASH"));
    }
}
