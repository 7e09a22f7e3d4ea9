using System.Runtime.InteropServices;

namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// Tells, before raylib touches the display, whether a window can be opened at all: raylib
/// crashes the process when its window system cannot start, so that must never be tried.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display found; set DISPLAY or use --headless";

    /// <summary>False on Linux and the BSDs when no display variable is set, or DISPLAY names an X server that can't be reached.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x11)) return CanOpenX11();
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    // The probe's connection stays open for the life of the process: closing it just before
    // the window opens its own made the window's GL set-up crash now and then (about one start
    // in six on a busy machine, null GL functions in raylib's first texture).
    private static IntPtr _probe;

    private static bool CanOpenX11() => X11Connection() != IntPtr.Zero;

    /// <summary>
    /// The game's one X connection of its own besides the window's (the probe's, kept open), for
    /// the work area and raw buttons; zero without DISPLAY, Xlib or a reachable server. Window thread only.
    /// </summary>
    internal static IntPtr X11Connection()
    {
        if (_probe != IntPtr.Zero || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return _probe;
        try
        {
            _probe = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window system could not start either.
        }
        return _probe;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
