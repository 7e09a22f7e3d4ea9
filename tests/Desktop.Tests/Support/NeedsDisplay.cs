using EscapeRoom.Platform.Desktop;

namespace EscapeRoom.Desktop.Tests.Support;

public static class NeedsDisplay
{
    /// <summary>Skips the test when no window can be opened here at all.</summary>
    public static void Check() =>
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run the tests under xvfb-run -a)");
}
