namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>Places rectangles on one square page in rows ("shelves"); fast and good enough for sprites sorted by height.</summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextY;

    public ShelfPacker(int size, int padding)
    {
        Size = size;
        Padding = padding;
    }

    public int Size { get; }
    public int Padding { get; }

    /// <summary>Finds room for width × height (plus padding); false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && s.X + w <= Size)
            {
                x = s.X;
                y = s.Y;
                _shelves[i] = s with { X = s.X + w };
                return true;
            }
        }
        if (_nextY + h <= Size && w <= Size)
        {
            x = 0;
            y = _nextY;
            _shelves.Add((_nextY, h, w));
            _nextY += h;
            return true;
        }
        x = y = 0;
        return false;
    }
}
