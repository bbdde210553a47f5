/*
 * Drives the seven-day sign-in panel through days that a settable clock decides. Calendar owns a
 * host world and builds the panel in it. Open can be called again after the clock moves, and the
 * week then has to carry over through the JSON text in the profile. Tests tap tiles by day number
 * and read the whole week back as a string of seven letters. The last test follows the panel's
 * zoom frame by frame.
 */
using Kestrel.Engine;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Host;
using Kestrel.Game.Profile;
using Kestrel.Game.SignIn;

namespace Kestrel.Game.Tests.SignIn;

/// <summary>
/// Time stands still until a test sets Now, so days can pass without waiting.
/// </summary>
internal sealed class SetClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
}

public class SignInCalendarTests
{
    /// <summary>
    /// The week from here crosses the end of a month, so the stored dates must roll over. The hour
    /// is not midnight, which matters where a later test opens the panel earlier in the day.
    /// </summary>
    private static readonly DateTime Day0 = new(2026, 3, 30, 9, 15, 0);

    private sealed class Calendar : IDisposable
    {
        public HostWorld W { get; } = new();
        public SetClock Clock { get; } = new(Day0);
        /// <summary>
        /// Collects across repeated calls to Open, so later checks look at the last entry.
        /// </summary>
        public List<(int day, bool onTheDay)> Events { get; } = [];
        public IProfile Profile => W.Runtime.Services.Profile;
        /// <summary>
        /// Null until Open has run, so Tap and Tappable need that call first.
        /// </summary>
        public SignViewInfo View { get; private set; } = null!;

        public Calendar() => W.Runtime.Services.Clock = Clock;

        /// <summary>Builds the panel anew, as entering the scene does.</summary>
        public SignViewInfo Open()
        {
            var rt = W.Runtime;
            // The groups, tile makers and event handler are set inside the Build callback, ahead
            // of the frame that runs below. Nothing is handed over from an earlier View.
            View = rt.Build(() =>
            {
                var root = rt.CreateObject("SignIn");
                root.Rect = UiRect.Stretch();
                var v = root.AddComponent<SignViewInfo>();
                v.GroupView = root;
                v.TopSixGroup = rt.CreateObject("TopSixGroup", root);
                v.FinalGroup = rt.CreateObject("FinalGroup", root);
                // The same maker serves the first six tiles and the last one, so the tests can
                // treat them alike.
                v.TopSixItem = v.FinalItem = parent =>
                {
                    var o = rt.CreateObject("Tile", parent);
                    o.Rect = new UiRect();
                    var item = o.AddComponent<SignInItem>();
                    item.button = o.AddComponent<Button>();
                    item.ItemTigGroup = rt.CreateObject("Tig", o);
                    item.ItemTigText = item.ItemTigGroup.AddComponent<Text>();
                    item.ItemComGroup = rt.CreateObject("Com", o);
                    return item;
                };
                v.m_Action += (d, now) => Events.Add((d, now));
                return v;
            });
            W.Frames(1);
            return View;
        }

        /// <summary>
        /// Days count from 1 and Items from 0, so day 7 is Items[6].
        /// </summary>
        public void Tap(int day) => View.Items[day - 1].button!.Click();

