using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Logging;

/// <summary>Keeps lines in memory so tests can read what was logged: every line, or with a capacity the last that many.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly record struct Entry(LogLevel Level, string Message);

    private readonly BoundedHistory<Entry> _entries;

    public MemoryLogSink() : this(int.MaxValue) { }

    /// <param name="capacity">The most lines kept; older ones go first.</param>
    public MemoryLogSink(int capacity) => _entries = new BoundedHistory<Entry>(capacity);

    public IReadOnlyList<Entry> Entries
    {
        get { lock (_entries) return [.. _entries]; }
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
