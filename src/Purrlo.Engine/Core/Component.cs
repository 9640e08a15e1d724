using System.Collections;
using System.Numerics;

namespace Purrlo.Engine;

/// <summary>Something attached to a node. Fields of a component are copied when its node is cloned.</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    internal bool _destroyed;

    public bool IsDestroyed => _destroyed || Node == null || Node._destroyed;
    public string Name => Node.Name;
    public string Tag => Node.Tag;
    public Node? Parent => Node.Parent;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Node.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    public Vector3 Position { get => Node.Position; set => Node.Position = value; }
    public Vector3 LocalPosition { get => Node.LocalPosition; set => Node.LocalPosition = value; }

    internal virtual void OnAttachedInternal() { }

    /// <summary>Called on the copy after <see cref="Node.Instantiate"/> copied the fields, before its hooks run.
    /// Drop caches here.</summary>
    protected internal virtual void OnCloned() { }

    internal virtual void OnDetachedInternal() { }
}

/// <summary>
/// A component with lifecycle hooks, like a script: Awake (first time its node is active), OnEnable,
/// Start (before its first fixed step or frame update), Update (every frame), FixedUpdate (every 0.02 s step),
/// OnDisable, OnDestroy. Runs routines that die with it and stop when its node is deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _startQueued;
    internal bool _registered;
    internal bool _deferred;
    internal int _routineCount;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Node.Runtime.RefreshBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _enabledCalled && !IsDestroyed;
    public bool HasStarted => _started;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Node.Runtime.SafeInvoke(this, static b => b.Awake(), "Awake");
    internal void InvokeOnEnable() => Node.Runtime.SafeInvoke(this, static b => b.OnEnable(), "OnEnable");
    internal void InvokeStart() => Node.Runtime.SafeInvoke(this, static b => b.Start(), "Start");
    internal void InvokeUpdate() => Node.Runtime.SafeInvoke(this, static b => b.Update(), "Update");
    internal void InvokeFixedUpdate() => Node.Runtime.SafeInvoke(this, static b => b.FixedUpdate(), "FixedUpdate");
    internal void InvokeOnDisable() => Node.Runtime.SafeInvoke(this, static b => b.OnDisable(), "OnDisable");
    internal void InvokeOnDestroy() => Node.Runtime.SafeInvoke(this, static b => b.OnDestroy(), "OnDestroy");

    /// <summary>Starts a routine: it runs at once up to its first yield. Yield null (next frame),
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>, <see cref="WaitForFixedStep"/>,
    /// <see cref="WaitUntil"/>, a nested IEnumerator or another <see cref="Routine"/>.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = Node?.Runtime ?? EngineRuntime.Current;
        if (IsDestroyed || !Node!.ActiveInHierarchy)
        {
            rt.Log.Error($"Routine couldn't be started because the node '{Node?.Name}' is inactive or destroyed");
            return Routine.Dead(this);
        }
        return rt.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines() => Node?.Runtime.Routines.StopAll(this);
}
