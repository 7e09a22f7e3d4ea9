using System.Numerics;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>One textured quad of a frame, or a label in the built-in font (Page -1).</summary>
internal struct DrawCommand
{
    public int Page;
    public Rectangle Source;
    /// <summary>Centre and size in pixels.</summary>
    public Rectangle Dest;
    public float Rotation;
    public Color Tint;
    /// <summary>A label's text version: its pixels change under the same region.</summary>
    public int Version;
    /// <summary>The label drawn in the built-in font, for Page -1.</summary>
    public GameObject? Text;

    public readonly bool Same(in DrawCommand o) =>
        Page == o.Page && Version == o.Version && Rotation == o.Rotation && ReferenceEquals(Text, o.Text)
        && Source.X == o.Source.X && Source.Y == o.Source.Y && Source.Width == o.Source.Width && Source.Height == o.Source.Height
        && Dest.X == o.Dest.X && Dest.Y == o.Dest.Y && Dest.Width == o.Dest.Width && Dest.Height == o.Dest.Height
        && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A;
}

/// <summary>
/// What one frame of a scene draws, collected before anything is issued: culled to the
/// viewport, and starting at the topmost opaque quad that covers the whole viewport, since
/// nothing beneath it shows. Two frames with the same list draw the same pixels. Its buffer
/// grows to the largest frame and is kept, so a steady frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The first command that shows: everything before it is covered.</summary>
    public int CoverFrom { get; private set; }

    /// <summary>The first command after the last one of an object that takes taps: what is drawn over the focus ring.</summary>
    public int OverlayFrom { get; private set; }

    public Color Clear { get; private set; }
    public RectF Viewport { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Which preparation of the atlas the regions belong to.</summary>
    public int Generation { get; private set; }

    public ref DrawCommand this[int i] => ref _items[i];

    public void Begin(Color clear, RectF viewport, int screenWidth, int screenHeight, int generation)
    {
        Count = CoverFrom = OverlayFrom = 0;
        Clear = clear;
        Viewport = viewport;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Generation = generation;
    }

    /// <summary>Empties the list and drops what its quads referred to (a label's object), so an old scene is not kept by it.</summary>
    public void Forget()
    {
        Array.Clear(_items);
        Count = CoverFrom = 0;
    }

    /// <summary>Adds a quad unless it lies wholly outside the viewport; opaque means its picture has no transparent texel.</summary>
    public void Add(int page, Rectangle source, Vector2 centre, float w, float h, float rotation, Color tint, int version, bool opaque)
    {
        if (w < 0.5f || h < 0.5f || !Reaches(Viewport, centre, w, h, rotation)) return;
        float hw = w / 2, hh = h / 2;
        var v = Viewport;
        if (opaque && tint.A == 255 && rotation == 0
            && centre.X - hw <= v.X && centre.X + hw >= v.Right && centre.Y - hh <= v.Y && centre.Y + hh >= v.Top)
            CoverFrom = Count;
        ref var c = ref Next();
        c.Page = page;
        c.Source = source;
        c.Dest = new Rectangle(centre.X, centre.Y, w, h);
        c.Rotation = rotation;
        c.Tint = tint;
        c.Version = version;
        c.Text = null;
    }

    /// <summary>Adds a label drawn in the built-in font; its alpha rides in the tint.</summary>
    public void AddText(GameObject label, Vector2 centre, float w, float h, float unit, byte alpha)
    {
        ref var c = ref Next();
        c.Page = -1;
        c.Source = new Rectangle(0, 0, unit, 0);
        c.Dest = new Rectangle(centre.X, centre.Y, w, h);
        c.Rotation = 0;
        c.Tint = new Color((byte)255, (byte)255, (byte)255, alpha);
        c.Version = label.Label!.Version;
        c.Text = label;
    }

    /// <summary>The commands added so far are of objects that can take a tap, or lie under one.</summary>
    public void TakesTaps() => OverlayFrom = Count;

    private ref DrawCommand Next()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    /// <summary>Whether a quad of this centre, size and turn reaches into the rectangle (pixels, top-left origin).</summary>
    public static bool Reaches(RectF area, Vector2 centre, float w, float h, float rotation)
    {
        float hw = w / 2, hh = h / 2;
        // A turned quad is judged by the circle round it.
        if (rotation != 0) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
        return centre.X + hw > area.X && centre.X - hw < area.Right && centre.Y + hh > area.Y && centre.Y - hh < area.Top;
    }

    /// <summary>True when both frames would draw the same pixels.</summary>
    public bool SameAs(DrawList o)
    {
        if (Count != o.Count || CoverFrom != o.CoverFrom || OverlayFrom != o.OverlayFrom || Generation != o.Generation || Viewport != o.Viewport
            || ScreenWidth != o.ScreenWidth || ScreenHeight != o.ScreenHeight
            || Clear.R != o.Clear.R || Clear.G != o.Clear.G || Clear.B != o.Clear.B || Clear.A != o.Clear.A) return false;
        for (int i = CoverFrom; i < Count; i++)
            if (!_items[i].Same(o._items[i])) return false;
        return true;
    }
}
