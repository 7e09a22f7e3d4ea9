using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Input;

/// <summary>
/// The mouse: a release of the left button is a tap at the release position (the engine's
/// routing decides what it lands on); the pointer turns into a hand over anything tappable.
/// </summary>
public sealed class PointerInput
{
    private MouseCursor _cursor = MouseCursor.Default;

    /// <summary>Queues this frame's tap, if the button was released.</summary>
    public void Poll(GameHost host)
    {
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) host.QueueTap(Raylib.GetMousePosition());
    }

    /// <summary>Sets the hand cursor when the object under the pointer would take a tap.</summary>
    public void UpdateCursor(GameHost host)
    {
        var scene = host.Scene;
        var wanted = MouseCursor.Default;
        if (scene != null && TapRouter.HitTest(scene, host.Geometry, Raylib.GetMousePosition()) is { Button: { Tappable: true } })
            wanted = MouseCursor.PointingHand;
        if (wanted == _cursor) return;
        _cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }
}
