using Kestrel.Engine.Ui;

namespace Kestrel.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, activation, children, a transform (or a UI rectangle)
/// and components. Objects are created by scene builders or at run time through <see cref="GameRuntime"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(GameRuntime runtime, string name, Scene scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The UI rectangle, for objects that live on a canvas; null for world objects.</summary>
    public UiRect? Rect { get; set; }

    public Scene Scene { get; internal set; }

    // Whether this root's subtree holds a canvas, as of the runtime's canvas tree version (layout skips roots without).
    internal int CanvasScanVersion = -1;
    internal bool HoldsCanvas;
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Makes room for this many children, so taking them on later in play costs no garbage.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Shows or hides the object; components below it get OnEnable / OnDisable.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (ActiveInHierarchy != wasActive) Runtime.Lifecycle.HierarchyActivationChanged(this, !wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        if (component is Ui.Canvas) Runtime.CanvasTreeVersion++;
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>First component of type T on this object or below it, active or not.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } t) return t;
        foreach (var c in _children)
            if (c.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        var wasActive = ActiveInHierarchy;
        if (GetComponentInChildren<Ui.Canvas>() is not null) Runtime.CanvasTreeVersion++;
        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        if (ActiveInHierarchy != wasActive) Runtime.Lifecycle.HierarchyActivationChanged(this, !wasActive);
    }

    /// <summary>Moves this object after its siblings, so it draws above them and is hit first.</summary>
    public void SetAsLastSibling()
    {
        var list = Parent is null ? Scene.RootList : Parent._children;
        if (list.Count == 0 || list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    /// <summary>Child by name, or by a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children) if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>This object or a descendant with the given name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.FindDeep(name) is { } f) return f;
        return null;
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal void MarkDestroyed() => IsDestroyed = true;
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
    internal void DetachFromParentForDestroy()
    {
        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
    }

    public override string ToString() => Path;
}
