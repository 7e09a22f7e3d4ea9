using System.Runtime.InteropServices;
using System.Text;

namespace EscapeRoom;

/// <summary>
/// Standard output and error of the Windows release, which is a window program (no console of
/// its own opens behind the game): a run from a terminal (--check, --headless, --version) writes
/// into that terminal, and redirected output is UTF-8 like on the other systems, not the console's
/// code page, which turns every non-Latin letter of a log line into '?'.
/// </summary>
internal static partial class WindowsConsole
{
    /// <summary>Call first thing, before anything writes to the console. Does nothing elsewhere.</summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Without a handle of its own (started from a terminal, not redirected), borrow the terminal's.
        if (!HasHandle(StdOutput) && !HasHandle(StdError)) _ = AttachConsole(AttachParentProcess);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        if (Console.IsOutputRedirected) Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
        if (Console.IsErrorRedirected) Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
    }

    private const int StdOutput = -11, StdError = -12, AttachParentProcess = -1;

    private static bool HasHandle(int which)
    {
        var handle = GetStdHandle(which);
        return handle != IntPtr.Zero && handle != new IntPtr(-1);
    }

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial int AttachConsole(int processId);
}
