using System.Numerics;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>How many pixels a picture or label of a size in units is rasterised at.</summary>
internal static class PixelSizes
{
    /// <summary>
    /// The longest side a picture or label is rasterised at; larger ones are drawn scaled up
    /// from this, since a bitmap past it cannot be allocated or uploaded on many devices.
    /// </summary>
    public const int MaxPixelSide = 4096;

    public static (int W, int H) Of(Vector2 size, float unit)
    {
        unit = CappedUnit(size, unit);
        return (Math.Clamp((int)MathF.Round(MathF.Abs(size.X) * unit), 1, MaxPixelSide), Math.Clamp((int)MathF.Round(MathF.Abs(size.Y) * unit), 1, MaxPixelSide));
    }

    /// <summary>Pixels per unit for a thing of this size, lowered so its longer side fits MaxPixelSide.</summary>
    public static float CappedUnit(Vector2 size, float unit)
    {
        float side = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * unit;
        return side > MaxPixelSide ? unit * (MaxPixelSide / side) : unit;
    }
}
