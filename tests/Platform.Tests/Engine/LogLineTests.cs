/*
 * Checks that a log entry stays on one line in a text sink even when its message holds line breaks
 * or control characters. Each test attaches a TextWriterLogSink over a StringWriter to a real Log,
 * logs, and inspects the text that came out.
 */
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Tests.Engine;

/// <summary>Whatever a message carries, the log file and stderr get one line for it.</summary>
public sealed class LogLineTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb", @"a\nb")]
    [InlineData("a\r\n2027-01-01 00:00:00.000 ERROR forged", @"a\r\n2027-01-01 00:00:00.000 ERROR forged")]
    [InlineData("tab\tand bell\a", @"tab\tand bell\u0007")]
    [InlineData("\u001b[31mred", @"\u001b[31mred")]
    [InlineData("next\u0085line\u2028sep\u2029para", @"next\u0085line\u2028sep\u2029para")]
    public void A_message_is_written_on_one_line_with_what_would_break_it_escaped(string message, string expected)
    {
        // A fixed clock makes the whole line comparable: 6 milliseconds must print as .006.
        var log = new Log(() => new DateTime(2027, 1, 2, 3, 4, 5, 6));
        var written = new StringWriter();
        log.AddSink(new TextWriterLogSink(written));
        log.Warn(message);
        log.Error(message);
        Assert.Equal($"2027-01-02 03:04:05.006 WARN {expected}{Environment.NewLine}2027-01-02 03:04:05.006 ERROR {expected}{Environment.NewLine}", written.ToString());
    }

    [Fact]
    public void An_exception_s_text_stays_on_its_entry_s_line()
    {
        var log = new Log();
        var written = new StringWriter();
        log.AddSink(new TextWriterLogSink(written));
        Exception caught;
        // Thrown, not just constructed, because an exception has no stack trace until it is
        // thrown, and the trace supplies the line breaks under test.
        try { throw new InvalidOperationException("broke"); }
        catch (InvalidOperationException e) { caught = e; }
        log.Error($"Script error: {caught}");
        var line = Assert.Single(written.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(@"broke\n   at ", line);
    }
}
