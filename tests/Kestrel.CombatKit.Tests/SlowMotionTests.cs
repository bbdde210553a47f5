namespace Kestrel.CombatKit.Tests;

public class SlowMotionTests
{
    [Theory]
    // scale before, what else happens → scale while slow motion runs, scale after it ends
    [InlineData(1f, "", 0.25f, 1f)]
    [InlineData(1f, "bullet", 0.001f, 0.001f)]   // a bullet camera set it lower: never raised, never restored by us
    [InlineData(0f, "", 0f, 0f)]                 // paused: stays paused
    [InlineData(1f, "suspend", 1f, 1f)]          // suspended: slow motion leaves the scale alone
    [InlineData(1f, "pause", 0f, 0f)]            // paused meanwhile: the pause is not undone
    public void Slow_motion_only_undoes_its_own_change(float before, string meanwhile, float during, float after)
    {
        using var a = new Arena();
        var slow = a.Player.SlowMotion!;
        var time = a.Runtime.Time;
        time.Scale = before;
        if (meanwhile == "suspend") slow.Suspend();
        slow.Begin();
        if (meanwhile == "bullet") time.Scale = 0.001f;
        if (meanwhile == "pause") time.Scale = 0f;
        a.Frames(30);
        Assert.Equal(during, time.Scale);
        a.Seconds(SlowMotion.RealDuration);
        Assert.False(slow.IsActive);
        Assert.Equal(after, time.Scale);
    }

    [Fact]
    public void Resuming_within_the_span_slows_time_again_and_it_still_ends_on_time()
    {
        using var a = new Arena();
        var slow = a.Player.SlowMotion!;
        slow.Suspend();
        slow.Begin();
        a.Seconds(0.5f);
        slow.Resume();
        Assert.Equal(SlowMotion.SlowScale, a.Runtime.Time.Scale);
        a.Seconds(1.1f);
        Assert.Equal(1f, a.Runtime.Time.Scale);
    }
}
