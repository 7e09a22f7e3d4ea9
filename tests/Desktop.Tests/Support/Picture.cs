using SkiaSharp;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>A decoded PNG with the few questions the screenshot tests ask of it.</summary>
public sealed class Picture
{
    private readonly SKBitmap _bitmap;

    private Picture(SKBitmap bitmap) => _bitmap = bitmap;

    /// <summary>
    /// A null from the decoder becomes an exception here, so a Picture always holds a bitmap.
    /// </summary>
    public static Picture Load(string path) =>
        new(SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a readable PNG"));

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public SKColor At(int x, int y) => _bitmap.GetPixel(x, y);

    public static bool Same(SKColor a, SKColor b) => a.Red == b.Red && a.Green == b.Green && a.Blue == b.Blue;

    /// <summary>Pixels of the rectangle (x0..x1, y0..y1 exclusive) that are not the given colour.</summary>
    public int CountOther(int x0, int y0, int x1, int y1, SKColor colour)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (!Same(At(x, y), colour)) n++;
        return n;
    }

    /// <summary>Pixels of the rectangle (x0..x1, y0..y1 exclusive) that are the given colour.</summary>
    public int Count(int x0, int y0, int x1, int y1, SKColor colour) =>
        (Math.Min(Width, x1) - Math.Max(0, x0)) * (Math.Min(Height, y1) - Math.Max(0, y0)) - CountOther(x0, y0, x1, y1, colour);

    /// <summary>Light pixels (every channel above 180): words in cream or white on the game's dark art.</summary>
    public int CountLight(int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (At(x, y) is { Red: > 180, Green: > 180, Blue: > 180 }) n++;
        return n;
    }

    /// <summary>Light pixels where the title banner's ad name stands (right of its clock, bottom of a 9:16 frame filling the picture).</summary>
    public int BannerWords() => CountLight(Width * 18 / 100, Height * 955 / 1000, Width * 75 / 100, Height * 985 / 1000);

    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<uint>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = At(x, y);
                // Packs the channels into one number, so (255, 0, 255) becomes 0xFF00FF and equal
                // colours collapse in the set.
                set.Add((uint)(c.Red << 16 | c.Green << 8 | c.Blue));
            }
        return set.Count;
    }

    public double MeanBrightness(int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = At(x, y);
                sum += (c.Red + c.Green + c.Blue) / 3.0;
            }
        // The floor of 1 makes an empty rectangle give 0 rather than NaN.
        return sum / Math.Max(1, (x1 - x0) * (y1 - y0));
    }
}
