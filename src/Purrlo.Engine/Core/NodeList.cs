using System.Collections;

namespace Purrlo.Engine;

/// <summary>
/// A read-only view of a list of nodes (a node's children, a scene's roots). Its <c>foreach</c> runs on the list's
/// own struct enumerator, so walking the tree every frame allocates nothing (a foreach over an
/// <see cref="IReadOnlyList{T}"/> boxes its enumerator).
/// </summary>
public readonly struct NodeList : IReadOnlyList<Node>
{
    private static readonly List<Node> Empty = new();
    private readonly List<Node>? _list;

    internal NodeList(List<Node> list) => _list = list;

    // A default view (as `[]` makes) is an empty list.
    private List<Node> List => _list ?? Empty;

    public int Count => List.Count;
    public Node this[int index] => List[index];

    public List<Node>.Enumerator GetEnumerator() => List.GetEnumerator();
    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => List.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => List.GetEnumerator();
}
