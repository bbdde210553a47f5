/*
 * Pins down when and in what order the engine calls a component's lifecycle methods. The tests
 * attach Recorder components that write to a shared journal, step the game frame by frame, and
 * compare the journal with the exact expected sequence. Awake, OnEnable, OnDisable and OnDestroy
 * are checked right after the change that causes them, while Start and Update need a frame.
 * Recorder notes only its first Update in the journal, so later frames are checked through its
 * Updates counter.
 */
namespace Kestrel.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void A_component_runs_Awake_OnEnable_Start_then_Update_and_Start_only_once()
    {
        var journal = new List<string>();
        using var game = new TestGame();
        var rt = game.Runtime;
        var c = rt.CreateObject("x").AddComponent(new Recorder { Journal = journal, Label = "x" });
        Assert.Equal(["x.Awake", "x.OnEnable"], journal); // at once outside a batch
        game.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update"], journal);

        // Switching off and on between two frames makes both calls at once and costs no Update:
        // the next frame still brings the count to 2.
        c.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        game.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.OnDisable", "x.OnEnable"], journal);
        Assert.Equal(2, c.Updates);

        rt.Destroy(c.SceneObject);
        // Destroying disables first and does so within the call, before another frame runs.
        Assert.Equal(["x.OnDisable", "x.OnDestroy"], journal[^2..]);
        game.Step();
        Assert.Equal(2, c.Updates);
    }

    [Fact]
    public void Awake_waits_for_the_batch_or_scene_build_to_set_members()
    {
        var journal = new List<string>();
        Recorder? fromScene = null;
        // The builder of B runs during the load, and "s.set" in the journal marks the moment
        // before its members are set.
        using var game = new TestGame(buildB: (rt, _) =>
        {
            fromScene = rt.CreateObject("s").AddComponent(new Recorder { Journal = journal, Label = "s" });
            journal.Add("s.set");
            fromScene.Member = "scene";
        });

        var batched = game.Runtime.Build(() =>
        {
            var a = game.Runtime.CreateObject("a").AddComponent(new Recorder { Journal = journal, Label = "a" });
            var b = game.Runtime.CreateObject("b").AddComponent(new Recorder { Journal = journal, Label = "b" });
            journal.Add("batch.set");
            a.Member = "from builder";
            b.Member = a.Member;
            return a;
        });
        // Objects wake in the order they were created, each one finishing Awake and OnEnable
        // before the next begins.
        Assert.Equal(["batch.set", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        Assert.Equal("from builder", batched.MemberSeenInAwake);

        journal.Clear();
        game.Runtime.Scenes.Load("B");
        game.Step();
        // One step covers both the load and Start, but the first Update waits for the next frame.
        // The filter drops the entries that a and b write during the same step.
        Assert.Equal(["s.set", "s.Awake", "s.OnEnable", "s.Start"], journal.Where(j => j.StartsWith("s.")));
        Assert.Equal("scene", fromScene!.MemberSeenInAwake);
    }

    [Fact]
    public void An_inactive_object_wakes_at_its_first_activation_and_a_parent_switch_reaches_children()
    {
        var journal = new List<string>();
        using var game = new TestGame();
        var rt = game.Runtime;
        var panel = rt.CreateObject("panel");
        panel.SetActive(false);
        var child = rt.CreateObject("child", panel);
        child.AddComponent(new Recorder { Journal = journal, Label = "child" });
        var hiddenChild = rt.CreateObject("hidden", panel);
        hiddenChild.SetActive(false);
        hiddenChild.AddComponent(new Recorder { Journal = journal, Label = "hidden" });
        game.Step(3);
        Assert.Empty(journal);

        // The switch wakes the child within the call. The hidden one sleeps on because its own
        // switch is still off.
        panel.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], journal);
        game.Step();
        panel.SetActive(false);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.OnDisable"], journal);

        // Destroying an object that never woke calls nothing on it.
        journal.Clear();
        // The child was already disabled along with the panel, so it gets OnDestroy without a
        // second OnDisable.
        rt.Destroy(panel);
        Assert.Equal(["child.OnDestroy"], journal);
    }

    [Fact]
    public void A_disabled_component_is_suspended_while_its_object_stays_active()
    {
        var journal = new List<string>();
        using var game = new TestGame();
        var c = game.Runtime.CreateObject("x").AddComponent(new Recorder { Journal = journal, Label = "x" });
        game.Step(2);
        // Two frames gave two updates; the five that follow must add none, and the first frame
        // after enabling brings the count to 3.
        c.Enabled = false;
        game.Step(5);
        Assert.Equal(2, c.Updates);
        Assert.Equal("x.OnDisable", journal[^1]);
        Assert.True(c.SceneObject.ActiveInHierarchy);

        c.Enabled = true;
        game.Step();
        Assert.Equal(3, c.Updates);
        Assert.Equal(1, journal.Count(j => j == "x.Start"));
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_when_enabled()
    {
        var journal = new List<string>();
        using var game = new TestGame();
        var c = game.Runtime.CreateObject("x").AddComponent(new Recorder { Journal = journal, Label = "x" });
        // Awake and OnEnable already ran when the component was added, so this calls OnDisable,
        // while the pending Start has to outlast three frames.
        c.Enabled = false;
        game.Step(3);
        Assert.DoesNotContain("x.Start", journal);
        c.Enabled = true;
        game.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.Start", "x.Update"], journal);
    }

    [Fact]
    public void Hiding_or_suspending_an_awake_component_inside_a_batch_still_disables_it()
    {
        var journal = new List<string>();
        using var game = new TestGame();
        var rt = game.Runtime;
        var shown = rt.CreateObject("shown").AddComponent(new Recorder { Journal = journal, Label = "shown" });
        var suspended = rt.CreateObject("suspended").AddComponent(new Recorder { Journal = journal, Label = "suspended" });
        game.Step();
        journal.Clear();

        // A batch holds back the waking of new components, but these two are awake already, so
        // their OnDisable must not get lost. The journal is read after the batch, so the test
        // fixes the order of the calls and not their exact moment.
        rt.Build(() =>
        {
            shown.SceneObject.SetActive(false);
            suspended.Enabled = false;
            return 0;
        });
        Assert.Equal(["shown.OnDisable", "suspended.OnDisable"], journal);
        game.Step(2);
        // The single update comes from the frame before the batch.
        Assert.Equal(1, shown.Updates);
        Assert.Equal(1, suspended.Updates);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        // The throwing component is created ahead of the good one, so its failures have a chance
        // to stop the good one's updates.
        rt.CreateObject("bad").AddComponent<Throwing>();
        var good = rt.CreateObject("good").AddComponent(new Recorder());
        game.Step(3);
        Assert.Equal(3, good.Updates);
        Assert.True(rt.Services.Log.ExceptionCount >= 4); // Awake, Start and every Update
        // Finding this message shows that Update is still called on a component whose Awake and
        // Start both threw.
        Assert.True(rt.Services.Log.Contains("boom in Update"));
    }

    /// <summary>
    /// Each method throws its own message, so the log tells which call failed.
    /// </summary>
    private sealed class Throwing : Component
    {
        protected override void Awake() => throw new InvalidOperationException("boom in Awake");
        protected override void Start() => throw new InvalidOperationException("boom in Start");
        protected override void Update() => throw new InvalidOperationException("boom in Update");
    }
}
