namespace EscapeRoom.Platform.Logging;

/// <summary>
/// The game's one log: plain lines "time LEVEL message" fanned out to its sinks.
/// Thread-safe, since ad callbacks and file I/O may log from other threads.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();

    public Log(Func<DateTime>? now = null) => _now = now ?? (() => DateTime.Now);

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warn, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var time = _now();
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(time, level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }

    /// <summary>The level's name as it stands in a log line.</summary>
    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        _ => "ERROR",
    };

    /// <summary>Parses INFO/WARN/ERROR (any case); false for anything else.</summary>
    public static bool TryParse(string text, out LogLevel level)
    {
        switch (text.Trim().ToUpperInvariant())
        {
            case "INFO": level = LogLevel.Info; return true;
            case "WARN": case "WARNING": level = LogLevel.Warn; return true;
            case "ERROR": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    /// <summary>A log that writes nowhere, for code paths that need one before wiring.</summary>
    public static Log Null() => new();
}
