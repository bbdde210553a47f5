/*
 * Plays the spin wheel through its panel buttons and once by starting its routine directly, then
 * reads the outcome from the wheel's fields and the stored profile. FREESPIN tells whether a free
 * spin is ready and SPINTIME when the last free one began; the countdown label comes from the
 * clock and that time. A spin takes five seconds, opens the reward panel on landing, and pays only
 * when the prize is collected. Play moves frames and clock together, while Later moves the clock
 * alone.
 */
using Kestrel.Engine.Services;

namespace Kestrel.Game.Tests.Rewards;

public class SpinWheelTests
{
    [Fact]
    public void First_opening_grants_the_free_spin_and_a_free_spin_starts_the_timer()
    {
        using var run = new RewardsRun();
        run.OpenWheel();
        var w = run.Wheel;
        Assert.Equal((1, 1), (run.Profile.ReadInt("FIRSTTIMESPIN"), run.Profile.ReadInt("FREESPIN")));
        Assert.Equal("00:00:00", w.timeText.Value);
        Assert.Equal(45, w.anglePerItem);

        Assert.True(run.Menu.Click(run.Menu.Menu.spinWheelPanel.Find("FreeButton")!));
        Assert.True(w.spinning);
        Assert.Equal(0, run.Profile.ReadInt("FREESPIN"));
        Assert.Equal("2026-01-05 10:00:00", run.Profile.ReadString("SPINTIME"));
        run.Play(0.5f);
        Assert.Equal("11:59:59", w.timeText.Value);

        // A second free spin is refused, also once the first has landed.
        var item = w.itemNumber;
        // With the half second above, this passes the five-second spin, so the refusal below comes
        // from FREESPIN being 0 and not from a wheel still turning.
        run.Play(5f);
        Assert.False(w.spinning);
        run.Profile.WriteString("SPINTIME", "2026-01-05 10:00:00");
        w._FreeButton();
        Assert.False(w.spinning);
        Assert.Equal(item, w.itemNumber);
    }

