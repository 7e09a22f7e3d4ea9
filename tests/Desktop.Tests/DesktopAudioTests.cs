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
        var unavailable = SinkRecorder.Unavailable();
        Skip.If(unavailable != null, unavailable);
        var chime = Chime();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var privateSink = PrivateSink.Create();
        using var backend = RaylibAudioBackend.Open(log);
        Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened: " + string.Join("; ", sink.Entries.Select(e => e.Message)));
        var player = new AudioSource(new GameObject("SEManager"));

        float[] recorded;
        using (var recorder = SinkRecorder.Start(privateSink.Monitor))
        {
            backend.PlayOneShot(player, chime);
            Thread.Sleep(TimeSpan.FromSeconds(chime.Duration + 0.7));
            recorded = recorder.Stop();
        }

        // Counted, not spanned: on a busy machine the stream can stall and insert silence,
        // which stretches the span but never adds sound. The clip's own count is the measure.
        double heard = AudibleSeconds(recorded, SinkRecorder.Rate, 0.02f);
        Assert.True(heard > 0, $"the recording of {recorded.Length} samples is silent");
        double expected = AudibleSeconds(chime.Samples, chime.SampleRate, 0.02f);
        Assert.InRange(heard, expected * 0.8, expected * 1.2);
    }

    /// <summary>The game's own success chime, synthesised from the shipped recipes.</summary>
    private static SoundClip Chime()
    {
        Assert.True(SoundLibrary.Load(Path.Combine(Repo.Content, "sounds.yaml")).TryGet("Pinpon", out var chime), "no Pinpon in the recipes");
        return chime;
    }

    /// <summary>Seconds covered by 10 ms windows whose peak passes the threshold.</summary>
    private static double AudibleSeconds(float[] samples, int rate, float threshold)
    {
        int window = rate / 100, loud = 0;
        for (int start = 0; start < samples.Length; start += window)
        {
            float peak = 0;
            for (int i = start; i < Math.Min(samples.Length, start + window); i++) peak = Math.Max(peak, Math.Abs(samples[i]));
            if (peak > threshold) loud++;
        }
        return loud / 100.0;
    }
}
