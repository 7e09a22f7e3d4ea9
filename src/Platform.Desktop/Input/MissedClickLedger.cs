namespace EscapeRoom.Platform.Desktop.Input;

/// <summary>
/// Finds the left clicks raylib never reported: the window system's raw button events are
/// counted against raylib's per-frame releases. The two streams are read at different moments
/// of a frame, so either may be one frame ahead; a raw release still unmatched a frame after
/// it came in was missed (press and release fell into one raylib poll).
/// </summary>
public sealed class MissedClickLedger
{
    private bool _down;
    private int _rawThisFrame;
    private int _rawWaiting;
    private bool _raylibWaiting;

    /// <summary>A raw left-button press.</summary>
    public void RawPress() => _down = true;

    /// <summary>A raw left-button release; one without a press seen first (it began before we listened) is not a click.</summary>
    public void RawRelease()
    {
        if (!_down) return;
        _down = false;
        _rawThisFrame++;
    }

    /// <summary>
    /// Closes the frame: raylibReleased is raylib's left release this frame. Returns how many
    /// taps were missed; none when the window lacks focus or the pointer is outside it, since
    /// the raw events come from the whole screen.
    /// </summary>
    public int EndFrame(bool raylibReleased, bool focused, bool pointerInside)
    {
        int raw = _rawThisFrame;
        _rawThisFrame = 0;
        // Oldest first: a release left from last frame is matched before this frame's own.
        if (raylibReleased && _rawWaiting > 0) { _rawWaiting--; raylibReleased = false; }
        if (_raylibWaiting && raw > 0) { raw--; _raylibWaiting = false; }
        if (raylibReleased && raw > 0) { raw--; raylibReleased = false; }
        int missed = _rawWaiting;
        _rawWaiting = raw;
        _raylibWaiting = raylibReleased;
        return focused && pointerInside ? missed : 0;
    }
}
