namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>Places rectangles on one page in rows ("shelves"); fast and good enough for sprites sorted by height.</summary>
public sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextY;

    public ShelfPacker(int size, int padding)
        : this(size, size, padding)
    {
    }

    public ShelfPacker(int width, int height, int padding)
    {
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>The right and bottom edges of what is placed so far, padding included.</summary>
    public (int Right, int Bottom) Extent { get; private set; }

    /// <summary>Finds room for width × height (plus padding); false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && s.X + w <= Width)
            {
                x = s.X;
                y = s.Y;
                _shelves[i] = s with { X = s.X + w };
                Grow(x + w, y + h);
                return true;
            }
        }
        if (_nextY + h <= Height && w <= Width)
        {
            x = 0;
            y = _nextY;
            _shelves.Add((_nextY, h, w));
            _nextY += h;
            Grow(w, y + h);
            return true;
        }
        x = y = 0;
        return false;
    }

    private void Grow(int right, int bottom) => Extent = (Math.Max(Extent.Right, right), Math.Max(Extent.Bottom, bottom));
}
