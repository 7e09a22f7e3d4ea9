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
    /// <summary>
    /// True once the program has said it ends the process with Now after its window's run, on a
    /// system where that skips the native teardown: only then may quitting leave a background
    /// parse unfinished. Anything else (a test host, Windows) waits for Skia to be idle.
    /// </summary>
    public static bool EndsAtOnce { get; private set; }

    /// <summary>Called by the program before the run when it will end the process with Now.</summary>
    public static void Promise() => EndsAtOnce = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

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
