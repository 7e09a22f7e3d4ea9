using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Desktop.Audio;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Plays through the real device (PulseAudio's null sink in CI) and listens to what came out.</summary>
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
        using var backend = RaylibAudioBackend.Open(log);
        Assert.True(backend.HasDevice, "a PulseAudio server runs, yet no audio device opened: " + string.Join("; ", sink.Entries.Select(e => e.Message)));
        var player = new AudioSource(new GameObject("SEManager"));

        float[] recorded;
        using (var recorder = SinkRecorder.Start())
        {
            backend.PlayOneShot(player, chime);
            Thread.Sleep(TimeSpan.FromSeconds(chime.Duration + 0.7));
            recorded = recorder.Stop();
        }

        var (first, last) = Audible(recorded, 0.02f);
        Assert.True(first >= 0, $"the recording of {recorded.Length} samples is silent");
        double heard = (last - first) / (double)SinkRecorder.Rate;
        Assert.InRange(heard, chime.Duration * 0.8, chime.Duration * 1.2);
    }

    /// <summary>The game's own success chime, synthesised from the shipped recipes.</summary>
    private static SoundClip Chime()
    {
        Assert.True(SoundLibrary.Load(Path.Combine(Repo.Content, "sounds.yaml")).TryGet("Pinpon", out var chime), "no Pinpon in the recipes");
        return chime;
    }

    private static (int First, int Last) Audible(float[] samples, float threshold)
    {
        int first = Array.FindIndex(samples, s => Math.Abs(s) > threshold);
        int last = Array.FindLastIndex(samples, s => Math.Abs(s) > threshold);
        return (first, last);
    }
}
