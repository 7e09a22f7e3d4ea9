using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Desktop.Input;

/// <summary>
/// The X server's raw button events (XInput2) on the game's own X connection: they arrive one by
/// one, even a press and release that raylib's per-frame button state folds into nothing.
/// Raw events come from the whole screen; the caller decides what belongs to the window.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    /// <summary>
    /// The two event types also serve as bit positions in the selection mask built by
    /// `SelectRawButtons`.
    /// </summary>
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;

    private IntPtr _display;
    /// <summary>
    /// The server assigns this number to the extension at run time, so it is queried in `Open` and
    /// compared with each generic event in `Drain`.
    /// </summary>
    private readonly int _opcode;
    // Raw events carry the physical button; the pointer mapping says which one is "left".
    private readonly byte[] _mapping = new byte[256];
    /// <summary>
    /// Count of valid entries in `_mapping`, as returned by the last `ReadMapping`.
    /// </summary>
    private int _mapped;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    /// <summary>Starts listening, or logs one line and returns null where X11 or XInput 2.1 is missing.</summary>
    public static X11RawButtons? Open(Log log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            log.Info("No X11 here: quick clicks are read from the window system's per-frame state only");
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            log.Info("No X display: quick clicks are read from the window system's per-frame state only");
            return null;
        }
        try
        {
            var display = DisplayCheck.X11Connection();
            if (display == IntPtr.Zero) { log.Warn("Quick clicks: the X display could not be opened"); return null; }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || !HasRawEventsDuringGrabs(display))
            {
                log.Info("No XInput 2.1 on this X server: a click shorter than a frame may be lost");
                return null;
            }
            if (!SelectRawButtons(display, on: true))
            {
                log.Warn("Quick clicks: the X server refused raw button events; a click shorter than a frame may be lost");
                return null;
            }
            log.Info("Quick clicks are read from XInput2 raw button events");
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"No XInput library ({e.Message}): a click shorter than a frame may be lost");
            return null;
        }
    }

    /// <summary>Feeds every left press and release that came in since the last call, without waiting.</summary>
    public void Drain(MissedClickLedger ledger)
    {
        if (_display == IntPtr.Zero) return;
        XEvent ev;
        // `XNextEvent` blocks on an empty queue; asking `XPending` before each read keeps the
        // frame from stalling.
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type == MappingNotify)
            {
                // The user may swap buttons while the game runs; rereading here makes later events
                // in the same queue use the new mapping.
                if (((XMappingEvent*)&ev)->Request == MappingPointer) ReadMapping();
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            // Zero means no event data was fetched, so there is nothing to read or free; after a
            // nonzero result `XFreeEventData` must follow.
            if (XGetEventData(_display, cookie) == 0) continue;
            int type = cookie->EvType;
            // The `or` belongs to the pattern, so `IsLeft` is tested for presses and releases
            // alike.
            if (type is XIRawButtonPress or XIRawButtonRelease && IsLeft(((XIRawEvent*)cookie->Data)->Detail))
            {
                if (type == XIRawButtonPress) ledger.RawPress();
                else ledger.RawRelease();
            }
            XFreeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        // The connection stays for the process; its raw events stop, and those queued are dropped.
        SelectRawButtons(_display, on: false);
        _ = XSync(_display, 1);
        _display = IntPtr.Zero;
    }

    /// <summary>
    /// The mapping is indexed by physical button minus one and holds logical numbers. With a
    /// left-handed mapping of 3, 2, 1, physical button 3 reads entry 2, gets 1 and counts as left,
    /// while physical 1 does not. A button beyond the mapping counts as left only if it is number
    /// 1.
    /// </summary>
    private bool IsLeft(int physical) =>
        physical >= 1 && physical <= _mapped ? _mapping[physical - 1] == 1 : physical == 1;

    private void ReadMapping()
    {
        fixed (byte* map = _mapping) _mapped = XGetPointerMapping(_display, map, _mapping.Length);
    }

    private static bool HasRawEventsDuringGrabs(IntPtr display)
    {
        // From 2.1 raw events reach every listener, also while the window holds the click's grab.
        int major = 2, minor = 2;
        // The call returns 0 on success and overwrites both numbers with the version to use: 2.0
        // fails the test, 2.1 and 2.2 pass.
        return XIQueryVersion(display, ref major, ref minor) == 0 && (major > 2 || minor >= 1);
    }

    /// <summary>
    /// Static because the native error callback has no instance to write to.
    /// </summary>
    private static bool _refused;

    private static bool SelectRawButtons(IntPtr display, bool on)
    {
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        if (on)
        {
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        }
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
        // Xlib's default error handler ends the process; a refusal here must only turn the feature off.
        _refused = false;
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
        // Refusals arrive through the error handler, not these results.
        _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        _ = XSync(display, 0);
        XSetErrorHandler(previous);
        return !_refused;
    }

    /// <summary>
    /// Called from native code, so no exception may leave it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr error)
    {
        _refused = true;
        return 0;
    }

    // XEvent is a union of 24 longs; the cookie and mapping views below sit at its start.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public fixed long Pad[24];
    }

    /// <summary>
    /// Field order and widths must mirror the C struct. On 64-bit, `Serial` starts at byte 8 after
    /// padding, `Extension` at 32, `EvType` at 36 and `Data` at 48.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    /// <summary>
    /// Read in place through the cookie's `Data` pointer, so only the leading fields up to those
    /// needed are declared.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, XEvent* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
