/*
 * Tests the six-day reward ladder through the menu's daily screen, with a clock the test moves by
 * hand. Opening the screen compares the clock with the stored PLAYDATE and may unlock the day held
 * in NEXTDAY; receiving pays that day, marks it and moves NEXTDAY on. A test therefore moves the
 * clock first, then opens the screen, then receives. All progress lives in the profile, which is
 * where most checks look.
 */
using Kestrel.Engine.Services;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Tests.Rewards;

public class DailyRewardTests
{
    /// <summary>
    /// Reads DAY01 to DAY06 in order: 0 is not yet unlocked, 1 is ready to collect and -1 is
    /// collected.
    /// </summary>
    private static int[] Days(MemoryProfile p) => [.. Enumerable.Range(1, 6).Select(d => p.ReadInt($"DAY{d:00}"))];

    [Fact]
    public void First_visit_offers_day_one_and_collecting_it_pays_and_marks_it()
    {
        using var run = new RewardsRun();
        Assert.False(run.Profile.Contains("PLAYDATE"));
        run.OpenDaily();
        var d = run.Daily;
        Assert.Equal(1, run.Profile.ReadInt("FIRSTTIMEREWARD"));
        Assert.Equal([1, 0, 0, 0, 0, 0], Days(run.Profile));
        Assert.Equal("2026-01-05 10:00:00", run.Profile.ReadString("PLAYDATE"));
        Assert.Equal(run.Profile.ReadString("PLAYDATE"), d.updatedDate);
        Assert.Equal(0, run.Profile.ReadInt("NEXTDAY"));
        Assert.True(d.day01ReceiveButton.ActiveInHierarchy);
        Assert.False(d.day01Received.ActiveInHierarchy);
        Assert.False(d.day02ReceiveButton.ActiveInHierarchy);

        Assert.True(run.Menu.Click(d.day01ReceiveButton));
        Assert.Equal([-1, 0, 0, 0, 0, 0], Days(run.Profile));
        // Day one pays 200, so the run starts with 100 cash.
        Assert.Equal(300, run.Profile.ReadInt("CASH"));
        Assert.Equal("300", run.Menu.Menu.cashText.Value);
        Assert.Equal(2, run.Profile.ReadInt("NEXTDAY"));
        Assert.True(d.day01Received.ActiveInHierarchy);
        // The tick lies over the still-shown button and takes its clicks, so it cannot collect another day.
        run.Profile.WriteInt("DAY02", 1);
        run.Menu.Click(d.day01Received);
        Assert.Equal(300, run.Profile.ReadInt("CASH"));
    }

    /// <summary>
    /// The limit is inclusive: 23 * 60 + 59 = 1439 minutes is one short and leaves day two locked,
    /// while 1440 unlocks it. PLAYDATE moves only when a day unlocks, so the early and set-back
    /// cases keep the first stamp.
    /// </summary>
    [Theory]
    [InlineData(23 * 60 + 59, 0, false)]
    [InlineData(24 * 60, 1, true)]
    [InlineData(3 * 24 * 60, 1, true)] // missed days are neither lost nor skipped: only day two unlocks
    [InlineData(-5 * 24 * 60, 0, false)] // clock set back: nothing until it passes the stored time by a day
    public void A_day_change_comes_24_hours_after_the_last_one(int minutesLater, int day2, bool stamped)
    {
        using var run = new RewardsRun();
        run.OpenDaily();
        run.Daily._ReceiveDailyRewardButton();
        run.Later(TimeSpan.FromMinutes(minutesLater));
        run.OpenDaily();
        Assert.Equal([-1, day2, 0, 0, 0, 0], Days(run.Profile));
        Assert.Equal(stamped ? RewardClock.Write(run.Clock.Now) : "2026-01-05 10:00:00", run.Profile.ReadString("PLAYDATE"));
        Assert.Equal(day2 == 1, run.Daily.day02ReceiveButton.ActiveInHierarchy);
    }

    [Fact]
    public void The_ladder_pays_each_day_and_starts_again_after_day_six()
    {
        using var run = new RewardsRun();
        run.OpenDaily();
        (int cash, int gold)[] after = [(300, 20), (600, 20), (1100, 20), (1100, 70), (1100, 770), (1100, 1770)];
        // The totals rise by 200, 300 and 500 cash, then by 50, 700 and 1000 gold. Day one was
        // unlocked by the open above, so only later days need the clock moved.
        for (var day = 1; day <= 6; day++)
        {
            if (day > 1)
            {
                run.Later(TimeSpan.FromHours(25));
                run.OpenDaily();
            }
            run.Daily._ReceiveDailyRewardButton();
            Assert.Equal(after[day - 1], (run.Profile.ReadInt("CASH"), run.Profile.ReadInt("GOLD")));
        }
        // Collecting day six clears every mark, including its own, so no day is ready until
        // another 24 hours have passed.
        Assert.Equal([0, 0, 0, 0, 0, 0], Days(run.Profile));
        Assert.Equal(1, run.Profile.ReadInt("NEXTDAY"));
        Assert.False(run.Daily.day06Received.ActiveInHierarchy);

        run.Later(TimeSpan.FromHours(24));
        run.OpenDaily();
        Assert.Equal([1, 0, 0, 0, 0, 0], Days(run.Profile));
    }

    [Fact]
    public void Receiving_with_nothing_available_pays_nothing()
    {
        using var run = new RewardsRun();
        run.OpenDaily();
        run.Daily._ReceiveDailyRewardButton();
        var cash = run.Profile.ReadInt("CASH");
        // Day one is now -1 and day two still 0, so this second call finds no day to pay and must
        // leave NEXTDAY at 2.
        run.Daily._ReceiveDailyRewardButton();
        Assert.Equal(cash, run.Profile.ReadInt("CASH"));
        Assert.Equal([-1, 0, 0, 0, 0, 0], Days(run.Profile));
        Assert.Equal(2, run.Profile.ReadInt("NEXTDAY"));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("1/4/2026 9:00:00 AM")] // a regional form from another machine
    [InlineData("")]
    public void An_unreadable_play_date_restarts_the_day_timer(string stored)
    {
        // A player who has collected day one and waits for day two; only the stored date is bad.
        var profile = new MemoryProfile();
        profile.WriteInt("FIRSTTIMEREWARD", 1);
        profile.WriteInt("DAY01", -1);
        profile.WriteInt("NEXTDAY", 2);
        profile.WriteString("PLAYDATE", stored);
        using var run = new RewardsRun(profile);
        run.OpenDaily();
        // The bad date is replaced by the present time without unlocking anything, so the player
        // waits one full day from now.
        Assert.Equal(0, run.Profile.ReadInt("DAY02"));
        Assert.Equal("2026-01-05 10:00:00", run.Profile.ReadString("PLAYDATE"));
        Assert.Equal(0, run.Menu.Services.Log.ExceptionCount);

        run.Later(TimeSpan.FromHours(24));
        run.OpenDaily();
        Assert.Equal(1, run.Profile.ReadInt("DAY02"));
    }
}