    [Fact]
    public void The_free_button_looks_used_from_its_spin_until_the_timer_gives_it_back()
    {
        using var run = new RewardsRun();
        run.OpenWheel();
        var panel = run.Menu.Menu.spinWheelPanel;
        var free = panel.Find("FreeButton")!;
        var face = free.GetComponent<Kestrel.Engine.Ui.Image>()!;
        var bright = face.Color;
        Assert.False(run.Wheel.timeText.SceneObject.ActiveSelf); // ready: no zero countdown on show

        run.Menu.Click(free);
        run.Menu.Frames(1);
        Assert.NotEqual(bright, face.Color);
        Assert.True(run.Wheel.timeText.SceneObject.ActiveSelf);
        // Still pressable (it clicks and is refused), only its look says it is used.
        Assert.True(free.GetComponent<Kestrel.Engine.Ui.Button>()!.Interactable);

        run.Play(6f);
        Assert.NotEqual(bright, face.Color); // landed, still waiting for the timer
        // The time since the spin is now a little over twelve hours. Later runs no frames, so the
        // two that follow let the wheel notice it and restore the look.
        run.Later(TimeSpan.FromHours(12));
        run.Menu.Frames(2);
        Assert.Equal(bright, face.Color);
        Assert.False(run.Wheel.timeText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The label counts down from 11:59:59 by component: after 1 h 30 min it shows 11-1, 59-30 and
    /// 59-0, which is 10:29:59. Days are dropped, so 25 hours count as 1 and 36 as 12, and a clock
    /// two hours back gives 11-(-2) = 13.
    /// </summary>
    [Theory]
    [InlineData(1 * 60 + 30, "10:29:59", 0)]
    [InlineData(11 * 60 + 59, "00:00:59", 0)]
    [InlineData(12 * 60, null, 1)]
    [InlineData(25 * 60, "10:59:59", 0)] // only the hours component counts, so a day later it waits again
    [InlineData(36 * 60, null, 1)]
    [InlineData(-2 * 60, "13:59:59", 0)] // clock set back: counts above eleven hours, no free spin
    public void The_free_spin_returns_when_the_hours_component_reaches_twelve(int minutes, string? label, int freeSpin)
    {
        using var run = new RewardsRun();
        run.OpenWheel();
        // Written after the opening, because the first opening grants a free spin and would
        // overwrite the 0 set here.
        run.Profile.WriteString("SPINTIME", "2026-01-05 10:00:00");
        run.Profile.WriteInt("FREESPIN", 0);
        run.Later(TimeSpan.FromMinutes(minutes));
        run.Menu.Frames(2);
        Assert.Equal(freeSpin, run.Profile.ReadInt("FREESPIN"));
        Assert.Equal(label ?? "00:00:00", run.Wheel.timeText.Value);
    }

    [Fact]
    public void A_spin_ends_exactly_on_its_segment_after_full_turns_and_the_next_starts_from_there()
    {
        using var run = new RewardsRun();
        run.OpenWheel();
        var w = run.Wheel;
        var rect = w.SceneObject.Rect!;
        // Set by hand because the buttons, which draw it, are bypassed. 1800 is five full turns
        // and 3 * 45 = 135 the angle of segment 3, so the wheel must stop at 1935.
        w.itemNumber = 3;
        w.StartRoutine(w.SpinWheel(5, 3 * 45 + 1800));
        run.Play(2.5f);
        Assert.InRange(rect.Rotation, 1, 1934);
        Assert.True(w.spinning);
        Assert.False(w.rewardPanel.ActiveInHierarchy);
        // 2.5 + 2.6 seconds just pass the five-second duration; the target must then be hit
        // exactly, with no overshoot from the last frame.
        run.Play(2.6f);
        Assert.Equal(1935f, rect.Rotation);
        Assert.False(w.spinning);
        Assert.True(w.rewardPanel.ActiveInHierarchy);
        Assert.True(w.grenadePanel.ActiveSelf); // segment 3 holds a grenade
        Assert.False(w.cashPanel.ActiveSelf || w.goldPanel.ActiveSelf || w.energyPanel.ActiveSelf);

        // From 135 degrees: the first frame of the next spin does not jump back by whole turns.
        w.itemNumber = 1;
        w.StartRoutine(w.SpinWheel(5, 45 + 1800));
        run.Play(0.02f);
        // 1935 less five turns is 135, so the range tells a start from there apart from one at 0
        // or at 1935.
        Assert.InRange(rect.Rotation, 135, 200);
        run.Play(5.1f);
        Assert.Equal(1845f, rect.Rotation);
    }

    /// <summary>
    /// Prize code, name of the picture panel, profile key and amount granted. Codes 0 and 9 lie
    /// outside 1 to 8 and show and pay nothing.
    /// </summary>
    public static TheoryData<int, string?, string?, int> Codes => new()
    {
        { 1, "energyPanel", "ENERGY", 5 }, { 6, "energyPanel", "ENERGY", 5 },
        { 2, "goldPanel", "GOLD", 5 }, { 4, "goldPanel", "GOLD", 5 },
        { 3, "cashPanel", "CASH", 200 }, { 7, "cashPanel", "CASH", 200 },
        { 5, "grenadePanel", "GRENADE", 1 }, { 8, "grenadePanel", "GRENADE", 1 },
        { 0, null, null, 0 }, { 9, null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_prize_code_shows_its_picture_and_collecting_grants_it(int code, string? panel, string? key, int amount)
    {
        using var run = new RewardsRun();
        run.OpenWheel();
        var w = run.Wheel;
        // The same code in every slot makes the result independent of which segment is drawn.
        w.prize = [code, code, code, code];
        run.OpenWheel();
        string[] keys = ["ENERGY", "GOLD", "CASH", "GRENADE"];
        var before = keys.Select(run.Profile.ReadInt).ToArray();
        w._FreeButton();
        run.Play(5.1f);
        Assert.True(w.rewardPanel.ActiveInHierarchy);
        // For a null panel no name matches, so all four pictures must stay hidden although the
        // reward panel is open.
        foreach (var p in new[] { w.energyPanel, w.goldPanel, w.cashPanel, w.grenadePanel })
            Assert.Equal(p.Name == panel, p.ActiveSelf);

        w._CollectButton();
        Assert.False(w.rewardPanel.ActiveInHierarchy);
        for (var i = 0; i < keys.Length; i++)
            Assert.Equal(before[i] + (keys[i] == key ? amount : 0), run.Profile.ReadInt(keys[i]));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_paid_spin_costs_ten_gold_or_opens_the_gold_shop(int gold, bool spins)
    {
        using var run = new RewardsRun();
        run.Profile.WriteInt("GOLD", gold);
        run.OpenWheel();
        var w = run.Wheel;
        w._FreeButton(); // the free spin is used, its timer must not move with a paid one
        run.Play(5.1f);
        w._CollectButton();
        var spinTime = run.Profile.ReadString("SPINTIME");
        // Ten minutes make a restarted timer visible as a later SPINTIME, yet are too few to bring
        // the free spin back.
        run.Later(TimeSpan.FromMinutes(10));

        Assert.True(run.Menu.Click(run.Menu.Menu.spinWheelPanel.Find("SpinButton")!));
        Assert.Equal(spins, w.spinning);
        Assert.Equal(!spins, run.Menu.Menu.goldShopPanel.ActiveSelf);
        var left = run.Profile.ReadInt("GOLD");
        Assert.True(spins ? left <= 5 : left == gold, $"gold {left}"); // 0, or 5 if the free spin won gold
        Assert.Equal((spinTime, 0), (run.Profile.ReadString("SPINTIME"), run.Profile.ReadInt("FREESPIN")));
    }

    [Fact]
    public void Presses_during_a_spin_are_ignored_but_the_gold_check_comes_first()
    {
        using var run = new RewardsRun();
        // After the first spin 20 gold is left, enough for another, so it is the running spin and
        // not the price that stops the second press.
        run.Profile.WriteInt("GOLD", 30);
        run.OpenWheel();
        var w = run.Wheel;
        w._SpinButton();
        var item = w.itemNumber;
        w._SpinButton();
        w._FreeButton();
        Assert.Equal(20, run.Profile.ReadInt("GOLD"));
        Assert.Equal(1, run.Profile.ReadInt("FREESPIN"));
        Assert.Equal(item, w.itemNumber);

        // 5 is below the price of 10: the shop opens although the wheel is turning, and the turn
        // goes on.
        run.Profile.WriteInt("GOLD", 5);
        w._SpinButton();
        Assert.True(run.Menu.Menu.goldShopPanel.ActiveSelf);
        Assert.True(w.spinning);
    }

    [Fact]
    public void Closing_the_panel_loses_the_prize_and_never_leaves_the_wheel_locked()
    {
        using var run = new RewardsRun();
        run.OpenWheel();
        var w = run.Wheel;
        w._FreeButton();
        run.Play(5.1f);
        Assert.True(w.rewardPanel.ActiveInHierarchy);
        var profile = string.Join(",", new[] { "ENERGY", "GOLD", "CASH", "GRENADE" }.Select(run.Profile.ReadInt));
        run.Menu.Menu._BackToMainMenu();
        run.OpenWheel();
        Assert.False(w.rewardPanel.ActiveInHierarchy);
        Assert.Equal(profile, string.Join(",", new[] { "ENERGY", "GOLD", "CASH", "GRENADE" }.Select(run.Profile.ReadInt)));

        // Closed in the middle of a paid spin: the next opening can spin again.
        w._SpinButton();
        run.Play(1f);
        run.Menu.Menu._BackToMainMenu();
        run.OpenWheel();
        Assert.False(w.spinning);
        // Takes the second 10 of the starting 20 gold; the uncollected prizes added nothing to it.
        w._SpinButton();
        Assert.True(w.spinning);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void An_unreadable_spin_time_gives_the_free_spin_back(string stored)
    {
        var profile = new MemoryProfile();
        // Marks the first opening as done; otherwise that opening would itself grant the free spin
        // and hide what the unreadable time does.
        profile.WriteInt("FIRSTTIMESPIN", 1);
        profile.WriteInt("FREESPIN", 0);
        profile.WriteString("SPINTIME", stored);
        using var run = new RewardsRun(profile);
        run.OpenWheel();
        run.Menu.Frames(1);
        Assert.Equal(1, run.Profile.ReadInt("FREESPIN"));
        Assert.Equal("00:00:00", run.Wheel.timeText.Value);
        Assert.Equal(0, run.Menu.Services.Log.ExceptionCount);
    }
}
