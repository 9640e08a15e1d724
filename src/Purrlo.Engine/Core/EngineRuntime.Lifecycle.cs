/*
 * Keeps the runtime's behaviours and decides when their lifecycle hooks run. RefreshBehaviour
 * compares a behaviour's flags with its node's state, calls Awake, OnEnable or OnDisable as
 * needed, and queues a first Start for RunPendingStarts. RunUpdates and RunFixedUpdates go through
 * a snapshot of the registered behaviours, so hooks may add or destroy others meanwhile.
 * Destruction has two stages: DestroyNode and DestroyComponent mark and queue at once, and
 * FlushDestroyed later runs the final hooks and unregisters.
 */
namespace Purrlo.Engine;

public sealed partial class EngineRuntime
{
    /// <summary>
    /// Holds behaviours in registration order. Unregistered ones stay in it until
    /// SnapshotBehaviours sweeps them out.
    /// </summary>
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _iterBuffer = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Behaviour> _deferredHooks = new();
    private int _deferDepth;
    /// <summary>
    /// How many entries of _behaviours are waiting for that sweep: with 10 entries and 2
    /// unregistered, BehaviourCount is 8.
    /// </summary>
    private int _unregisteredCount;
    private static readonly Predicate<Behaviour> IsUnregistered = static b => !b._registered;

    internal RoutineScheduler Routines => _routines ??= new RoutineScheduler(this);
    private RoutineScheduler? _routines;

    /// <summary>Set when a rectangle size changed; the layout pass uses it to decide on a second pass.</summary>
    internal bool LayoutChanged;

    /// <summary>Number of live behaviours (for diagnostics and tests).</summary>
    public int BehaviourCount => _behaviours.Count - _unregisteredCount;

