namespace EscapeRoom.Platform.Logging;

/// <summary>Writes "time LEVEL message" lines to a text writer (stderr or a log file).</summary>
public sealed class TextWriterLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public TextWriterLogSink(TextWriter writer) => _writer = writer;

    public void Write(DateTime time, LogLevel level, string message)
    {
        _writer.WriteLine($"{time:yyyy-MM-dd HH:mm:ss.fff} {Log.Name(level)} {message}");
        _writer.Flush();
    }
}
