using System.Runtime.InteropServices;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Window;

/// <summary>
/// The part of the current monitor windows may use (without panels, docks and the taskbar): the
/// window manager's _NET_WORKAREA on X11 where it gives one, the monitor's work rectangle on
/// Windows, else the whole monitor as raylib sees it. Needs the window to be open.
/// </summary>
internal static unsafe partial class WorkArea
{
    public static PixelRect Current()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var position = Raylib.GetMonitorPosition(monitor);
        var whole = new PixelRect((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (Windows() is { } work && work.Width > 100 && work.Height > 100) return work;
        if (X11() is { } area)
        {
            // _NET_WORKAREA spans every monitor; keep the part on this one.
            int x0 = Math.Max(area.X, whole.X), y0 = Math.Max(area.Y, whole.Y);
            int x1 = Math.Min(area.X + area.Width, whole.X + whole.Width), y1 = Math.Min(area.Y + area.Height, whole.Y + whole.Height);
            if (x1 - x0 > 100 && y1 - y0 > 100) return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        return whole;
    }

    private static PixelRect? X11()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = DisplayCheck.X11Connection();
            if (display == IntPtr.Zero) return null;
            var atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == IntPtr.Zero) return null;
            const int XaCardinal = 6;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                out _, out int format, out var count, out _, out var data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                if (format != 32 || count < 4) return null;
                // Format-32 properties come as C longs.
                var v = (nint*)data;
                return new PixelRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
            }
            finally { _ = XFree(data); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The work rectangle of the monitor the window is on (or nearest to), in the same pixels as raylib's monitor sizes.
    private static PixelRect? Windows()
    {
        if (!OperatingSystem.IsWindows()) return null;
        const int MonitorDefaultToNearest = 2;
        var monitor = MonitorFromWindow((IntPtr)Raylib.GetWindowHandle(), MonitorDefaultToNearest);
        if (monitor == IntPtr.Zero) return null;
        var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
        if (GetMonitorInfoW(monitor, ref info) == 0) return null;
        var w = info.Work;
        return new PixelRect(w.Left, w.Top, w.Right - w.Left, w.Bottom - w.Top);
    }

    private struct Rect { public int Left, Top, Right, Bottom; }

    private struct MonitorInfo { public int Size; public Rect Monitor, Work; public int Flags; }

    [LibraryImport("user32.dll")] private static partial IntPtr MonitorFromWindow(IntPtr window, int flags);
    [LibraryImport("user32.dll")] private static partial int GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);

    [LibraryImport("libX11.so.6")] private static partial nint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);

    /// <summary>
    /// Native longs, window ids and atoms are pointer-sized on these Unix systems, hence nint and
    /// nuint.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}
