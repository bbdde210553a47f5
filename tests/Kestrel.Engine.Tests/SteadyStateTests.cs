/*
 * Guards the cost of a running frame: no managed allocation once warm, and no build-up of
 * undelivered sounds. Busy components exercise routines, fixed steps, movement and audio beside a
 * small canvas of buttons, and the allocation counter is read around a long run of frames. The
 * second test pins how long an undrained sound stays queued.
 */
using System.Numerics;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests;

public sealed class SteadyStateTests
{
    private sealed class Busy : Component
    {
        public static readonly AudioClip Click = new("click", new float[64]);
        public int Fixed;
        protected override void Start() => StartRoutine(Loop());
        protected override void FixedUpdate() => Fixed++;
        protected override void Update()
        {
            Transform.LocalPosition += Vector3.UnitX * Time.Delta;
            // One Busy object in the first test has an AudioSource; for the others the lookup
            // gives null and no sound is played.
            SceneObject.GetComponent<AudioSource>()?.PlayOneShot(Click);
        }

        /// <summary>
        /// Cycles through four kinds of wait, so resuming from each of them falls inside the
        /// measured frames.
        /// </summary>
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1);
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
                yield return Wait.RealSeconds(0.05);
            }
        }
    }

    [Fact]
    public void A_running_frame_allocates_nothing_once_warm()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        for (var i = 0; i < 20; i++) rt.CreateObject("busy" + i).AddComponent<Busy>();
        rt.FindObject("busy0")!.AddComponent<AudioSource>(); // headless: nobody drains the sounds
        var canvas = rt.CreateObject("canvas");
        canvas.Rect = UiRect.Stretch();
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 10; i++)
        {
            var b = rt.CreateObject("b" + i, canvas);
            b.Rect = UiRect.At(Vector2.Zero, new Vector2(i * 90, 10), new Vector2(80, 40));
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            rt.CreateObject("label", b).AddComponent<Text>().Value = "label";
        }
        rt.Input.MousePosition = new Vector2(100, 30);
        // Warm-up: first-use costs such as compiling methods and growing lists must be over before
        // the counter is read.
        game.Step(120);

        // The counter covers the current thread, so tests running in parallel on other threads do
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One sound is played per frame and nothing drains the queue. A count of one or two after
        // hundreds of frames shows that old sounds are dropped.
        Assert.InRange(rt.Audio.Events.Count, 1, 2);
    }

    [Fact]
    public void Sounds_wait_for_the_back_end_for_one_frame()
    {
        using var game = new TestGame();
        var source = game.Runtime.CreateObject("s").AddComponent<AudioSource>();
        source.PlayOneShot(Busy.Click); // between frames, e.g. a scripted press
        game.Step();
        Assert.Single(game.Runtime.Audio.Events); // a back end draining after this frame hears it
        game.Step();
        // The sound outlived the first frame so that it could be collected, and the second frame
        // discards it.
        Assert.Empty(game.Runtime.Audio.Events);
    }
}
