namespace EscapeRoom.Platform.Desktop.Window;

/// <summary>A rectangle of the desktop in pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Where the first window goes when the player has none remembered: portrait, and on the screen.</summary>
public static class WindowFit
{
    /// <summary>The share of the work area the first window may take.</summary>
    public const float Share = 0.9f;

    /// <summary>The largest 9:16 size within 90 % of the work area, centred in it.</summary>
    public static PixelRect First(PixelRect workArea)
    {
        float maxW = workArea.Width * Share, maxH = workArea.Height * Share;
        int h = Math.Max(16, (int)MathF.Floor(MathF.Min(maxH, maxW * 16f / 9f)));
        int w = Math.Max(9, (int)MathF.Floor(h * 9f / 16f));
        return new PixelRect(workArea.X + (workArea.Width - w) / 2, workArea.Y + (workArea.Height - h) / 2, w, h);
    }

    /// <summary>True when enough of the window, title bar included, is on the work area to be grabbed and moved back.</summary>
    public static bool Reachable(PixelRect window, PixelRect workArea)
    {
        int left = Math.Max(window.X, workArea.X), right = Math.Min(window.X + window.Width, workArea.X + workArea.Width);
        int top = Math.Max(window.Y, workArea.Y), bottom = Math.Min(window.Y + window.Height, workArea.Y + workArea.Height);
        return right - left >= 100 && bottom - top >= 50 && window.Y >= workArea.Y && window.Y < workArea.Y + workArea.Height - 50;
    }
}
