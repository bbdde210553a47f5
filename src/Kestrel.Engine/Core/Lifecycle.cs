namespace Kestrel.Engine;

/// <summary>
/// Calls the lifecycle methods of components in a fixed order and keeps the update list.
/// While a scene (or any batch) is being built, Awake and OnEnable wait until the batch ends,
/// so a builder can set every member before a component first runs.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameRuntime _runtime;
    private readonly List<Component?> _updateList = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _deferred = [];
    private int _deferDepth;
    private bool _updateListDirty;

    internal Lifecycle(GameRuntime runtime) { _runtime = runtime; }

    internal bool Deferring => _deferDepth > 0;

    /// <summary>Components currently receiving updates.</summary>
    public int ActiveCount => _updateList.Count;

    internal void BeginDefer() => _deferDepth++;

    internal void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Components may add more while waking: walk by index until the queue is drained.
        for (var i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            Wake(c);
        }
        _deferred.Clear();
    }

    internal void ComponentAdded(Component c)
    {
        if (Deferring) { _deferred.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    internal void HierarchyActivationChanged(SceneObject root, bool becameActive)
    {
        if (becameActive)
        {
            if (Deferring) QueueSubtree(root);
            else ActivateSubtree(root);
            return;
        }
        // Hiding never waits for a batch: whatever already runs below must stop now.
        DeactivateSubtree(root, isRoot: true);
        _runtime.Routines.StopAllOn(root);
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (!c.Enabled) CallDisable(c);
        else if (Deferring) _deferred.Add(c);
        else Wake(c);
    }

    private void QueueSubtree(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.ComponentList) _deferred.Add(c);
        foreach (var ch in o.ChildList) QueueSubtree(ch);
    }

    private void ActivateSubtree(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) Wake(comps[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) ActivateSubtree(children[i]);
    }

    /// <summary>The root has just been switched off itself (or moved under a hidden parent); below it, hidden children were already off.</summary>
    private void DeactivateSubtree(SceneObject o, bool isRoot = false)
    {
        if (!isRoot && !o.ActiveSelf) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) CallDisable(comps[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) DeactivateSubtree(children[i]);
    }

    /// <summary>Awake once on first activation, then OnEnable when the component is enabled.</summary>
    private void Wake(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.CallAwake(), "Awake");
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.WantsUpdates) AddToUpdates(c);
            if (!c.Started) _pendingStart.Add(c);
            Call(c, static x => x.CallOnEnable(), "OnEnable");
        }
    }

    private void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        RemoveFromUpdates(c);
        Call(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal void Destroying(Component c)
    {
        if (c.Destroyed) return;
        CallDisable(c);
        c.Destroyed = true;
        if (c.Awoken) Call(c, static x => x.CallOnDestroy(), "OnDestroy");
    }

    private void AddToUpdates(Component c)
    {
        c.UpdateSlot = _updateList.Count;
        _updateList.Add(c);
    }

    private void RemoveFromUpdates(Component c)
    {
        if (c.UpdateSlot < 0) return;
        _updateList[c.UpdateSlot] = null;
        c.UpdateSlot = -1;
        _updateListDirty = true;
    }

    /// <summary>Start for every component enabled since the last call, before its first update.</summary>
    internal void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue; // a disabled one is queued again at its next OnEnable
            c.Started = true;
            Call(c, static x => x.CallStart(), "Start");
        }
        _pendingStart.Clear();
    }

    internal enum Phase { Update, LateUpdate, FixedUpdate }

    internal void Run(Phase phase)
    {
        var n = _updateList.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _updateList[i];
            if (c is null || !c.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.CallUpdate(); break;
                    case Phase.LateUpdate: c.CallLateUpdate(); break;
                    default: c.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) { _runtime.Services.Log.Exception(e, $"{phase} of {c}"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (!_updateListDirty) return;
        var w = 0;
        for (var r = 0; r < _updateList.Count; r++)
        {
            var c = _updateList[r];
            if (c is null) continue;
            c.UpdateSlot = w;
            _updateList[w++] = c;
        }
        _updateList.RemoveRange(w, _updateList.Count - w);
        _updateListDirty = false;
    }

    private void Call(Component c, Action<Component> step, string what)
    {
        try { step(c); }
        catch (Exception e) { _runtime.Services.Log.Exception(e, $"{what} of {c}"); }
    }
}
