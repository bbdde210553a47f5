using Kestrel.Engine.Audio;
using Kestrel.Engine.Input;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine;

/// <summary>
/// One running game: scenes, objects, time, routines, input, UI and services, advanced one frame at a time
/// by whoever owns it (the desktop window, the script runner, a test). Everything runs on the calling thread.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly Queue<Action> _mainThreadQueue = new();
    private readonly object _queueLock = new();
    private readonly List<Action> _frameEndHooks = [];
    private float _fixedAccumulator;

    public GameRuntime(SceneCatalog catalog, RuntimeServices? services = null)
    {
        Services = services ?? new RuntimeServices();
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, catalog);
        Ui = new UiSystem(this);
        Services.Log.FrameSource ??= () => Time.FrameCount;
        Current = this;
    }

    /// <summary>The runtime most recently created and not yet disposed (for class-wide lookups).</summary>
    public static GameRuntime? Current { get; private set; }

    public RuntimeServices Services { get; }
    public GameTime Time { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public InputState Input { get; } = new();
    public AudioBus Audio { get; } = new();
    public RenderSettings RenderSettings { get; } = new();
    public bool IsDisposed { get; private set; }

    /// <summary>The physics world of the loaded scene, told when colliders come and go.</summary>
    public Physics.IColliderListener? ColliderListener { get; set; }

    /// <summary>Per-frame hooks after the fixed steps (the physics world registers here).</summary>
    public event Action? AfterFixedStep;

    /// <summary>Opens build position 0.</summary>
    public void Boot() => Scenes.Load(0);

    /// <summary>Queues work for the start of the next frame on the main thread (host replies). Safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (_queueLock) _mainThreadQueue.Enqueue(action);
    }

    /// <summary>Runs once at the end of the current frame, after scene loads (profile commits hook here).</summary>
    public void OnFrameEnd(Action hook) => _frameEndHooks.Add(hook);

    /// <summary>Bumped whenever a canvas may have appeared under a root (added, or moved with its subtree).</summary>
    internal int CanvasTreeVersion;

    /// <summary>Advances the game by one frame of <paramref name="realDelta"/> seconds.</summary>
    public void RunFrame(float realDelta)
    {
        if (IsDisposed) return;
        Time.BeginFrame(realDelta);
        Audio.BeginFrame();
        DrainQueue();
        Ui.Layout();
        Ui.ProcessPointer(Input);
        Lifecycle.RunPendingStarts();
        MarkSceneStarted();

        _fixedAccumulator += Time.FrameDelta;
        var steps = 0;
        var ranFixed = false;
        while (_fixedAccumulator + 1e-6f >= Time.FixedDelta && steps < 8)
        {
            _fixedAccumulator -= Time.FixedDelta;
            steps++;
            Time.EnterFixed();
            Lifecycle.Run(Lifecycle.Phase.FixedUpdate);
            try { AfterFixedStep?.Invoke(); }
            catch (Exception e) { Services.Log.Exception(e, "fixed step"); }
            Time.FixedStepCount++;
            Time.LeaveFixed();
            ranFixed = true;
        }
        if (steps == 8) _fixedAccumulator = 0; // far behind: drop the backlog instead of spiralling
        if (ranFixed) Routines.NoteFixedStep();

        Lifecycle.Run(Lifecycle.Phase.Update);
        Routines.Tick(Time);
        Lifecycle.Run(Lifecycle.Phase.LateUpdate);
        Routines.TickEndOfFrame();
        if (Scenes.ApplyPending())
        {
            // The new scene is drawn at the end of this frame: its set-up must have run by then, or its
            // first picture shows the screen as built, before Start hid panels and filled in labels.
            Lifecycle.RunPendingStarts();
            MarkSceneStarted();
        }
        Ui.Layout();
        foreach (var hook in _frameEndHooks)
        {
            try { hook(); }
            catch (Exception e) { Services.Log.Exception(e, "frame end"); }
        }
        try { Services.Profile.CommitFrame(); }
        catch (Exception e) { Services.Log.Exception(e, "profile commit"); }
        Input.EndFrame();
    }

    private void MarkSceneStarted()
    {
        if (Scenes.Active is { Started: false } s) s.Started = true;
    }

    private void DrainQueue()
    {
        while (true)
        {
            Action? a;
            lock (_queueLock)
            {
                if (_mainThreadQueue.Count == 0) return;
                a = _mainThreadQueue.Dequeue();
            }
            try { a(); }
            catch (Exception e) { Services.Log.Exception(e, "queued call"); }
        }
    }

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.Active ?? Scenes.Persistent;
        var o = new SceneObject(this, name, scene);
        scene.AddRoot(o);
        if (parent is not null) o.SetParent(parent);
        return o;
    }

    /// <summary>Creates objects in one batch: Awake and OnEnable run once the batch is complete.</summary>
    public T Build<T>(Func<T> build)
    {
        Lifecycle.BeginDefer();
        try { return build(); }
        finally { Lifecycle.EndDefer(); }
    }

    /// <summary>Removes an object and everything below it, at once.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed) return;
        Routines.StopAllOn(target);
        DestroyTree(target);
        target.DetachFromParentForDestroy();
    }

    private void DestroyTree(SceneObject o)
    {
        var children = o.ChildList;
        for (var i = children.Count - 1; i >= 0; i--) DestroyTree(children[i]);
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) Lifecycle.Destroying(comps[i]);
        o.MarkDestroyed();
    }

    /// <summary>Keeps an object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o) => Scenes.KeepAcrossLoads(o);

    /// <summary>The first component of type T in the loaded scenes (active objects only unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (Scenes.Active is { } s && FindIn<T>(s, includeInactive) is { } t) return t;
        return FindIn<T>(Scenes.Persistent, includeInactive);
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
            if (FindBelow<T>(roots[i], includeInactive) is { } t) return t;
        return null;
    }

    private static T? FindBelow<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveSelf) return null;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T t && (includeInactive || comps[i].Enabled)) return t;
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++)
            if (FindBelow<T>(ch[i], includeInactive) is { } f) return f;
        return null;
    }

    /// <summary>Every component of type T in the loaded scenes, active or not.</summary>
    public List<T> FindAllOfType<T>() where T : class
    {
        var list = new List<T>();
        if (Scenes.Active is { } s) foreach (var r in s.RootList) r.GetComponentsInChildren(list);
        foreach (var r in Scenes.Persistent.RootList) r.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>First active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (Scenes.Active is { } s && FindTag(s, tag) is { } t) return t;
        return FindTag(Scenes.Persistent, tag);
    }

    private static SceneObject? FindTag(Scene scene, string tag)
    {
        foreach (var r in scene.RootList)
            if (FindTagBelow(r, tag) is { } f) return f;
        return null;
    }

    private static SceneObject? FindTagBelow(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.ChildList)
            if (FindTagBelow(c, tag) is { } f) return f;
        return null;
    }

    /// <summary>First active object with the name, anywhere in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        if (Scenes.Active is { } s && FindNamedIn(s, name) is { } f) return f;
        return FindNamedIn(Scenes.Persistent, name);
    }

    private static SceneObject? FindNamedIn(Scene scene, string name)
    {
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
            if (FindNamed(roots[i], name) is { } f) return f;
        return null;
    }

    private static SceneObject? FindNamed(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
            if (FindNamed(c, name) is { } f) return f;
        return null;
    }

    /// <summary>Tears everything down (persistent objects too), as the application ending does.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (Scenes.Active is { } s) foreach (var r in s.RootList.ToArray()) Destroy(r);
        foreach (var r in Scenes.Persistent.RootList.ToArray()) Destroy(r);
        IsDisposed = true;
        if (Current == this) Current = null;
    }
}
