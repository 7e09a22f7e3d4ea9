namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// When each page of the atlas was last drawn from, and whether it holds pictures near the view
/// as last worked out: a page neither drawn for a while nor near is one the player left behind.
/// </summary>
public sealed class PageUse
{
    private readonly List<int> _drawn = new();
    private readonly List<int> _near = new();
    private int _round;

    /// <summary>Frames counted so far.</summary>
    public int Frame { get; private set; }

    public void NextFrame() => Frame++;

    public void Drawn(int page)
    {
        Grow(page);
        _drawn[page] = Frame;
    }

    /// <summary>The view moved: what was near before is not, until marked again.</summary>
    public void NewNear() => _round++;

    public void Near(int page)
    {
        Grow(page);
        _near[page] = _round;
        _drawn[page] = Frame;
    }

    /// <summary>True when the page was marked once, is not near, and was not drawn for more than that many frames.</summary>
    public bool LeftBehind(int page, int frames) => page < _drawn.Count && _near[page] != _round && Frame - _drawn[page] > frames;

    /// <summary>
    /// Of the pages for which live says true, the one left behind (see LeftBehind) that was drawn
    /// longest ago, or -1 when there is none: the first to go when too much is held.
    /// </summary>
    public int Stalest(int frames, Func<int, bool> live)
    {
        int stalest = -1;
        for (int page = 0; page < _drawn.Count; page++)
            if (live(page) && LeftBehind(page, frames) && (stalest < 0 || _drawn[page] < _drawn[stalest])) stalest = page;
        return stalest;
    }

    public void Clear()
    {
        _drawn.Clear();
        _near.Clear();
    }

    private void Grow(int page)
    {
        while (_drawn.Count <= page)
        {
            _drawn.Add(Frame);
            _near.Add(_round - 1);
        }
    }
}
