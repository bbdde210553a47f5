/*
 * Steps a small two-scene game frame by frame and checks what scene loading does to objects,
 * components and routines. Each test requests a load through the runtime's Scenes, calls Step so
 * the change can land, then reads the active scene, the journal that Recorder components write, or
 * the state of live components. Keeper stores itself in a static Instance, so the test that uses
 * it disposes the runtime at its end to get that reference cleared.
 */
using Kestrel.Engine.Routines;

namespace Kestrel.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>The single-instance pattern the game's long-lived components use.</summary>
    private sealed class Keeper : Component
    {
        public static Keeper? Instance { get; private set; }
        public int Updates;

        protected override void Awake()
        {
            if (Instance is not null && Instance != this && Instance.IsAlive)
            {
                // The copy leaves before it claims Instance or becomes persistent, so it can
                // neither displace the live keeper nor outlast its own scene.
                Destroy(SceneObject);
                return;
            }
            Instance = this;
            Runtime.DontDestroyOnLoad(SceneObject);
        }

        protected override void Update() => Updates++;

        protected override void OnDestroy()
        {
            // A second copy that removes itself also ends here; without the comparison it would
            // clear the reference to the survivor.
            if (Instance == this) Instance = null;
        }
    }

    [Fact]
    public void A_load_replaces_the_scene_but_a_persistent_single_instance_survives_and_a_second_copy_removes_itself()
    {
        var journal = new List<string>();
        var builds = 0;
        void BuildA(GameRuntime rt, Scene _)
        {
            // Numbers the labels, so local1 belongs to the first build of scene A and local2 to
            // the second.
            builds++;
            rt.CreateObject("keeper").AddComponent<Keeper>();
            rt.CreateObject("local").AddComponent(new Recorder { Journal = journal, Label = "local" + builds });
        }
        using var game = new TestGame(buildA: BuildA);
        var rt = game.Runtime;
        var first = Keeper.Instance;
        Assert.NotNull(first);
        var ticks = new List<long>();
        first.StartRoutine(Tick(ticks));
        game.Step();

        rt.Scenes.Load("B");
        game.Step();
        Assert.Equal("B", rt.Scenes.Active!.Name);
        Assert.Null(rt.FindObject("local"));
        Assert.Contains("local1.OnDestroy", journal);
        Assert.Same(first, Keeper.Instance);
        Assert.True(first.IsAlive);

        rt.Scenes.Load("A"); // builds another keeper: it must step aside
        game.Step();
        Assert.Same(first, Keeper.Instance);
        Assert.Single(rt.FindAllOfType<Keeper>());
        Assert.Equal(Keeper.Instance!.SceneObject.Scene, rt.Scenes.Persistent);
        // The totals so far depend on the earlier steps, so only the growth is compared: two
        // frames must add two updates and two ticks.
        var updates = first.Updates;
        var ticked = ticks.Count;
        game.Step(2);
        Assert.Equal(updates + 2, first.Updates);
        Assert.Equal(ticked + 2, ticks.Count); // its routines live on across loads

        // Disposing must destroy the persistent object too, because only its OnDestroy sets the
        // static back to null.
        rt.Dispose();
        Assert.Null(Keeper.Instance);
    }

    private static IEnumerator<Wait> Tick(List<long> into)
    {
        while (true) { into.Add(0); yield return Wait.NextFrame; }
    }

    [Fact]
    public void A_background_load_reports_done_once_the_new_scene_has_replaced_the_old()
    {
        var built = false;
        using var game = new TestGame(buildB: (_, _) => built = true);
        var rt = game.Runtime;
        var op = rt.Scenes.LoadInBackground("B");
        Assert.NotNull(op);
        Assert.False(op.IsDone);
        var frames = 0;
        // The cap of ten frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!op.IsDone && frames < 10) { game.Step(); frames++; }
        Assert.True(op.IsDone);
        Assert.True(built);
        Assert.Equal("B", rt.Scenes.Active!.Name);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Loads_by_position_and_an_unknown_name_is_logged_without_cancelling_a_valid_request()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        // Position 1 is scene B. Two requests for unknown names follow before the step, and B must
        // still be the scene it opens.
        rt.Scenes.Load(1);
        rt.Scenes.Load("Nowhere");
        Assert.Null(rt.Scenes.LoadInBackground("Nowhere either"));
        game.Step();
        Assert.Equal("B", rt.Scenes.Active!.Name);
        Assert.Equal(1, rt.Scenes.Active.BuildIndex);
        Assert.True(rt.Services.Log.Contains("no scene Nowhere"));
    }

    [Fact]
    public void A_scene_loaded_this_frame_has_run_its_Starts_before_the_frame_is_drawn_and_updates_from_the_next()
    {
        var journal = new List<string>();
        using var game = new TestGame(buildB: (rt, _) =>
        {
            var o = rt.CreateObject("screen");
            o.AddComponent(new Recorder { Journal = journal, Label = "b" });
            // A panel its Start hides must never be seen: the frame that loaded it ends hidden.
            rt.CreateObject("panel", o).AddComponent<HideOnStart>();
        });
        var rt = game.Runtime;
        rt.Scenes.Load("B");
        game.Step();
        // The exact list also proves that no Update ran in the loading frame; the first one comes
        // with the next step.
        Assert.Equal(["b.Awake", "b.OnEnable", "b.Start"], journal);
        Assert.Null(rt.FindObject("panel")); // found only while active
        Assert.NotNull(rt.FindObject("screen"));
        Assert.True(rt.Scenes.Active!.Started);
        game.Step();
        Assert.Equal("b.Update", journal[^1]);
    }

    private sealed class HideOnStart : Component
    {
        protected override bool WantsUpdate => false;
        protected override void Start() => SceneObject.SetActive(false);
    }
}
