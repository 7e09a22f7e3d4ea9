namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Places rectangles on one page along its skyline (the top edge of what is placed so far), each
/// where its top ends lowest, so pictures of mixed heights fill the gaps beside one another
/// instead of each row taking its first picture's height.
/// </summary>
public sealed class SkylinePacker
{
    // Left to right, covering the page's width: from X on, everything above Y is free.
    private readonly List<(int X, int Y)> _skyline = new() { (0, 0) };

    public SkylinePacker(int size, int padding)
        : this(size, size, padding)
    {
    }

    public SkylinePacker(int width, int height, int padding)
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

    /// <summary>Finds room for width × height (plus padding); false when the page has none.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        int best = -1, bestY = int.MaxValue;
        for (int i = 0; i < _skyline.Count; i++)
        {
            int left = _skyline[i].X;
            if (left + w > Width) break;
            int top = TopOver(i, left + w);
            if (top + h <= Height && top < bestY) (best, bestY) = (i, top);
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        x = _skyline[best].X;
        y = bestY;
        Raise(best, x + w, y + h);
        Extent = (Math.Max(Extent.Right, x + w), Math.Max(Extent.Bottom, y + h));
        return true;
    }

    // The highest skyline under [segment i's left, right).
    private int TopOver(int i, int right)
    {
        int top = 0;
        for (int j = i; j < _skyline.Count && _skyline[j].X < right; j++) top = Math.Max(top, _skyline[j].Y);
        return top;
    }

    // From segment i's left up to right the skyline now stands at top; the segments it covers go.
    private void Raise(int i, int right, int top)
    {
        int left = _skyline[i].X, j = i, after = _skyline[i].Y;
        while (j < _skyline.Count && _skyline[j].X < right) after = _skyline[j++].Y;
        _skyline.RemoveRange(i, j - i);
        _skyline.Insert(i, (left, top));
        // The last covered segment's height goes on from right to where the next one starts.
        if (right < Width && (i + 1 == _skyline.Count || _skyline[i + 1].X > right)) _skyline.Insert(i + 1, (right, after));
        for (int k = _skyline.Count - 1; k > 0; k--)
            if (_skyline[k].Y == _skyline[k - 1].Y) _skyline.RemoveAt(k);
    }
}
