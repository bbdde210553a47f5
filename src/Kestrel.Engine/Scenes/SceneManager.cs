namespace Kestrel.Engine;

/// <summary>
/// Opens scenes by name or build position. A load replaces the whole active scene at the end of the
/// frame; only objects moved to the persistent scene survive.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private SceneCatalog.Entry? _pending;
    private SceneLoad? _background;

    internal SceneManager(GameRuntime runtime, SceneCatalog catalog)
    {
        _runtime = runtime;
        Catalog = catalog;
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public SceneCatalog Catalog { get; }
    public Scene? Active { get; private set; }
    public Scene Persistent { get; }

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<Scene>? Loaded;

    // An unknown scene is logged and ignored; it must not cancel a valid load requested earlier in the frame.
    public void Load(string name) => _pending = Resolve(_runtime.Services.Log, Catalog.Find(name), name) ?? _pending;

    public void Load(int buildIndex) =>
        _pending = Resolve(_runtime.Services.Log, Catalog.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)) ?? _pending;

    /// <summary>Begins a background load; the scene replaces the current one when it is ready.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        var entry = Resolve(_runtime.Services.Log, Catalog.Find(name), name);
        if (entry is null) return null;
        _background = new SceneLoad(entry);
        return _background;
    }

    private static SceneCatalog.Entry? Resolve(Services.DebugLog log, SceneCatalog.Entry? e, string what)
    {
        if (e is null) log.Warning($"no scene {what} in the build list");
        return e;
    }

    public bool HasPendingLoad => _pending is not null || _background is not null;

    /// <summary>End of frame: carries out a requested load; true when a new scene replaced the old.</summary>
    internal bool ApplyPending()
    {
        if (_pending is { } now)
        {
            _pending = null;
            _background = null;
            Replace(now);
            return true;
        }
        if (_background is { } bg && --bg.FramesLeft < 0)
        {
            _background = null;
            Replace(bg.Entry);
            bg.IsDone = true;
            return true;
        }
        return false;
    }

    private void Replace(SceneCatalog.Entry entry)
    {
        if (Active is { } old)
        {
            foreach (var root in old.RootList.ToArray()) _runtime.Destroy(root);
        }
        var scene = new Scene(entry.Name, entry.BuildIndex);
        Active = scene;
        _runtime.Lifecycle.BeginDefer();
        try { entry.Build(_runtime, scene); }
        catch (Exception e) { _runtime.Services.Log.Exception(e, $"building scene {entry.Name}"); }
        finally { _runtime.Lifecycle.EndDefer(); }
        _runtime.Services.Log.Info($"scene {entry.Name} loaded");
        Loaded?.Invoke(scene);
    }

    /// <summary>Moves a root object into the persistent scene so loads leave it alone.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }
}
