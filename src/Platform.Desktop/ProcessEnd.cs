using System.Runtime.InteropServices;

namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// Ends the process once the window's run is over. By then every save has been made durable as
/// it happened, the cache entries begun have been written (DesktopSession.Quit) and the log is
/// flushed here; what the runtime's exit would still do is tear down the native libraries
/// (Skia, GL, the audio device), which can take over a second and gains nothing. On Unix the
/// process ends at once, past that teardown; elsewhere it ends as usual. The log file flushes
/// every line as it is written.
/// </summary>
public static class ProcessEnd
{
    /// <summary>Flushes standard output and error, then ends the process with the code (on Unix; elsewhere returns it).</summary>
    public static int Now(int exitCode)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                if (OperatingSystem.IsLinux()) Glibc._exit(exitCode);
                else Libc._exit(exitCode);
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
        return exitCode;
    }

    private static class Glibc
    {
        [DllImport("libc.so.6")] public static extern void _exit(int status);
    }

    private static class Libc
    {
        [DllImport("libc")] public static extern void _exit(int status);
    }
}
