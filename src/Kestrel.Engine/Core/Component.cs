using Kestrel.Engine.Routines;
using Kestrel.Engine.Services;

namespace Kestrel.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (first activation) → OnEnable →
/// Start (once, before its first update) → Update / FixedUpdate / LateUpdate → OnDisable → OnDestroy.
/// Setting <see cref="Enabled"/> to false suspends a component without hiding its object.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal int UpdateSlot = -1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component not attached");
    public Transform Transform => SceneObject.Transform;
    public GameRuntime Runtime => SceneObject.Runtime;
    public GameTime Time => Runtime.Time;
    public IProfile Profile => Runtime.Services.Profile;
    public DebugLog Log => Runtime.Services.Log;
    public RuntimeServices Services => Runtime.Services;

    /// <summary>True once attached and not destroyed.</summary>
    public bool IsAlive => _sceneObject is not null && !Destroyed && !_sceneObject.IsDestroyed;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null && !Destroyed) Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    internal bool IsAttached => _sceneObject is not null;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal bool WantsUpdates => WantsUpdate;

    /// <summary>Physics contact began (sent by the physics world of the scene).</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Physics contact continues.</summary>
    public virtual void OnCollisionStay(Collision collision) { }
    /// <summary>Another object entered this object's trigger volume.</summary>
    public virtual void OnTriggerEnter(SceneObject other) { }

    /// <summary>Wants per-frame calls; components that only react to events may return false to stay off the update list.</summary>
    protected virtual bool WantsUpdate => true;

    /// <summary>Starts a waiting routine owned by this component; it runs at once to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (a routine, so it dies with the object).</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    private static IEnumerator<Wait> InvokeAfter(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Removes an object (and everything below it) from the game.</summary>
    public void Destroy(SceneObject target) => Runtime.Destroy(target);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectOfType<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Path ?? "(detached)"}";
}

/// <summary>A physics contact reported to both objects' components.</summary>
public readonly record struct Collision(SceneObject Other, System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, object? OtherBody);
