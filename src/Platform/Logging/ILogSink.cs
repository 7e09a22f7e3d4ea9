namespace EscapeRoom.Platform.Logging;

/// <summary>Receives every log line that passes the logger's level filter.</summary>
public interface ILogSink
{
    void Write(DateTime time, LogLevel level, string message);
}
