using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Input;

/// <summary>
/// The mouse: a release of the left button is a tap at the release position (the engine's
/// routing decides what it lands on); the pointer turns into a hand over anything tappable.
/// A click too quick for raylib's per-frame state is recovered from raw X11 events where there are any.
/// </summary>
public sealed class PointerInput : IDisposable
{
    private readonly Log _log;
    private readonly MissedClickLedger _ledger = new();
    private X11RawButtons? _raw;
    private bool _listening;
    private MouseCursor _cursor = MouseCursor.Default;

    public PointerInput(Log log) => _log = log;

    /// <summary>Queues this frame's taps: raylib's release, and any click it missed. Needs the window.</summary>
    public void Poll(InputPacer input)
    {
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (released) input.Tap(Raylib.GetMousePosition());
        if (_raw == null) return;
        _raw.Drain(_ledger);
        int missed = _ledger.EndFrame(released, Raylib.IsWindowFocused(), Raylib.IsCursorOnScreen());
        for (int i = 0; i < missed; i++) input.Tap(Raylib.GetMousePosition());
    }

    /// <summary>
    /// Starts reading raw button events, once, when the first frame is shown: their set-up's round
    /// trips to the X server are not the first frame's to wait for. Needs the window.
    /// </summary>
    public void Listen()
    {
        if (_listening) return;
        _listening = true;
        _raw = X11RawButtons.Open(_log);
    }

    /// <summary>Sets the hand cursor when the object under the pointer would take a tap.</summary>
    public void UpdateCursor(GameHost host)
    {
        var scene = host.Scene;
        var wanted = MouseCursor.Default;
        // A full-screen ad takes every tap: the whole card is a link.
        if (host.Services.Ads.Showing != null) wanted = MouseCursor.PointingHand;
        else if (scene != null && TapRouter.HitTest(scene, host.Geometry, Raylib.GetMousePosition()) is { Button: { Tappable: true } })
            wanted = MouseCursor.PointingHand;
        if (wanted == _cursor) return;
        _cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    /// <summary>Stops listening to raw button events.</summary>
    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }
}
