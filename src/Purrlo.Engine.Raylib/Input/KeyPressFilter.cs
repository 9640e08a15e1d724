namespace Purrlo.Engine.Raylib.Input;

/// <summary>
/// Keeps the first press of a held key and drops the presses that repeat it. Some sources of key repeat (a
/// remote desktop, an input injector) send each repeat as a fresh device press with no release in between: the
/// window receives those as key repeats, which the window's own key state already counts, so the raw press must
/// not count them a second time. A key counts again once it has been released.
/// </summary>
public sealed class KeyPressFilter
{
    readonly HashSet<int> _down = new();

    /// <summary>A press of <paramref name="key"/>: true when it starts a press, false when the key was already held.</summary>
    public bool Press(int key) => _down.Add(key);

    public void Release(int key) => _down.Remove(key);
}
