using System.Numerics;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Holds back rasterising anew while the display scale is still changing (a window being
/// resized): due only once a new scale has stood still for the delay.
/// </summary>
internal sealed class RescaleHold
{
    /// <summary>How long the scale must hold still (seconds); meanwhile the old pictures are stretched.</summary>
    public const double Delay = 0.25;

    private Vector2 _pending;
    private double _since;

    /// <summary>Forgets any change under way: the pictures were just made at this scale.</summary>
    public void Reset(Vector2 scale) => _pending = scale;

    /// <summary>True when the pictures, made at prepared, should be made anew for scale; now is real time in seconds.</summary>
    public bool Due(Vector2 scale, Vector2 prepared, double now)
    {
        if (scale == prepared) return false;
        if (scale != _pending)
        {
            _pending = scale;
            _since = now;
            return false;
        }
        return now - _since >= Delay;
    }
}
