using Kestrel.Engine.Routines;

namespace Kestrel.Engine.Tests;

/// <summary>A runtime with two empty scenes ("A", "B") and helpers to step it like the game loop does.</summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestGame(Action<GameRuntime, Scene>? buildA = null, Action<GameRuntime, Scene>? buildB = null)
    {
        Runtime = new GameRuntime(new SceneCatalog()
            .Add("A", buildA ?? ((_, _) => { }))
            .Add("B", buildB ?? ((_, _) => { })));
        Runtime.Scenes.Load("A");
        Step(); // the load happens at the end of the first frame
    }

    public GameRuntime Runtime { get; }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(dt);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes each lifecycle call to a shared journal as "name.Call".</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "?";
    /// <summary>A member a scene builder sets after adding the component; Awake notes what it saw.</summary>
    public string? Member { get; set; }
    public string? MemberSeenInAwake { get; private set; }
    public int Updates { get; private set; }

    private void Note(string what) => Journal.Add(Label + "." + what);

    protected override void Awake() { MemberSeenInAwake = Member; Note("Awake"); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Updates++; if (Updates == 1) Note("Update"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Runs a routine handed to it and counts the steps it got through.</summary>
public sealed class RoutineHost : Component
{
    protected override bool WantsUpdate => false;
}

public static class RoutineSteps
{
    /// <summary>Marks the frame it was resumed on after the wait.</summary>
    public static IEnumerator<Wait> After(Wait wait, GameRuntime rt, Action<long> resumed)
    {
        yield return wait;
        resumed(rt.Time.FrameCount);
    }
}
