namespace EscapeRoom.Platform.Desktop;

/// <summary>Tells, before raylib touches the display, whether a window can be opened at all.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display found; set DISPLAY or use --headless";

    /// <summary>False on Linux (and other X11/Wayland systems) when neither DISPLAY nor WAYLAND_DISPLAY is set.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
