namespace Purrlo.Engine.Raylib;

/// <summary>
/// The GPU copies of engine textures. An engine texture owns no GPU memory itself, so its copy is let go once
/// the texture has been collected: a released atlas frees its picture on the card too, instead of one more
/// copy piling up every time a scene loads its atlas again.
/// </summary>
internal sealed class TextureResidency<THandle>
{
    readonly List<(WeakReference<object> Owner, THandle Handle)> _items = new();

    public int Count => _items.Count;

    public void Add(object owner, THandle handle) => _items.Add((new WeakReference<object>(owner), handle));

    /// <summary>Releases the copies whose texture is gone; returns how many.</summary>
    public int Sweep(Action<THandle> release)
    {
        int released = 0;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Owner.TryGetTarget(out _)) continue;
            release(_items[i].Handle);
            _items.RemoveAt(i);
            released++;
        }
        return released;
    }

    /// <summary>The handles whose texture is still alive.</summary>
    public IEnumerable<(object Owner, THandle Handle)> Live()
    {
        foreach (var (owner, handle) in _items)
            if (owner.TryGetTarget(out var o)) yield return (o, handle);
    }

    public void Clear(Action<THandle> release)
    {
        foreach (var (_, handle) in _items) release(handle);
        _items.Clear();
    }
}
