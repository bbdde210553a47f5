namespace Kestrel.Engine;

/// <summary>A loaded scene: its root objects. The persistent scene holds objects that survive loads.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once the first frame after the load has run its Starts.</summary>
    public bool Started { get; internal set; }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal List<SceneObject> RootList => _roots;

    public override string ToString() => Name;
}

/// <summary>A background scene load; <see cref="IsDone"/> turns true when the new scene has replaced the old.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneCatalog.Entry entry) { Entry = entry; }
    internal SceneCatalog.Entry Entry { get; }
    internal int FramesLeft = 1;
    public string SceneName => Entry.Name;
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
}