    /// <summary>
    /// An exception is reported and goes no further, so one failing hook doesn't keep the caller's
    /// loop from the remaining behaviours.
    /// </summary>
    internal void SafeInvoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception ex) { ReportException(ex, $"{b.GetType().Name}.{name} on '{b.Node?.Name}'"); }
    }

    internal void RegisterComponent(Component c)
    {
        if (c is not Behaviour b) return;
        b._registered = true;
        _behaviours.Add(b);
        RefreshBehaviour(b);
    }

    /// <summary>Hooks of nodes built inside this scope (template or scene builders) wait until the
    /// whole tree exists and is parented, then run in creation order.</summary>
    internal void BeginDeferHooks() => _deferDepth++;

    internal void EndDeferHooks()
    {
        // Only the outermost scope releases the hooks: closing an inner one takes the depth from 2
        // to 1 and returns.
        if (--_deferDepth > 0) return;
        while (_deferredHooks.Count > 0)
        {
            // Works on a copy, since a hook may open a scope of its own and add to the list.
            var batch = _deferredHooks.ToArray();
            _deferredHooks.Clear();
            foreach (var b in batch)
            {
                b._deferred = false;
                RefreshBehaviour(b);
            }
        }
    }

    /// <summary>Brings a behaviour's Awake / OnEnable / OnDisable state in line with its flags.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b._destroyed || b.Node._destroyed) return;
        if (_deferDepth > 0)
        {
            if (!b._deferred) { b._deferred = true; _deferredHooks.Add(b); }
            return;
        }
        bool active = b.Node._activeInHierarchy;
        if (!b._awoken && active)
        {
            // Set before the call, so a refresh caused from inside Awake doesn't run Awake again.
            b._awoken = true;
            b.InvokeAwake();
            if (b._destroyed || b.Node._destroyed) return;
            // Awake may have switched its own node off, so the state is read anew. Enabled is also
            // read after Awake: a behaviour that disables itself there gets no OnEnable yet.
            active = b.Node._activeInHierarchy;
        }
        bool want = b._awoken && b.Enabled && active;
        if (want && !b._enabledCalled)
        {
            b._enabledCalled = true;
            b.InvokeOnEnable();
            // Start is queued once, even if the behaviour is switched off and on again before the
            // queue runs.
            if (!b._started && !b._startQueued && !b._destroyed)
            {
                b._startQueued = true;
                _pendingStarts.Add(b);
            }
        }
        else if (!want && b._enabledCalled)
        {
            b._enabledCalled = false;
            // Routines stop when the node becomes inactive; setting Enabled to false on an active
            // node leaves them running.
            if (!active && b._routineCount > 0) Routines.StopAll(b);
            b.InvokeOnDisable();
        }
    }

    internal void OnActiveChanged(List<Node> changed)
    {
        foreach (var n in changed)
        {
            // A hook run for an earlier node in the list may have destroyed this one.
            if (n._destroyed || n._components.Count == 0) continue;
            // With a single component there is no loop for a hook to disturb, so no copy is
            // rented.
            if (n._components.Count == 1) { if (n._components[0] is Behaviour b0) RefreshBehaviour(b0); continue; }
            // Copy: hooks may add or remove components.
            var comps = RentList(_componentLists);
            comps.AddRange(n._components);
            foreach (var c in comps) if (c is Behaviour b) RefreshBehaviour(b);
            ReturnList(_componentLists, comps);
        }
    }

    // Scratch lists for switching nodes on and off, so that a SetActive allocates nothing. A stack of them, since
    // an enable or disable hook may switch other nodes while the first switch is still going on.
    private readonly Stack<List<Node>> _nodeLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    internal List<Node> RentNodeList() => RentList(_nodeLists);
    internal void ReturnNodeList(List<Node> list) => ReturnList(_nodeLists, list);

    private static List<T> RentList<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void ReturnList<T>(Stack<List<T>> pool, List<T> list)
    {
        // Emptied before pooling, so a spare list doesn't keep nodes or components alive.
        list.Clear();
        // A switch of a whole scene can make a long list; that one is not kept.
        if (list.Capacity <= 1024) pool.Push(list);
    }

    internal void RunPendingStarts()
    {
        // Starts may create new behaviours; those start in this same pass.
        while (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startBuffer)
            {
                // Cleared even if Start is skipped below. A behaviour disabled while it waited can
                // then be queued again by its next OnEnable.
                b._startQueued = false;
                if (b._started || b._destroyed || b.Node._destroyed || !b.IsActiveAndEnabled) continue;
                b._started = true;
                b.InvokeStart();
            }
        }
        _startBuffer.Clear();
    }

    private void SnapshotBehaviours()
    {
        // Sweeps all unregistered entries in one pass, which spares a list search for each
        // destroyed behaviour.
        if (_unregisteredCount > 0)
        {
            _behaviours.RemoveAll(IsUnregistered);
            _unregisteredCount = 0;
        }
        _iterBuffer.Clear();
        _iterBuffer.AddRange(_behaviours);
    }

    internal void RunUpdates()
    {
        SnapshotBehaviours();
        var buf = _iterBuffer;
        for (int i = 0; i < buf.Count; i++)
        {
            var b = buf[i];
            // Checked for each entry at its turn, because an earlier Update in this pass may have
            // disabled or destroyed it. Behaviours registered during the pass are not in the
            // snapshot and wait for a later one.
            if (b._started && b._enabledCalled && b.Enabled && !b._destroyed && !b.Node._destroyed) b.InvokeUpdate();
        }
        buf.Clear();
    }

    internal void RunFixedUpdates()
    {
        SnapshotBehaviours();
        var buf = _iterBuffer;
        for (int i = 0; i < buf.Count; i++)
        {
            var b = buf[i];
            if (b._started && b._enabledCalled && b.Enabled && !b._destroyed && !b.Node._destroyed) b.InvokeFixedUpdate();
        }
        buf.Clear();
    }

    internal void DestroyNode(Node node, bool immediate)
    {
        if (node._destroyed) return;
        node.Detach();
        MarkDestroyed(node);
        _destroyQueue.Add(node);
        Events.OnNodeDestroyed(node);
        // Flushes everything queued so far, not just this node.
        if (immediate) FlushDestroyed();
    }

    private void MarkDestroyed(Node n)
    {
        // The whole subtree is marked before any of its hooks run, so IsDestroyed is true
        // throughout at once. Routines stop now, while OnDisable and OnDestroy wait for the flush.
        n._destroyed = true;
        foreach (var c in n._components)
        {
            if (c is Behaviour b && b._routineCount > 0) Routines.StopAll(b);
        }
        foreach (var ch in n._children) MarkDestroyed(ch);
    }

    internal void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        c._destroyed = true;
        if (c is Behaviour b && b._routineCount > 0) Routines.StopAll(b);
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Runs the disable and destroy hooks of everything destroyed since the last flush.</summary>
    internal void FlushDestroyed()
    {
        // Loops because a destroy hook may destroy more. Components go first: one queued together
        // with its node is then off the node before FinishNode lists its components.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) FinishComponent(c, removeFromNode: true);
            }
            if (_destroyQueue.Count > 0)
            {
                var nodes = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var n in nodes) FinishNode(n);
            }
        }
    }

    private void FinishNode(Node n)
    {
        // A node's own components finish before those of its children. The arrays are copies,
        // since hooks may change both lists.
        foreach (var c in n._components.ToArray()) FinishComponent(c, removeFromNode: false);
        foreach (var ch in n._children.ToArray()) FinishNode(ch);
    }

    private void FinishComponent(Component c, bool removeFromNode)
    {
        c._destroyed = true;
        if (c is Behaviour b)
        {
            // Each closing hook needs its opening one: no OnDisable without a current OnEnable, no
            // OnDestroy without Awake. A behaviour whose node was never active gets neither.
            if (b._enabledCalled) { b._enabledCalled = false; b.InvokeOnDisable(); }
            if (b._awoken) b.InvokeOnDestroy();
            if (b._registered) { b._registered = false; _unregisteredCount++; }
        }
        c.OnDetachedInternal();
        if (removeFromNode)
        {
            c.Node._components.Remove(c);
            // Another Graphic left on the node takes over, or null if there is none; the removal
            // above has to come first, or the search could find c again.
            if (ReferenceEquals(c.Node._graphic, c)) c.Node._graphic = c.Node.GetComponent<Graphic>();
        }
    }
}

