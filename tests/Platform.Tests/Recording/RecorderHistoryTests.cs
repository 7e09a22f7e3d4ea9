/*
 * Checks that the histories kept by the headless recorders are bounded while their listeners still
 * hear of every item. The first test drives BoundedHistory directly at counts around its capacity.
 * The others push more sounds, log lines and links than the limits allow, then compare what is
 * kept with what was told or written out. Expected values derive from the limit constants, so a
 * changed limit needs no change here.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.StepScripts;
using EscapeRoom.Platform.Timing;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Recording;

/// <summary>
/// The headless recorders keep the last plays, links and log lines, never all of them: a soak
/// of millions of sounds once held every one. What streams out (events, the output lines) still
/// sees every one.
/// </summary>
public sealed class RecorderHistoryTests : IDisposable
{
    /// <summary>
    /// The smallest scene that gives the game something to start; its content plays no part in the
    /// checks.
    /// </summary>
    private readonly Fixture _fixture = new(("T", """
        scene: T
        objects:
          - name: A
        """));

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 7 })]
    [InlineData(3, new[] { 0, 2, 3, 4, 20 })]
    [InlineData(16, new[] { 15, 16, 17, 100 })]
    [InlineData(20, new[] { 16, 17, 20, 21, 65 })]      // grows from 16 to 20, then wraps
    [InlineData(40, new[] { 33, 40, 41, 127 })]
    public void A_bounded_history_holds_the_last_items_in_the_order_they_came(int capacity, int[] counts)
    {
        // The counts lie below, at and past the capacity. With capacity 3 and count 20 the history
        // must hold 17, 18, 19 and report 17 dropped.
        foreach (int count in counts)
        {
            var history = new BoundedHistory<int>(capacity);
            for (int i = 0; i < count; i++) history.Add(i);
            var expected = Enumerable.Range(0, count).TakeLast(capacity).ToArray();
            Assert.Equal(expected, history);
            Assert.Equal(expected, Enumerable.Range(0, history.Count).Select(i => history[i]));
            Assert.Equal(Math.Max(0, count - capacity), history.Dropped);
            // The bound is the number of items held, not the capacity: an empty history must
            // refuse even index 0.
            Assert.Throws<ArgumentOutOfRangeException>(() => history[history.Count]);

            // Cleared mid-way, it starts again from what comes next.
            history.Clear();
            Assert.Empty(history);
            // Two more than fit, so the history must wrap again after Clear: capacity 3 gets 1000
            // to 1004 and keeps 1002 to 1004.
            for (int i = 0; i < capacity + 2; i++) history.Add(1000 + i);
            Assert.Equal(Enumerable.Range(1000, capacity + 2).TakeLast(capacity), history);
        }
    }

    [Fact]
    public void The_sound_recorder_keeps_its_last_plays_and_tells_of_every_one()
    {
        var clock = new GameClock();
        var audio = new RecordingAudioBackend(clock);
        var speaker = new AudioSource(new GameObject("Speaker"));
        int told = 0;
        audio.OnPlayed += _ => told++;
        // Two and a half times the limit, so the history overflows more than once and ends partway
        // through a round. Multiplying first keeps the half.
        int plays = RecordingAudioBackend.HistoryLimit * 5 / 2;
        for (int i = 0; i < plays; i++) audio.PlayOneShot(speaker, new SoundClip(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new float[1], 44100));
        audio.PlayOneShot(speaker, new SoundClip("Beep", new float[1], 44100));

        Assert.Equal(plays + 1, told);
        Assert.Equal(RecordingAudioBackend.HistoryLimit, audio.History.Count);
        // Clips are named by their index, so the oldest name shows how many were dropped. With a
        // limit of 100 there would be 250 plays plus the beep, 151 dropped, and "151" the oldest
        // left.
        Assert.Equal((plays - RecordingAudioBackend.HistoryLimit + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), audio.History[0].Clip);
        Assert.Equal(("Beep", "Speaker"), (audio.History[^1].Clip, audio.History[^1].Player));
    }

    [Fact]
    public void A_long_headless_run_keeps_its_last_log_lines_and_links_and_writes_every_one_out()
    {
        var game = _fixture.Start("T");
        var output = new StringWriter();
        // The player is what writes the output lines: made, it listens.
        _ = new ScriptPlayer(game, output);
        // Past the limit by 500, so the kept list must have dropped its oldest lines.
        int lines = HeadlessGame.LogLimit + 500;
        for (int i = 0; i < lines; i++) game.Log.Info($"line {i}");
        int links = RecordingLinkOpener.HistoryLimit + 500;
        for (int i = 0; i < links; i++) game.Links.Open($"https://example.com/{i}");

        var kept = game.LogSink.Entries;
        Assert.Equal(HeadlessGame.LogLimit, kept.Count);
        Assert.Equal($"line {lines - 1}", kept[^1].Message);
        Assert.Equal(RecordingLinkOpener.HistoryLimit, game.Links.Opened.Count);
        Assert.Equal($"https://example.com/{links - 1}", game.Links.Opened[^1]);

        var written = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An exact count: each line is written once, and opening links must add no log events of
        // its own.
        Assert.Equal(lines, written.Count(l => l.Contains("\"event\":\"log\"", StringComparison.Ordinal)));
        Assert.Equal(links, written.Count(l => l.Contains("\"event\":\"link\"", StringComparison.Ordinal)));
    }
}
