/*
 * Clones in phases, because a field may refer to a node or component that comes later in the tree.
 * CopyNode first builds all the nodes and records each original with its copy, then Clone makes
 * shallow copies of the components, and RemapFields redirects their references once both maps are
 * complete. After that the copies are told they were cloned and are registered with the runtime.
 * The whole run sits in a deferred-hook scope, so Awake and OnEnable wait until the tree is wired
 * up.
 */
using System.Collections;
using System.Reflection;

namespace Purrlo.Engine;

/// <summary>Copies a node tree with its components. Field values are copied; references to nodes and components
/// inside the tree are pointed at their copies; arrays, lists and [Serializable] records get their own copies;
/// event handler lists are copied with the same handlers; sprites, clips and other shared resources stay shared.</summary>
internal static class Cloner
{
    /// <summary>
    /// Shared by all clones in the process and read or filled under its own lock; reflection then
    /// runs once per type.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies fields without running a
    /// constructor.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node Clone(Node original, Node? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed node '{original.Name}'.");
        var rt = original.Runtime;
        var nodeMap = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        // Keeps parents ahead of their children, an order that enumerating the dictionary would
        // not promise.
        var nodeOrder = new List<(Node orig, Node copy)>();
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component orig, Component copy)>();

        rt.BeginDeferHooks();
        try
        {
            var root = CopyNode(original, parent, nodeMap, nodeOrder);
            // Components, in tree order.
            foreach (var (o, c) in nodeOrder)
            {
                foreach (var comp in o._components)
                {
                    // A destroyed component stays on its node until the next flush, so it has to
                    // be skipped here.
                    if (comp._destroyed) continue;
                    var copy = (Component)MemberwiseCloneMethod.Invoke(comp, null)!;
                    // The shallow copy also carries the original's lifecycle flags and its Node,
                    // so both are replaced before anything uses the copy.
                    ResetState(copy);
                    copy.Node = c;
                    c._components.Add(copy);
                    compMap[comp] = copy;
                    order.Add((comp, copy));
                }
            }
            // One map for all components: a list shared by two of them becomes one new list shared
            // by their two copies.
            var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var (_, copy) in order) RemapFields(copy, nodeMap, compMap, visited);
            foreach (var (_, copy) in order)
            {
                copy.OnAttachedInternal();
                copy.OnCloned();
            }
            // Registering only queues the hooks here. They run when the outermost deferred scope
            // ends, which may be a caller's.
            foreach (var (_, copy) in order) rt.RegisterComponent(copy);
            return root;
        }
        finally { rt.EndDeferHooks(); }
    }

    private static Node CopyNode(Node o, Node? parent, Dictionary<Node, Node> map, List<(Node, Node)> order)
    {
        var c = new Node(o.Name, parent)
        {
            Tag = o.Tag,
            LocalPosition = o.LocalPosition,
            LocalScale = o.LocalScale,
            LocalRotation = o.LocalRotation,
            Size = o.Size,
            Pivot = o.Pivot,
        };
        c._stretch = o._stretch;
        c._stretchMargins = o._stretchMargins;
        c._activeSelf = o._activeSelf;
        // Worked out from the new parent, not copied: an active node cloned under an inactive
        // parent starts inactive.
        c._activeInHierarchy = o._activeSelf && (parent == null || parent._activeInHierarchy);
        map[o] = c;
        order.Add((o, c));
        foreach (var ch in o._children) CopyNode(ch, c, map, order);
        return c;
    }

    /// <summary>
    /// With the original's flags left in place, RefreshBehaviour would take the copy as already
    /// awake and enabled and skip those hooks. Routines stay with the original, so the count
    /// restarts at zero. The Enabled setting is kept.
    /// </summary>
    private static void ResetState(Component c)
    {
        c._destroyed = false;
        if (c is Behaviour b)
        {
            b._awoken = b._enabledCalled = b._started = b._startQueued = b._registered = b._deferred = false;
            b._routineCount = 0;
        }
        if (c is Graphic g) g._tint = Color.White;
    }

    /// <summary>Points the reference fields of a fresh copy at the copies of what they referred to.</summary>
    private static void RemapFields(object copy, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps, Dictionary<object, object> visited)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var v = f.GetValue(copy);
            var nv = Remap(v, nodes, comps, visited);
            // Writes back only when Remap gave another object; an unchanged reference or a boxed
            // struct comes back as the same instance.
            if (!ReferenceEquals(v, nv)) f.SetValue(copy, nv);
        }
    }

    /// <summary>The fields of a type (up to, not including, the engine's component bases) that may need remapping.</summary>
    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Goes up level by level because GetFields on a derived type leaves out the private
            // fields of its bases. For a class B deriving from A, itself a Behaviour, it collects
            // the fields of B and A and stops before the engine's own state.
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Numbers, enums and strings can't hold a reference into the tree.
            fs = list.Where(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)).ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    /// <summary>
    /// Returns the value to store in the copy: the mapped node or component, a new container, or
    /// the same object if it is to be shared. The cases run from specific to general, so
    /// ICloneOnInstantiate takes precedence over the array, list and [Serializable] handling below.
    /// </summary>
    private static object? Remap(object? v, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps, Dictionary<object, object> visited)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A node outside the cloned tree has no entry, so the copy keeps pointing at the same
            // one as the original.
            case Node n: return nodes.TryGetValue(n, out var nn) ? nn : n;
            case Component c: return comps.TryGetValue(c, out var cc) ? cc : c;
            case Delegate: return v;
            case ICloneOnInstantiate e: return e.CloneForInstantiate();
            case Sprite or Texture2D or AudioClip or SpriteAtlas or Template or Scene or EngineRuntime: return v;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (visited.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            // Recorded before the elements are visited, so that an array that leads back to itself
            // finds this copy instead of recursing without end.
            visited[v] = copy;
            var et = t.GetElementType()!;
            if (!et.IsPrimitive && !et.IsEnum && et != typeof(string))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), nodes, comps, visited), i);
            return copy;
        }
        // Matches List<T> itself; a class derived from it goes on to the checks below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            visited[v] = copy;
            foreach (var item in src) copy.Add(Remap(item, nodes, comps, visited));
            return copy;
        }
        // Framework classes may carry [Serializable] too; the namespace test keeps their internals
        // from being copied field by field.
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.IsClass && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = MemberwiseCloneMethod.Invoke(v, null)!;
            visited[v] = copy;
            RemapFields(copy, nodes, comps, visited);
            return copy;
        }
        // Anything else stays shared with the original, a Dictionary for example. A component that
        // needs its own can replace it in OnCloned.
        return v;
    }
}
