/*
 * Checks how routines and the game clock behave when frames are stepped by hand. The tests build a
 * TestGame, start routines or add a counting component, advance with Step, then compare recorded
 * frame numbers or counts with values worked out from the frame length and Time.Scale.
 * RoutineSteps.After hands the frame in which a wait ended to a callback, while Ticker leaves one
 * entry per step it ran. Results start at -1, so a wait that has not ended is told apart from one
 * that ended in some frame.
 */
using Kestrel.Engine.Routines;

namespace Kestrel.Engine.Tests;

public sealed class RoutineAndTimeTests
{
    /// <summary>
    /// Runs up to its first yield inside StartRoutine, so the list gets an entry before any frame
    /// is stepped. A list therefore holds one more entry than the frames its routine lived through:
    /// three frames give four entries.
    /// </summary>
    private static IEnumerator<Wait> Ticker(List<long> frames, GameRuntime rt)
    {
        while (true)
        {
            frames.Add(rt.Time.FrameCount);
            yield return Wait.NextFrame;
        }
    }

    public enum StartPhase { BetweenFrames, InUpdate, InLateUpdate }

    /// <summary>Starts a routine from the given phase of frame 1 of its life.</summary>
    private sealed class Starter : Component
    {
        public StartPhase When;
        public Func<IEnumerator<Wait>>? Make;
        /// <summary>
        /// Stays at -1 until Go runs; Go uses this as its "already started" mark and the test uses
        /// it as the zero point for counting frames.
        /// </summary>
        public long StartFrame = -1;
        protected override void Update() { if (When == StartPhase.InUpdate) Go(); }
        protected override void LateUpdate() { if (When == StartPhase.InLateUpdate) Go(); }
        public void Go()
        {
            // Update and LateUpdate call this frame after frame, but a second start would move
            // StartFrame and overwrite the result being measured.
            if (StartFrame >= 0) return;
            StartFrame = Time.FrameCount;
            StartRoutine(Make!());
        }
    }

