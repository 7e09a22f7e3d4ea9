namespace EscapeRoom.Platform.Core;

/// <summary>
/// Timestamps through the start of a run, for finding where the time to the first frame goes:
/// with ESCAPE_ROOM_TRACE_START set, each mark is a line on stderr,
/// "start-trace MICROSECONDS THREAD WHAT", the time in microseconds of the system clock (so a
/// launcher can subtract the moment it started the process). Off by default, and then a mark
/// is one test of a flag: nothing is allocated or written.
/// </summary>
public static class StartupTrace
{
    /// <summary>The environment variable that turns the trace on (any value but empty).</summary>
    public const string Variable = "ESCAPE_ROOM_TRACE_START";

    /// <summary>The start of every trace line.</summary>
    public const string Prefix = "start-trace ";

    /// <summary>The mark of a window's first frame on screen, which the start-up bench pairs.</summary>
    public const string FirstFrameShown = "first frame shown";

    /// <summary>True when marks are written.</summary>
    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>Writes the mark when the trace is on; what names the point reached.</summary>
    public static void Mark(string what)
    {
        if (On) Write(what);
    }

    private static void Write(string what)
    {
        long micros = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
        Console.Error.WriteLine($"{Prefix}{micros} {Environment.CurrentManagedThreadId} {what}");
    }
}
