using System.Diagnostics;
using EscapeRoom.Platform.Audio.Synthesis;
using Xunit.Abstractions;

namespace EscapeRoom.Platform.Tests.Audio;

[CollectionDefinition(nameof(SynthesisTimingTests), DisableParallelization = true)]
public sealed class SynthesisTimingCollection;

/// <summary>Runs alone, so other tests' threads don't slow what it measures.</summary>
[Collection(nameof(SynthesisTimingTests))]
public class SynthesisTimingTests(ITestOutputHelper output)
{
    [Fact]
    public void The_whole_library_synthesises_at_start_up_in_well_under_a_second()
    {
        var times = new List<double>();
        for (var run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            var bank = SoundLibrary.Synthesize(SoundRecipeReader.ReadFile(GameSounds.Path));
            times.Add(watch.Elapsed.TotalMilliseconds);
            Assert.Contains("Music", bank.Names);
        }
        output.WriteLine($"read and synthesise: {string.Join(", ", times.Select(t => $"{t:0} ms"))}");
        // Generous: shared test machines are slow and noisy. About 200 ms on a first run, 50 ms after, on the dev machine.
        Assert.True(times.Min() < 1000, $"took {times.Min():0} ms at best");
    }

    [Fact]
    public void A_game_tune_is_made_holding_its_loop_and_one_batch_of_chords_not_every_chord_at_once()
    {
        var recipe = SoundRecipeReader.ReadFile(GameSounds.Path).Music.MaxBy(m => m.LoopSeconds)!;
        _ = MusicSynthesizer.Synthesize(recipe, SoundLibrary.SampleRate); // compiled and warmed first
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var samples = MusicSynthesizer.Synthesize(recipe, SoundLibrary.SampleRate).Samples;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        long loop = samples.Length * (long)sizeof(float), batch = MusicSynthesizer.BatchSamples * (long)sizeof(float);
        output.WriteLine($"{recipe.Name}: {allocated / 1048576.0:0.0} MiB allocated, its loop {loop / 1048576.0:0.0} MiB");
        // Its chords all rendered before the mix came to some three times the loop.
        Assert.True(allocated < loop + batch + (1 << 20), $"{recipe.Name} allocated {allocated / 1048576.0:0.0} MiB for a {loop / 1048576.0:0.0} MiB loop");
    }
}
