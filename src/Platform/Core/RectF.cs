namespace EscapeRoom.Platform.Core;

/// <summary>An axis-aligned rectangle: X, Y of its lower-left corner, then its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;

    public bool Contains(float x, float y) => x >= X && x <= Right && y >= Y && y <= Top;

    public bool Overlaps(RectF other) => X < other.Right && other.X < Right && Y < other.Top && other.Y < Top;

    /// <summary>A rectangle of the given size centred on (cx, cy).</summary>
    public static RectF Centered(float cx, float cy, float width, float height) => new(cx - width / 2, cy - height / 2, width, height);
}
