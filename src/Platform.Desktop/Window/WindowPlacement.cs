using System.Numerics;
using EscapeRoom.Platform.Logging;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Window;

/// <summary>
/// Puts the first window where the player left it, or fitted to the screen, and remembers
/// where it is when the game ends. Fullscreen is a borderless window over the monitor; the
/// windowed size and place from before it are what is remembered.
/// </summary>
internal static class WindowPlacement
{
    private static PixelRect? _windowed;

    /// <summary>Sizes and places the open window; returns whether it should start fullscreen.</summary>
    public static bool Apply(string? stateFolder, Log log)
    {
        var area = WorkArea.Current();
        var state = stateFolder == null ? null : WindowState.Read(stateFolder, log);
        var rect = WindowFit.Restore(state, area, log);
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        _windowed = rect;
        return state?.Fullscreen ?? false;
    }

    /// <summary>Into or out of fullscreen, keeping the windowed size and place to remember.</summary>
    public static void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Writes where the window is now (the windowed place when fullscreen) to the state folder.</summary>
    public static void Remember(string stateFolder, Log log)
    {
        bool fullscreen = IsFullscreen;
        var rect = fullscreen ? _windowed ?? Current() : Current();
        new WindowState(rect.X, rect.Y, rect.Width, rect.Height, fullscreen).Write(stateFolder, log);
    }

    private static PixelRect Current()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new PixelRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
