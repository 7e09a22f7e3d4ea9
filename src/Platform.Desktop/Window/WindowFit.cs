using EscapeRoom.Platform.Logging;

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
        // In 64 bits: a remembered X near int.MaxValue plus the width wrapped round to "on screen".
        if (window.Width is < 1 or > WindowState.MaxSide || window.Height is < 1 or > WindowState.MaxSide) return false;
        long left = Math.Max(window.X, workArea.X), right = Math.Min((long)window.X + window.Width, (long)workArea.X + workArea.Width);
        long top = Math.Max(window.Y, workArea.Y), bottom = Math.Min((long)window.Y + window.Height, (long)workArea.Y + workArea.Height);
        return right - left >= 100 && bottom - top >= 50 && window.Y >= workArea.Y && window.Y < (long)workArea.Y + workArea.Height - 50;
    }

    /// <summary>The remembered window when it is reachable on the work area, else the first window's place (with a WARN when one was remembered).</summary>
    public static PixelRect Restore(WindowState? state, PixelRect workArea, Log log)
    {
        if (state == null) return First(workArea);
        var remembered = new PixelRect(state.X, state.Y, state.Width, state.Height);
        if (Reachable(remembered, workArea)) return remembered;
        log.Warn($"Window state '{WindowState.FileName}' ignored: the window ({state.Width}x{state.Height} at {state.X},{state.Y}) is off the screen; the window opens fitted to the screen");
        return First(workArea);
    }
}