    [Theory]
    [InlineData(StartPhase.BetweenFrames)]
    [InlineData(StartPhase.InUpdate)]
    [InlineData(StartPhase.InLateUpdate)]
    public void Seconds_one_and_a_half_at_sixty_frames_resumes_ninety_frames_later_and_next_frame_means_next(StartPhase when)
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        long resumed = -1, nextFrame = -1;
        var s = rt.CreateObject("s").AddComponent(new Starter { When = when });
        // Make is set after AddComponent but before any Step or Go, which matters because Go calls
        // it without a null check.
        s.Make = () => RoutineSteps.After(Wait.Seconds(1.5), rt, f => resumed = f);
        var n = rt.CreateObject("n").AddComponent(new Starter { When = when });
        n.Make = () => RoutineSteps.After(Wait.NextFrame, rt, f => nextFrame = f);
        if (when == StartPhase.BetweenFrames)
        {
            s.Go();
            n.Go(); // their start frame is the one that just ended
        }
        game.Step(200);
        // 1.5 s at 60 frames a second is 90 frames, counted from the frame of the start. The same
        // sum must hold for the three phases, so a start in LateUpdate may neither gain nor lose a
        // frame.
        Assert.Equal(s.StartFrame + 90, resumed);
        Assert.Equal(n.StartFrame + 1, nextFrame);
    }

    [Fact]
    public void Game_time_waits_stop_at_scale_zero_and_real_time_waits_do_not()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var host = rt.CreateObject("h").AddComponent<RoutineHost>();
        long game1 = -1, real1 = -1, invoked = -1;
        host.StartRoutine(RoutineSteps.After(Wait.Seconds(1), rt, f => game1 = f));
        host.StartRoutine(RoutineSteps.After(Wait.RealSeconds(1), rt, f => real1 = f));
        host.Invoke(() => invoked = rt.Time.FrameCount, 1f);
        // No frame has run since the three waits began, so this is the start frame for them too.
        var start = rt.Time.FrameCount;

        rt.Time.Scale = 0;
        game.Step(120);
        // One real second is 60 frames, so the real-time wait ends halfway through the 120 paused
        // ones.
        Assert.Equal(start + 60, real1);
        Assert.Equal(-1, game1);
        Assert.Equal(-1, invoked);
        Assert.Equal(0, rt.Time.Delta);

        rt.Time.Scale = 0.5f; // slow motion: a game second takes two real ones
        game.Step(120);
        // The paused 120 frames added no game time. At half speed 120 more frames add 120 / 60 *
        // 0.5 = 1 game second, so both the routine and the Invoke fall due in frame 120 + 120 =
        // 240, the last one stepped.
        Assert.Equal(start + 240, game1);
        Assert.Equal(start + 240, invoked);
    }

    [Fact]
    public void A_routine_dies_with_its_object_whether_destroyed_or_hidden()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        List<long> a = [], b = [], c = [];
        var ha = rt.CreateObject("a").AddComponent<RoutineHost>();
        var parent = rt.CreateObject("p");
        var hb = rt.CreateObject("b", parent).AddComponent<RoutineHost>();
        var hc = rt.CreateObject("c").AddComponent<RoutineHost>();
        var ra = ha.StartRoutine(Ticker(a, rt));
        var rb = hb.StartRoutine(Ticker(b, rt));
        hc.StartRoutine(Ticker(c, rt));
        game.Step(2);

        rt.Destroy(ha.SceneObject);
        // Hides the parent and not the host itself: b's routine must end because its object is no
        // longer active in the hierarchy.
        parent.SetActive(false);
        game.Step(3);
        parent.SetActive(true); // showing it again does not bring the routine back
        game.Step(3);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.Equal(3, a.Count); // the start, then two frames
        Assert.Equal(3, b.Count);
        // The control case, untouched by the destroy and the hide: one entry at the start, then 2
        // + 3 + 3 frames. It is also the one routine still counted by the runtime below.
        Assert.Equal(9, c.Count);
        Assert.Equal(1, rt.Routines.Count);
    }

    [Fact]
    public void Waits_for_a_condition_another_routine_and_the_end_of_the_frame()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var host = rt.CreateObject("h").AddComponent<RoutineHost>();
        var flag = false;
        long until = -1, after = -1, endOfFrame = -1;
        var inner = host.StartRoutine(RoutineSteps.After(Wait.Until(() => flag), rt, f => until = f));
        host.StartRoutine(RoutineSteps.After(Wait.For(inner), rt, f => after = f));
        game.Step(5);
        Assert.Equal(-1, until);
        // Changed between frames, so the condition is first seen as true during the next Step, and
        // that frame is the one expected in until.
        flag = true;
        game.Step();
        Assert.Equal(rt.Time.FrameCount, until);
        // A spare frame, because the outer routine may wake in the frame the inner one ends or in
        // the one after it.
        game.Step();
        Assert.InRange(after, until, until + 1); // the frame the inner one ends, or the next

        // An end-of-frame wait started in Update resumes in the same frame, after every update.
        var late = rt.CreateObject("late").AddComponent(new Starter { When = StartPhase.InUpdate });
        late.Make = () => RoutineSteps.After(Wait.EndOfFrame, rt, f => endOfFrame = f);
        game.Step();
        Assert.Equal(rt.Time.FrameCount, endOfFrame);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_stopping_the_frame()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var host = rt.CreateObject("h").AddComponent<RoutineHost>();
        // StartRoutine runs Failing only as far as its yield, so the exception comes during the
        // first stepped frame and not here.
        var r = host.StartRoutine(Failing());
        var alive = new List<long>();
        host.StartRoutine(Ticker(alive, rt));
        game.Step(3);
        Assert.True(r.IsDone);
        // One entry at the start plus three frames: the throw in the first frame cost the
        // neighbouring routine no step.
        Assert.Equal(4, alive.Count);
        Assert.True(rt.Services.Log.Contains("routine step failed"));

        static IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine step failed");
        }
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float DeltaSeen;
        /// <summary>
        /// Time.Delta is read inside the fixed step on purpose: there it must give the fixed 0.02 s
        /// and not the length of the frame being drawn.
        /// </summary>
        protected override void FixedUpdate() { Steps++; DeltaSeen = Time.Delta; }
    }

    /// <summary>
    /// Each row covers ten seconds: 600 / 60, 1440 / 144 and 300 / 30. At 50 steps a second that is
    /// 500 steps, although a 1/144 s frame is shorter than one step and a 1/30 s frame is longer.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 600, 500)]
    [InlineData(1f / 144f, 1440, 500)]
    [InlineData(1f / 30f, 300, 500)]
    public void Fixed_steps_run_at_fifty_a_game_second_whatever_the_frame_rate(float dt, int frames, int expected)
    {
        using var game = new TestGame();
        var counter = game.Runtime.CreateObject("f").AddComponent<FixedCounter>();
        game.Step(); // Start
        counter.Steps = 0;
        game.Step(frames, dt);
        // Frame lengths do not divide evenly into 0.02 s steps, so time left over at either end
        // can shift the count by one.
        Assert.InRange(counter.Steps, expected - 1, expected + 1);
        Assert.Equal(0.02f, counter.DeltaSeen);
    }

    [Fact]
    public void No_fixed_steps_while_paused_and_slow_motion_slows_them()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var counter = rt.CreateObject("f").AddComponent<FixedCounter>();
        game.Step();
        counter.Steps = 0;
        rt.Time.Scale = 0;
        game.Step(120);
        Assert.Equal(0, counter.Steps);
        rt.Time.Scale = 0.25f;
        game.Step(240);
        // 240 frames are 4 real seconds, which at a quarter speed make 1 game second, or 50 fixed
        // steps give or take one.
        Assert.InRange(counter.Steps, 49, 51);
    }
}
