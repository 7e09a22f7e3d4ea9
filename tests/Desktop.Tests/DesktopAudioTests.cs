/*
 * Drives RaylibAudioBackend against an open audio device, records the monitor of a private sink
 * with SinkRecorder, and judges what was heard by the seconds above a loudness threshold. The
 * tests share an order: skip when recording is unavailable, make the sink, open the backend, start
 * the recorder, then play. Looped music needs repeated Update calls, which Feed makes in place of
 * the game loop, while the one-shot chime is only waited for. The clips' maker functions raise
 * events or sleep, so a test can tell when samples were made as well as what sounded.
 */
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Desktop.Audio;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Plays through the real device (PulseAudio's null sink in CI) and listens to what came out.</summary>
[Collection(QuietSink.Name)]
public sealed class DesktopAudioTests
{
    [SkippableFact]
    public void The_chime_plays_through_the_device_for_about_its_length()
    {
        // Null means recording is possible; otherwise the text is the reason the skipped test
        // reports.
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        var chime = Chime();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var privateSink = PrivateSink.Create();
        using var backend = RaylibAudioBackend.Open(log);
        // Past the skip check a missing device is a failure, not a skip, so the message carries
        // whatever the backend logged while opening.
        Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened: " + string.Join("; ", sink.Entries.Select(e => e.Message)));
        var player = new AudioSource(new GameObject("SEManager"));

        float[] recorded;
        using (var recorder = SinkRecorder.Start(privateSink.Monitor))
        {
            backend.PlayOneShot(player, chime);
            // The recorder has to outlast the chime: 0.7 s beyond its duration leaves room for the
            // device's delay before the first sample and for the tail.
            Thread.Sleep(TimeSpan.FromSeconds(chime.Duration + 0.7));
            recorded = recorder.Stop();
        }

        // Counted, not spanned: on a busy machine the stream can stall and insert silence,
        // which stretches the span but never adds sound. The clip's own count is the measure.
        double heard = SinkRecorder.AudibleSeconds(recorded, SinkRecorder.Rate, 0.02f);
        // Checked before the range, because a chime with nothing above the threshold would give an
        // expected range of 0 to 0, which silence would meet.
        Assert.True(heard > 0, $"the recording of {recorded.Length} samples is silent");
        double expected = SinkRecorder.AudibleSeconds(chime.Samples, chime.SampleRate, 0.02f);
        // Both counts use the threshold 0.02, each at its own sample rate. A chime audible for 1 s
        // must be heard for 0.8 to 1.2 s.
        Assert.InRange(heard, expected * 0.8, expected * 1.2);
    }

    [SkippableFact]
    public void A_loop_still_being_made_never_holds_up_the_frame_and_sounds_once_it_is_ready()
    {
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        const int rate = 44100;
        // A tune that takes 400 ms to make, as a cold start's title music may.
        var made = new ManualResetEventSlim();
        // One second of samples, made only when the function is called. The 441 Hz tone fits 441
        // whole cycles into that second, so the loop's end meets its start without a jump.
        var tune = new SoundClip("SlowTune", rate, rate, () =>
        {
            Thread.Sleep(400);
            // Set only after the sleep, so the event stays unset for at least 400 ms from the
            // moment making begins.
            made.Set();
            return Tone(rate);
        });
        using var privateSink = PrivateSink.Create();
        using var backend = RaylibAudioBackend.Open(new Log());
        Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened");
        var player = new AudioSource(new GameObject("BGMManager")) { Clip = tune, Loop = true, Volume = 1 };

        float[] recorded;
        using (var recorder = SinkRecorder.Start(privateSink.Monitor))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            backend.Play(player);
            var playTook = watch.Elapsed;
            // Had Play called the maker itself, the event would already be set when it returned.
            Assert.False(made.IsSet, "Play waited for the tune to be made");
            // The limit is half the 400 ms of making: loose enough for a busy machine, yet too
            // short for a Play that waits for the whole tune.
            Assert.True(playTook < TimeSpan.FromMilliseconds(200), $"Play took {playTook.TotalMilliseconds:0} ms");
            // The game loop's frames: each feeds the stream, none may wait for the tune.
            while (watch.Elapsed < TimeSpan.FromSeconds(2))
            {
                var frame = System.Diagnostics.Stopwatch.StartNew();
                backend.Update();
                // Timed frame by frame, since one long stall would vanish in an average. The sleep
                // between frames is outside the measured time.
                Assert.True(frame.Elapsed < TimeSpan.FromMilliseconds(200), $"a frame's feed took {frame.Elapsed.TotalMilliseconds:0} ms");
                Thread.Sleep(16);
            }
            recorded = recorder.Stop();
            backend.Stop(player);
        }

        Assert.True(made.IsSet, "the tune was never made");
        // Making takes about 0.4 s of the 2 s loop, which leaves some 1.6 s for sound; asking for
        // 0.5 s allows for slow starts and stalls.
        Assert.True(SinkRecorder.AudibleSeconds(recorded, SinkRecorder.Rate, 0.05f) > 0.5, "the tune was not heard once it was ready");
    }

    [SkippableFact]
    public void A_loop_started_while_making_is_held_plays_silent_and_is_heard_once_released()
    {
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        const int rate = 44100;
        var asked = new ManualResetEventSlim();
        var tune = new SoundClip("HeldTune", rate, rate, () =>
        {
            // Set on entry, so even a making that began and never finished would be noticed.
            asked.Set();
            return Tone(rate);
        });
        using var privateSink = PrivateSink.Create();
        using var backend = RaylibAudioBackend.Open(new Log());
        Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened");
        var player = new AudioSource(new GameObject("BGMManager")) { Clip = tune, Loop = true, Volume = 1 };

        float[] held, released;
        // Must come before Play, or making could begin before the hold takes effect.
        backend.HoldMaking();
        using (var recorder = SinkRecorder.Start(privateSink.Monitor))
        {
            backend.Play(player);
            Feed(backend, TimeSpan.FromMilliseconds(500));
            held = recorder.Stop();
        }
        Assert.False(asked.IsSet, "the tune was made while making was held");
        // A held loop counts as playing although it is silent, so callers asking IsPlaying see the
        // loop as started.
        Assert.True(backend.IsPlaying(player), "the loop did not start while held");

        // A second recording keeps the sound after the release apart from the silence before it,
        // so each can be judged alone.
        using (var recorder = SinkRecorder.Start(privateSink.Monitor))
        {
            backend.ReleaseMaking();
            Feed(backend, TimeSpan.FromSeconds(1.5));
            released = recorder.Stop();
            backend.Stop(player);
        }
        Assert.True(asked.IsSet, "the tune was never made after the release");
        // The tone peaks at 0.5, ten times this threshold, so a leak of the tune into the held
        // stretch would be counted.
        Assert.Equal(0, SinkRecorder.AudibleSeconds(held, SinkRecorder.Rate, 0.05f));
        Assert.True(SinkRecorder.AudibleSeconds(released, SinkRecorder.Rate, 0.05f) > 0.5, "the tune was not heard once released");
    }

    [SkippableFact]
    public void A_tune_in_the_cache_is_heard_read_from_its_entry_and_its_samples_are_never_made()
    {
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        var folder = Directory.CreateTempSubdirectory("er-tune-").FullName;
        try
        {
            var recipes = SoundRecipeReader.Parse("""
                music:
                  Tune: { tempo: 240, peak: 0.5, tracks: [ { name: lead, notes: "A4 C5 E5 A5" } ] }
                """, "test.yaml");
            // The tune as a player's second start finds it: in the cache, from the first start.
            _ = SoundLibrary.Synthesize(recipes, new PcmCache(folder));
            // A new library and a new PcmCache share only the folder with the pair that wrote the
            // entry, so the tune can reach this clip only through the files.
            Assert.True(SoundLibrary.Lazy(recipes, new PcmCache(folder)).TryGet("Tune", out var tune));
            using var privateSink = PrivateSink.Create();
            using var backend = RaylibAudioBackend.Open(new Log());
            Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened");
            var player = new AudioSource(new GameObject("BGMManager")) { Clip = tune, Loop = true, Volume = 1 };

            float[] recorded;
            long allocated;
            using (var recorder = SinkRecorder.Start(privateSink.Monitor))
            {
                backend.Play(player);
                // The first 1.5 s absorb the allocations of starting up, so that the count below
                // covers steady playback alone.
                Feed(backend, TimeSpan.FromSeconds(1.5));
                // Steady frames read the file into the stream's own buffer: nothing is allocated.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 30; i++)
                {
                    backend.Update();
                    Thread.Sleep(16);
                }
                // Read before recorder.Stop, whose own allocations would count. The counter is
                // this thread's alone, so work on other threads does not disturb it.
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                recorded = recorder.Stop();
                backend.Stop(player);
            }

            Assert.True(SinkRecorder.AudibleSeconds(recorded, SinkRecorder.Rate, 0.05f) > 0.5, "the cached tune was not heard");
            Assert.Equal(0, allocated);
            // Asked last, after playback, because the clip would be ready by now if playing had
            // needed its samples in memory.
            Assert.False(tune.IsReady, "the tune's samples were made whole to play it");
        }
        finally
        {
            // The using declarations belong to the try block, so the backend is disposed before
            // this runs and no longer plays from the folder being deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loop_started_while_the_device_opens_elsewhere_is_heard_once_it_is_open_unless_stopped_first(bool stoppedFirst)
    {
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        const int rate = 44100;
        using var privateSink = PrivateSink.Create();
        // Constructed rather than opened through Open, which leaves the device for OpenDevice and
        // DeviceOpened below.
        using var backend = new RaylibAudioBackend(new Log());
        var player = new AudioSource(new GameObject("BGMManager")) { Clip = new SoundClip("EarlyTune", rate, rate, () => Tone(rate)), Loop = true, Volume = 1 };
        // As the window's run has it: the scene starts its tune before the device is open.
        backend.WaitForDevice();
        backend.Play(player);
        Assert.True(backend.IsPlaying(player), "a loop kept for the device does not count as playing");
        if (stoppedFirst)
        {
            // Stopping has to drop the loop kept for later, or it would start by itself when the
            // device is handed over.
            backend.Stop(player);
            Assert.False(backend.IsPlaying(player), "a loop stopped before the device opened still counts as playing");
        }
        // Opened on another thread, handed over on the playing one.
        Task.Run(backend.OpenDevice).Wait();

        float[] recorded;
        using (var recorder = SinkRecorder.Start(privateSink.Monitor))
        {
            // Called inside the recording and on the thread that called Play, so the kept loop's
            // start is captured from its first sound.
            backend.DeviceOpened();
            Feed(backend, TimeSpan.FromSeconds(1.5));
            recorded = recorder.Stop();
        }
        Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened");
        // The loop left alone is still playing, and the one stopped early has not come back.
        Assert.Equal(!stoppedFirst, backend.IsPlaying(player));
        double heard = SinkRecorder.AudibleSeconds(recorded, SinkRecorder.Rate, 0.05f);
        if (stoppedFirst) Assert.Equal(0, heard);
        else Assert.True(heard > 0.5, $"the loop started before the device opened was heard for {heard:0.00} s");
        backend.Stop(player);
    }

    // A second of 441 Hz at half scale.
    private static float[] Tone(int rate) => Enumerable.Range(0, rate).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 441 * i / rate))).ToArray();

    // The game loop's part: frames that feed the streams.
    private static void Feed(RaylibAudioBackend backend, TimeSpan length)
    {
        // Measured by the clock rather than by a frame count, because each sleep may run over 16
        // ms; 500 ms gives at most about 31 frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < length)
        {
            backend.Update();
            Thread.Sleep(16);
        }
    }

    /// <summary>The game's own success chime, synthesised from the shipped recipes.</summary>
    private static SoundClip Chime()
    {
        // A missing recipe fails here by name instead of as a null clip later in the test.
        Assert.True(SoundLibrary.Load(Path.Combine(Repo.Content, "sounds.yaml")).TryGet("Pinpon", out var chime), "no Pinpon in the recipes");
        return chime;
    }
}
