namespace Purrlo.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Node> _roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public NodeList RootNodes => new(_roots);
    public int RootCount => _roots.Count;

    internal Scene(string name) { Name = name; }

    internal void AddRoot(Node n)
    {
        n._scene = this;
        _roots.Add(n);
    }

    internal void RemoveRoot(Node n)
    {
        _roots.Remove(n);
        if (ReferenceEquals(n._scene, this)) n._scene = null;
    }

    /// <summary>The first root node with the name, or null.</summary>
    public Node? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name) return r;
        return null;
    }

    /// <summary>The first component of type T in this scene, depth first over the roots in order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Returned by <see cref="SceneManager.LoadSceneAsync"/>; done once the scene is built.</summary>
public sealed class SceneLoadOperation
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal SceneLoadOperation(string name) { SceneName = name; }
    internal void Complete(Scene s)
    {
        Scene = s;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scenes registered by name with a builder; loads replace the active scene asynchronously.</summary>
public sealed class SceneSystem
{
    private readonly EngineRuntime _rt;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Queue<(SceneLoadOperation op, long requestFrame)> _pending = new();
    private Scene? _building;

    public Scene ActiveScene { get; private set; }
    /// <summary>The scene holding nodes marked to survive scene loads.</summary>
    public Scene DontDestroyOnLoadScene { get; }

    /// <summary>Raised after a loaded scene is built (its nodes are awake), before its start hooks run.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal SceneSystem(EngineRuntime rt)
    {
        _rt = rt;
        ActiveScene = new Scene("") { IsLoaded = true };
        DontDestroyOnLoadScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    internal Scene SceneForNewRoots => _building ?? ActiveScene;

    public IEnumerable<string> RegisteredNames => _builders.Keys;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public bool IsLoading => _pending.Count > 0;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>Starts loading a registered scene; it replaces the active scene during a following frame.
    /// An unknown name logs an error and returns null.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _pending.Enqueue((op, _rt.Time.FrameCount));
        return op;
    }

    internal void MarkDontDestroyOnLoad(Node root)
    {
        if (ReferenceEquals(root._scene, DontDestroyOnLoadScene)) return;
        root.Detach();
        DontDestroyOnLoadScene.AddRoot(root);
    }

    /// <summary>One pending load per frame, never in the frame that asked for it.</summary>
    internal void ProcessPendingLoad()
    {
        if (_pending.Count == 0) return;
        var (op, requested) = _pending.Peek();
        if (requested >= _rt.Time.FrameCount) return;
        _pending.Dequeue();
        var old = ActiveScene;
        old.IsLoaded = false;
        foreach (var root in old._roots.ToArray()) _rt.DestroyNode(root, immediate: false);
        _rt.FlushDestroyed();
        _rt.Routines.ForgetFinished();
        _rt.Resources.ReleaseUnused();
        SceneUnloaded?.Invoke(old);

        var scene = new Scene(op.SceneName);
        ActiveScene = scene;
        _building = scene;
        _rt.BeginDeferHooks();
        try { _builders[op.SceneName](scene); }
        catch (Exception ex) { _rt.ReportException(ex, $"Building scene {op.SceneName}"); }
        finally
        {
            _building = null;
            _rt.EndDeferHooks();
        }
        scene.IsLoaded = true;
        try { SceneLoaded?.Invoke(scene, LoadSceneMode.Single); }
        catch (Exception ex) { _rt.ReportException(ex, "SceneLoaded handler"); }
        op.Complete(scene);
    }

    internal void UnloadAll()
    {
        foreach (var root in ActiveScene._roots.ToArray()) _rt.DestroyNode(root, immediate: false);
        foreach (var root in DontDestroyOnLoadScene._roots.ToArray()) _rt.DestroyNode(root, immediate: false);
        _pending.Clear();
    }

    /// <summary>Active scene roots, then the surviving roots: the order nodes are drawn in (before canvas sorting).</summary>
    internal IEnumerable<Node> AllRoots()
    {
        foreach (var r in ActiveScene._roots) yield return r;
        foreach (var r in DontDestroyOnLoadScene._roots) yield return r;
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var r in AllRoots()) { var n = FindActive(r, x => x.Tag == tag); if (n != null) return n; }
        return null;
    }

    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var r in AllRoots()) CollectActive(r, x => x.Tag == tag, list);
        return list;
    }

    public Node? FindByName(string name)
    {
        foreach (var r in AllRoots()) { var n = FindActive(r, x => x.Name == name); if (n != null) return n; }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        // Over the two root lists directly (no iterator): scenes look for a panel every frame.
        foreach (var r in ActiveScene._roots) { var c = r.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        foreach (var r in DontDestroyOnLoadScene._roots) { var c = r.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    private static Node? FindActive(Node n, Func<Node, bool> pred)
    {
        if (!n.ActiveInHierarchy) return null;
        if (pred(n)) return n;
        foreach (var c in n._children) { var r = FindActive(c, pred); if (r != null) return r; }
        return null;
    }

    private static void CollectActive(Node n, Func<Node, bool> pred, List<Node> list)
    {
        if (!n.ActiveInHierarchy) return;
        if (pred(n)) list.Add(n);
        foreach (var c in n._children) CollectActive(c, pred, list);
    }
}

/// <summary>Static access to the current engine's scenes.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineRuntime.Current.Scenes;
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
    public static SceneLoadOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static Scene ActiveScene => S.ActiveScene;
    public static Scene DontDestroyOnLoadScene => S.DontDestroyOnLoadScene;
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
    public static Scene GetActiveScene() => S.ActiveScene;
}
