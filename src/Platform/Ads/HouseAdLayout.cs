using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Ads;

/// <summary>Where the house ads stand in the 9:16 frame (pixels, y down), for drawing and for taps alike.</summary>
public static class HouseAdLayout
{
    /// <summary>The frame width at which one banner unit is one pixel.</summary>
    public const float ReferenceFrameWidth = 540f;

    /// <summary>The close button (or countdown) of a full-screen card: a square in the top-right corner.</summary>
    public static RectF CloseButton(RectF frame)
    {
        float side = frame.Width * 0.12f, margin = frame.Width * 0.03f;
        return new RectF(frame.X + frame.Width - margin - side, frame.Y + margin, side, side);
    }

    /// <summary>A banner's strip: centred, at the top or bottom edge of the frame.</summary>
    public static RectF Banner(RectF frame, AdSize size, AdPosition position)
    {
        float scale = frame.Width / ReferenceFrameWidth;
        float w = size.Width * scale, h = size.Height * scale;
        float x = frame.X + (frame.Width - w) / 2;
        float y = position == AdPosition.Top ? frame.Y : frame.Y + frame.Height - h;
        return new RectF(x, y, w, h);
    }
}
