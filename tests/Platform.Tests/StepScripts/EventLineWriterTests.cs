/*
 * Checks that an EventLineWriter puts out whole lines, both when one line is logged inside another
 * and when parallel loops log at once. Each test writes into a StringWriter, then Lines splits the
 * text and parses every piece as JSON. A fixed clock function keeps the time stamps predictable.
 */
using System.Text.Json;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Platform.Tests.StepScripts;

/// <summary>Every event line is one whole JSON object, however lines come: from other threads, or from within another line.</summary>
public sealed class EventLineWriterTests
{
    /// <summary>
    /// Parsing is itself a check: a torn or mixed line throws here, before the asserts see it.
    /// Dropping empty entries removes the piece after the last newline.
    /// </summary>
    private static JsonElement[] Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public void A_line_written_while_another_is_being_written_comes_whole_before_it()
    {
        var output = new StringWriter();
        var events = new EventLineWriter(output, () => 1.23456);
        // The writer is passed in as state, so the static callback can log through it while its
        // own line is half built.
        events.Line("dump", events, static (w, e) =>
        {
            w.WriteString("before", "x");
            e.Log("WARN", "logged from within the dump");
            w.WriteString("after", "y");
        });

        var lines = Lines(output);
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"t\":1.2346,\"event\":\"log\",\"level\":\"WARN\",\"text\":\"logged from within the dump\"}", lines[0].GetRawText());
        Assert.Equal("{\"t\":1.2346,\"event\":\"dump\",\"before\":\"x\",\"after\":\"y\"}", lines[1].GetRawText());
    }

    [Fact]
    public void Lines_from_several_threads_never_interleave()
    {
        var output = new StringWriter();
        // Synchronized guards single calls only, so a line sent in several calls could still mix
        // with others.
        var events = new EventLineWriter(TextWriter.Synchronized(output), () => 0);
        Parallel.For(0, 4, thread =>
        {
            for (int i = 0; i < 5000; i++) events.Log("INFO", $"thread {thread} line {i} " + new string('x', i % 300));
        });

        var lines = Lines(output);
        Assert.Equal(20_000, lines.Length);
        for (int thread = 0; thread < 4; thread++)
        {
            // Order between loop indexes is free; within one it must be kept.
            var own = lines.Select(l => l.GetProperty("text").GetString()!).Where(t => t.StartsWith($"thread {thread} ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, 5000).Select(i => $"thread {thread} line {i} " + new string('x', i % 300)), own);
        }
    }
}
