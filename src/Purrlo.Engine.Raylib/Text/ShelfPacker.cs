namespace Purrlo.Engine.Raylib.Text;

/// <summary>
/// Packs rectangles into a fixed-size page row by row ("shelves"). Glyphs of one size have nearly the same
/// height, so shelves waste little; a rectangle goes on the first shelf it fits, or opens a new one.
/// </summary>
public sealed class ShelfPacker(int width, int height, int padding = 1)
{
    readonly int _padding = padding;
    readonly List<(int Y, int Height, int X)> _shelves = new();
    int _nextY = padding; // a free border on every side keeps filtered samples off the page edge

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Places a w × h rectangle; false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int pw = w + _padding, ph = h + _padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf takes rectangles up to its own height, and not much smaller (that space would be lost).
            if (ph <= s.Height && ph * 4 >= s.Height * 3 && s.X + pw <= Width)
            {
                x = s.X; y = s.Y;
                _shelves[i] = (s.Y, s.Height, s.X + pw);
                return true;
            }
        }
        if (_padding + pw <= Width && _nextY + ph <= Height)
        {
            x = _padding; y = _nextY;
            _shelves.Add((_nextY, ph, _padding + pw));
            _nextY += ph;
            return true;
        }
        x = y = 0;
        return false;
    }
}