        /// <summary>
        /// Gives one letter per tile: N can be signed today, R can be signed late, S is signed and
        /// - is closed. "SRRN---" means day 1 is done, two days were missed, and today is day 4.
        /// isClick is tested first, so a signed tile that still took clicks would not show as S.
        /// </summary>
        public string Tappable()
        {
            var s = "";
            foreach (var i in View.Items) s += i.isClick ? (i.isNow ? 'N' : 'R') : i.isSignIn ? 'S' : '-';
            return s;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void First_week_starts_today_and_only_today_can_be_signed()
    {
        using var c = new Calendar();
        c.Open();
        // Compares the whole text, which fixes the property order, the date form and the number of
        // days in the stored profile.
        Assert.Equal(
            """{"target":[{"dateVal":"2026-03-30","sign":false},{"dateVal":"2026-03-31","sign":false},{"dateVal":"2026-04-01","sign":false},{"dateVal":"2026-04-02","sign":false},{"dateVal":"2026-04-03","sign":false},{"dateVal":"2026-04-04","sign":false},{"dateVal":"2026-04-05","sign":false}]}""",
            c.Profile.ReadString(ProfileKeys.SignInArr));
        Assert.Equal("N------", c.Tappable());
        Assert.Equal("点击签到", c.View.Items[0].ItemTigText!.Value);

        c.Tap(1);
        Assert.Equal([(1, true)], c.Events);
        Assert.True(c.View.Items[0].ItemComGroup!.ActiveSelf);
        Assert.StartsWith("""{"target":[{"dateVal":"2026-03-30","sign":true},""", c.Profile.ReadString(ProfileKeys.SignInArr));
    }

    [Fact]
    public void Missed_days_can_be_signed_late_and_future_days_cannot()
    {
        using var c = new Calendar();
        c.Open();
        c.Tap(1);
        // One in the morning on day 4 is only 63 hours and 45 minutes after the first opening, or
        // two full days. SignNum must still be 3, so calendar dates count and not elapsed time.
        c.Clock.Now = Day0.AddDays(3).Date.AddHours(1);
        c.Open();
        Assert.Equal(3, c.View.SignNum);
        Assert.Equal("SRRN---", c.Tappable());
        Assert.True(c.View.Items[1].isRepair);
        Assert.Equal("点击补签", c.View.Items[1].ItemTigText!.Value);

        c.Tap(2);
        // The flag is false because the day was signed late.
        Assert.Equal((2, false), c.Events[^1]);

        // A month later the unfinished week is still there and every open day can be made up.
        c.Clock.Now = Day0.AddDays(30);
        c.Open();
        // There is no N, because today lies outside the stored week.
        Assert.Equal("SSRRRRR", c.Tappable());
    }

    [Fact]
    public void A_fully_signed_week_stays_through_its_last_day_and_is_replaced_after_it()
    {
        using var c = new Calendar();
        c.Open();
        // On the seventh day the first six tiles are late and the last is today's, so the loop can
        // sign the week without opening the panel again.
        c.Clock.Now = Day0.AddDays(6);
        c.Open();
        for (var d = 1; d <= 7; d++) c.Tap(d);
        c.Open();
        Assert.Equal("SSSSSSS", c.Tappable());

        // The first day past the week. A complete week gives way to a new one starting today,
        // unlike the unfinished week in the test above.
        c.Clock.Now = Day0.AddDays(7);
        c.Open();
        Assert.Equal("N------", c.Tappable());
        Assert.Contains("\"dateVal\":\"2026-04-06\",\"sign\":false", c.Profile.ReadString(ProfileKeys.SignInArr));
        Assert.Equal(0, c.View.SignNum);
    }

    /// <summary>
    /// The rows are text that is not JSON, a week with one day instead of seven, seven null days,
    /// and seven days whose dates are not in the stored form.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"target":[{"dateVal":"2026-03-01","sign":true}]}""")]
    [InlineData("""{"target":[null,null,null,null,null,null,null]}""")]
    [InlineData("""{"target":[{"dateVal":"01/03/2026","sign":false},{"dateVal":"x","sign":false},{"dateVal":"x","sign":false},{"dateVal":"x","sign":false},{"dateVal":"x","sign":false},{"dateVal":"x","sign":false},{"dateVal":"x","sign":false}]}""")]
    public void A_damaged_week_is_replaced_by_a_fresh_one(string stored)
    {
        using var c = new Calendar();
        // Must be written before Open, which builds the panel that reads it.
        c.Profile.WriteString(ProfileKeys.SignInArr, stored);
        c.Open();
        Assert.Equal("N------", c.Tappable());
        Assert.StartsWith("""{"target":[{"dateVal":"2026-03-30","sign":false}""", c.Profile.ReadString(ProfileKeys.SignInArr));
    }

    [Fact]
    public void Zoom_in_overshoots_then_settles_and_zoom_out_hides_the_panel()
    {
        using var c = new Calendar();
        var v = c.Open();
        var rect = v.GroupView!.Rect!;
        v.Show();
        var peak = 0f;
        // Takes the highest scale over the frames, since the overshoot is gone by the time the
        // zoom has settled.
        for (var i = 0; i < 30; i++) { c.W.Frames(1); peak = MathF.Max(peak, rect.Scale.X); }
        Assert.InRange(peak, 1.05f, 1.1f);
        // An exact comparison: the zoom has to end on 1, not just come near it.
        Assert.Equal(1f, rect.Scale.X);
        Assert.True(v.GroupView.ActiveSelf);

        v.Hide();
        c.W.Frames(5);
        Assert.True(rect.Scale.X < 1f);
        c.W.Frames(10);
        Assert.False(v.GroupView.ActiveSelf);
        // The hidden panel is back at full scale, so the shrinking leaves nothing behind.
        Assert.Equal(1f, rect.Scale.X);
    }
}
