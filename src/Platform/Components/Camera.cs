using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Components;

/// <summary>An orthographic camera: half the visible height in world units, and its viewport in screen fractions.</summary>
public sealed class Camera
{
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Viewport (x, y, width, height) in fractions of the screen, (0, 0) at the lower left.</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);
}
