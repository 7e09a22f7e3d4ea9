/*
 * Appends each line's level and message, dropping its time, to one list that also serves as the
 * lock around every access.
 */
namespace EscapeRoom.Platform.Logging;

/// <summary>Keeps lines in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly record struct Entry(LogLevel Level, string Message);

    private readonly List<Entry> _entries = new();

    public IReadOnlyList<Entry> Entries
    {
        // Copies under the lock, so a caller can enumerate the result while other threads write or
        // clear.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(DateTime time, LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new Entry(level, message));
    }

    /// <summary>
    /// Matches the whole message, case-sensitively, not a part of it.
    /// </summary>
    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
