namespace EscapeRoom.Platform.Timing;

/// <summary>
/// Game time in seconds: one clock per game, advanced only by its host, one frame step at a
/// time (real frame time on the desktop, exact steps headless). Delayed calls, the sound
/// recorder and the ad network read it; nothing reads a static clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>
    /// The step of one frame wherever time is exact rather than real: the headless host, a
    /// script replayed in the window, screenshot runs, and the frame after a slow one.
    /// </summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Seconds of game time since the clock was made.</summary>
    public double Now { get; private set; }

    /// <summary>Moves time on by one frame's step; a negative step counts as none.</summary>
    internal void Advance(double seconds) => Now += Math.Max(0, seconds);
}
