using System.Numerics;

namespace Purrlo.Engine;

/// <summary>
/// A node of the scene tree: name, tag, active flag, parent and ordered children, a 2D transform
/// (local position relative to the parent's pivot point, scale, rotation in degrees), a rectangle
/// (size and pivot) and components. Screen space is the logical screen: origin bottom-left, y up.
/// </summary>
public sealed class Node
{
    internal const float Deg2Rad = MathF.PI / 180f;

    internal readonly EngineRuntime Runtime;
    internal readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    internal Node? _parent;
    internal Scene? _scene; // set on root nodes only
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _destroyed;
    internal Graphic? _graphic;     // the one drawable widget of this node, if any
    internal RectMask? _mask;       // clips the children when set
    internal Canvas? _canvas;

    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private Vector2 _size = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);

    internal bool _stretch;
    internal Vector4 _stretchMargins; // left, bottom, right, top

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    public Node(string name, Node? parent = null)
    {
        Runtime = EngineRuntime.Current;
        Name = name;
        if (parent != null)
        {
            if (parent._destroyed) throw new InvalidOperationException($"Cannot add '{name}' under destroyed node '{parent.Name}'.");
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            Runtime.Scenes.SceneForNewRoots.AddRoot(this);
        }
    }

    public override string ToString() => $"Node({Name})";

    // ----- hierarchy -----

    public Node? Parent => _parent;
    public NodeList Children => new(_children);
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public bool IsDestroyed => _destroyed;
    public Node Root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }
    /// <summary>The scene this node belongs to (through its root); null once destroyed.</summary>
    public Scene? Scene => Root._scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        _activeSelf = active;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        var changed = Runtime.RentNodeList();
        SetHierarchyActive(this, now, changed);
        try { Runtime.OnActiveChanged(changed); }
        finally { Runtime.ReturnNodeList(changed); }
    }

    private static void SetHierarchyActive(Node n, bool active, List<Node> changed)
    {
        bool value = active && n._activeSelf;
        if (value == n._activeInHierarchy) return;
        n._activeInHierarchy = value;
        changed.Add(n);
        foreach (var c in n._children) SetHierarchyActive(c, value, changed);
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var n = this; n != null; n = n._parent) if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    public void SetParent(Node? parent, bool keepScreenPosition = false)
    {
        if (_destroyed) return;
        if (ReferenceEquals(parent, _parent) && (parent != null || _scene != null)) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        if (parent != null && parent._destroyed) throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed node '{parent.Name}'.");
        Vector3 screen = keepScreenPosition ? Position : default;
        float rot = keepScreenPosition ? Rotation : 0;
        Detach();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Runtime.Scenes.ActiveScene.AddRoot(this);
        }
        if (keepScreenPosition)
        {
            Position = screen;
            LocalRotation = rot - (parent?.Rotation ?? 0);
        }
        RefreshHierarchyActive();
    }

    /// <summary>Removes this node from its parent's children or its scene's roots.</summary>
    internal void Detach()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (_scene != null)
        {
            _scene.RemoveRoot(this);
        }
    }

    private List<Node> SiblingList => _parent?._children ?? _scene?._roots ?? _children;

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : _scene?._roots.IndexOf(this) ?? 0;
        set
        {
            if (_parent == null && _scene == null) return;
            var list = SiblingList;
            int i = list.IndexOf(this);
            if (i < 0) return;
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (target == i) return;
            list.RemoveAt(i);
            list.Insert(target, this);
        }
    }

    /// <summary>Makes the node the last child: drawn on top of its siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of child names ("a/b/c"); the first match at each level.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the subtree (this node included) for a node with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children) { var r = c.FindDeep(name); if (r != null) return r; }
        return null;
    }

    // ----- transform -----

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }
    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 LocalEulerAngles { get => new(0, 0, _localRotation); set => _localRotation = value.Z; }

    /// <summary>Rectangle width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Runtime.LayoutChanged = true;
        }
    }

    /// <summary>Pivot as a fraction of the rectangle, (0,0) = bottom-left; positions refer to it.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localRotation * Deg2Rad)
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    /// <summary>Local to screen transform.</summary>
    public Matrix3x2 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>Screen-space position of the pivot point (z is the sum of local z values).</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent.WorldMatrix);
            return new Vector3(p, _parent.Position.Z + _localPosition.Z);
        }
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            _localPosition = new Vector3(p, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>Screen rotation in degrees (sum of local rotations).</summary>
    public float Rotation
    {
        get { float r = 0; for (var n = this; n != null; n = n._parent) r += n._localRotation; return r; }
        set => _localRotation = value - (_parent?.Rotation ?? 0);
    }

    public Vector3 LossyScale
    {
        get { var s = Vector3.One; for (var n = this; n != null; n = n._parent) s *= n._localScale; return s; }
    }

    /// <summary>The rectangle in local units (relative to the pivot point).</summary>
    public Rect LocalRect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Corners in screen space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners) => CornersUnder(WorldMatrix, corners);

    private void CornersUnder(in Matrix3x2 m, Span<Vector2> corners)
    {
        var r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Axis-aligned screen rectangle around the node's rectangle.</summary>
    public Rect ScreenRect => BoundsUnder(WorldMatrix);

    /// <summary>Axis-aligned bounds of the node's rectangle under a local-to-screen transform the caller already has.</summary>
    internal Rect BoundsUnder(in Matrix3x2 world)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        CornersUnder(world, c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Converts a screen point to this node's local units (relative to the pivot point).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return new Vector2(float.NaN);
        return Vector2.Transform(screenPoint, inv);
    }

    public Vector2 LocalToScreen(Vector2 localPoint) => Vector2.Transform(localPoint, WorldMatrix);

    /// <summary>Whether a screen point lies inside the node's (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => LocalRect.Contains(ScreenToLocal(screenPoint));

    /// <summary>Screen position of the centre of the rectangle.</summary>
    public Vector2 ScreenCenter => LocalToScreen(LocalRect.Center);

    /// <summary>Keeps the rectangle filling the parent's rectangle, inset by margins (applied by the layout pass).</summary>
    public void StretchToParent(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _stretch = true;
        _stretchMargins = new Vector4(left, bottom, right, top);
        ApplyStretch();
    }

    public void ClearStretch() => _stretch = false;
    public bool IsStretched => _stretch;

    internal void ApplyStretch()
    {
        if (!_stretch) return;
        Vector2 parentSize = _parent?._size ?? Runtime.ScreenSize;
        Vector2 parentPivot = _parent?._pivot ?? Vector2.Zero;
        var m = _stretchMargins;
        var size = new Vector2(MathF.Max(0, parentSize.X - m.X - m.Z), MathF.Max(0, parentSize.Y - m.Y - m.W));
        Size = size;
        float left = -parentPivot.X * parentSize.X + m.X;
        float bottom = -parentPivot.Y * parentSize.Y + m.Y;
        _localPosition = new Vector3(left + _pivot.X * size.X, bottom + _pivot.Y * size.Y, _localPosition.Z);
        if (_localScale.X != 1 || _localScale.Y != 1) _localScale = new Vector3(1, 1, _localScale.Z);
    }

    // ----- components -----

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'.");
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Node = this;
        _components.Add(c);
        c.OnAttachedInternal();
        Runtime.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this node or a descendant, depth first (active nodes only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var r = c.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- lifetime -----

    /// <summary>Destroys a node: it is detached from its parent at once (so the parent no longer counts it);
    /// its disable and destroy hooks run when the frame's destroyed nodes are flushed.</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node._destroyed) return;
        node.Runtime.DestroyNode(node, immediate: false);
    }

    /// <summary>Removes one component; its disable and destroy hooks run at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component._destroyed) return;
        component.Node.Runtime.DestroyComponent(component);
    }

    /// <summary>Full copy of a node tree (components and their field values, click handlers included) under a parent.
    /// References to nodes and components inside the copied tree point at their copies.</summary>
    public static Node Instantiate(Node original, Node? parent = null) => Cloner.Clone(original, parent);

    /// <summary>Keeps the node's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        var root = node.Root;
        if (root._destroyed) return;
        root.Runtime.Scenes.MarkDontDestroyOnLoad(root);
    }

    /// <summary>Within the scope, hooks (Awake, OnEnable) of new components wait until the scope ends, as they do
    /// while a template or scene is built: set fields first, then let the tree wake up.</summary>
    public static IDisposable DeferHooks()
    {
        var rt = EngineRuntime.Current;
        rt.BeginDeferHooks();
        return new HookScope(rt);
    }

    private sealed class HookScope(EngineRuntime rt) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            rt.EndDeferHooks();
        }
    }

    /// <summary>The first active node with the tag in the loaded scenes, or null.</summary>
    public static Node? FindWithTag(string tag) => EngineRuntime.Current.Scenes.FindWithTag(tag);

    /// <summary>Every active node with the tag in the loaded scenes.</summary>
    public static List<Node> FindAllWithTag(string tag) => EngineRuntime.Current.Scenes.FindAllWithTag(tag);

    /// <summary>The first active node with the name in the loaded scenes, or null.</summary>
    public static Node? FindByName(string name) => EngineRuntime.Current.Scenes.FindByName(name);

    /// <summary>The first component of type T on an active node of the loaded scenes.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class => EngineRuntime.Current.Scenes.FindComponent<T>(includeInactive);

    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class => EngineRuntime.Current.Scenes.FindComponents<T>(includeInactive);
}
