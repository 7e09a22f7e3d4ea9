using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Logging;

/// <summary>
/// Writes "time LEVEL message" lines to a text writer (stderr or a log file). A message is one
/// line whatever it carries: a line break or control character in it (a link, a file name, an
/// exception's text) is written escaped, so no part of it can pass for a line of its own.
/// </summary>
public sealed class TextWriterLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public TextWriterLogSink(TextWriter writer) => _writer = writer;

    public void Write(DateTime time, LogLevel level, string message)
    {
        _writer.WriteLine($"{time:yyyy-MM-dd HH:mm:ss.fff} {Log.Name(level)} {OneLine.Escape(message)}");
        _writer.Flush();
    }
}
