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

    private static bool CanOpenX11()
    {
        try
        {
            if (_probe != IntPtr.Zero) return true;
            _probe = XOpenDisplay(IntPtr.Zero);
            return _probe != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no Xlib: the window system could not start either
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
