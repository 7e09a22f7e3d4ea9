using System.Runtime.InteropServices;

namespace EscapeRoom.Platform.Desktop.Window;

/// <summary>
/// Loads the system's GL library and Mesa's driver ahead of the window, off its thread. The
/// driver (with LLVM, 13-16 ms to load and relocate) is otherwise loaded by the window's own GL
/// set-up, after the window's thread has waited for the X server; loaded here meanwhile, the
/// set-up finds it in place. Linux with an X display only; where no driver file is found nothing
/// more is loaded and the window loads what it needs as before.
/// </summary>
public static class GraphicsPreload
{
    // Mesa's drivers are one file under many names (the same inode), so loading any one loads the one in use.
    private const string Driver = "swrast_dri.so";

    /// <summary>True when a driver was loaded; safe on any thread, before or while the window opens.</summary>
    public static bool Run()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out _)) return false;
        foreach (var folder in DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), RuntimeInformation.ProcessArchitecture))
        {
            var path = Path.Combine(folder, Driver);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out _)) return true;
        }
        return false;
    }

    /// <summary>Where Mesa looks for its drivers: the folders of LIBGL_DRIVERS_PATH if it is set, else the distributions' usual ones.</summary>
    public static IEnumerable<string> DriverFolders(string? driversPath, Architecture architecture)
    {
        if (!string.IsNullOrEmpty(driversPath))
        {
            foreach (var folder in driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return folder;
            yield break;
        }
        var triple = architecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (triple != null) yield return $"/usr/lib/{triple}/dri";
        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }
}
