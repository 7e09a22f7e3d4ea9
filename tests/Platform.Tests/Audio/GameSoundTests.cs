/*
 * Checks the clips synthesised from the game's own recipe file: their length and level, the
 * silence around effects, the wrap of loops, repeatability and rough pitch. The tests share one
 * GameSounds, look clips up in it by name and measure them with Signal. The two checks that carry
 * the most weight, StartsAndEndsInSilence and Signal.Seam, are themselves tried on made-up signals
 * with known faults, so that a check which accepts everything would be noticed.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>
/// xUnit builds one GameSounds for the class and passes it to a new instance of the class for each
/// test, so tests must only read the clips, not change them.
/// </summary>
public class GameSoundTests(GameSounds sounds) : IClassFixture<GameSounds>
{
    // Every clip the game plays, with the length it should have in seconds.
    public static TheoryData<string, double, double> Clips => new()
    {
        { "Pinpon", 0.8, 2.0 }, { "Bubu", 0.3, 0.8 }, { "Get", 0.3, 1.0 }, { "Kati", 0.02, 0.15 },
        { "Pi", 0.04, 0.2 }, { "Pon", 0.04, 0.25 }, { "ItemTurn", 0.1, 0.5 }, { "Cansel", 0.08, 0.4 },
        { "Sponge", 0.3, 1.2 }, { "Drain", 0.6, 2.5 }, { "Mirror", 0.5, 2.0 }, { "Move", 0.1, 0.5 },
        { "Starting", 0.8, 2.5 }, { "Scan", 0.5, 1.5 }, { "Door", 0.6, 2.0 }, { "Key", 0.15, 0.6 },
        { "Biri", 0.2, 1.0 }, { "Coin", 0.3, 1.0 }, { "PiPiPiPi", 0.25, 0.7 }, { "MusicBoxTune", 1.5, 4 },
        { "Music", 16, 30 }, { "TitleMusic", 16, 30 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_exists_is_audible_and_stays_within_full_scale(string name, double shortest, double longest)
    {
        // A name without a recipe throws in the indexer, so a clip dropped from the recipe file
        // fails here.
        var clip = sounds[name];
        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Duration, shortest, longest);
        Assert.True(Signal.Rms(clip.Samples) > 0.02, $"{name} is nearly silent");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && s >= -1 && s <= 1, $"{name} has sample {s}"));
    }

    [Fact]
    public void Each_effect_peaks_at_the_level_its_recipe_sets_and_starts_and_ends_in_silence()
    {
        // Only effects are held to silence at both ends. A loop may be sounding at its first and
        // last sample and is judged by its seam instead.
        foreach (var recipe in sounds.Recipes.Clips)
        {
            var clip = sounds[recipe.Name];
            Assert.Equal(recipe.Peak, Signal.Peak(clip.Samples), 4);
            Assert.True(StartsAndEndsInSilence(clip, out var why), $"{recipe.Name}: {why}");
        }
    }

    /// <summary>From silence in, to silence out: the first and last samples are zero, the first
    /// and last half millisecond only ramp, and the sound has died away by itself before the
    /// safety fade of the last 5 ms (else that fade cuts it off, which is heard as a click).</summary>
    internal static bool StartsAndEndsInSilence(SoundClip clip, out string why)
    {
        var s = clip.Samples;
        var peak = Signal.Peak(s);
        // Integer divisions: at 44100 Hz the ramp is 22 samples (0.5 ms) and the window 88 (2 ms).
        var ramp = clip.SampleRate / 2000;
        var window = clip.SampleRate / 500;
        var loudest = 0.0;
        // Windows overlap by half, so a short burst that straddles two of them is still measured
        // nearly whole.
        for (var at = 0; at + window <= s.Length; at += window / 2) loudest = Math.Max(loudest, Signal.Rms(s.AsSpan(at, window)));
        var fade = (int)(0.005 * clip.SampleRate);
        // The 2 ms just before the final 5 ms: at 44100 Hz it starts 220 + 88 = 308 samples from
        // the end. In a clip shorter than that the start is held at 0.
        var tail = Signal.Rms(s.AsSpan(Math.Max(0, s.Length - fade - window), Math.Min(window, s.Length)));
        // The first check that fails supplies the message, and an empty message means that all of
        // them passed. The clip must have at least one ramp of samples, or the spans cannot be
        // cut.
        why = (s[0], s[^1]) != (0f, 0f) ? $"starts at {s[0]}, ends at {s[^1]}"
            : Signal.Peak(s.AsSpan(0, ramp)) > 0.3 * peak ? $"jumps to {Signal.Peak(s.AsSpan(0, ramp))} in its first 0.5 ms"
            : Signal.Peak(s.AsSpan(s.Length - ramp)) > 0.15 * peak ? $"still at {Signal.Peak(s.AsSpan(s.Length - ramp))} in its last 0.5 ms"
            : tail > 0.05 * loudest ? $"still at {tail / loudest:P0} of its loudness when its last 5 ms fade it out"
            : "";
        return why == "";
    }

    /// <summary>
    /// Theory data is static and cannot reach the injected fixture, so this builds a GameSounds of
    /// its own just to list the loop names.
    /// </summary>
    public static TheoryData<string> Loops => new(new GameSounds().Recipes.Music.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Loops))]
    public void Every_loop_lasts_its_steps_and_wraps_from_its_last_sample_to_its_first_without_a_click(string name)
    {
        var recipe = Assert.Single(sounds.Recipes.Music, m => m.Name == name);
        var clip = sounds[name];
        // Steps divided by steps per minute, turned into samples: 8 steps at tempo 90 with 4 steps
        // a beat last 1.333 s, or 58800 samples.
        Assert.Equal((int)Math.Round(recipe.Steps * 60.0 / (recipe.Tempo * recipe.StepsPerBeat) * clip.SampleRate), clip.Samples.Length);
        var seam = Signal.Seam(clip.Samples, clip.SampleRate);
        Assert.True(seam.Continuous, $"{name}: {seam}");
        // A loop that is not centred on zero would still pass the seam check, since an offset is
        // the same on both sides of the wrap.
        Assert.True(Math.Abs(seam.Mean) < 0.002, $"{name}: a DC offset of {seam.Mean}");
    }

    [Fact]
    public void The_seam_and_silence_checks_catch_a_loop_cut_anywhere_a_level_that_jumps_an_offset_and_an_effect_cut_off()
    {
        const int rate = SoundLibrary.SampleRate;
        SoundClip Made(Func<int, double> sample, double seconds = 0.5) =>
            new("fixture", Enumerable.Range(0, (int)(seconds * rate)).Select(i => (float)sample(i)).ToArray(), rate);
        double Sine(int i, double hz) => Math.Sin(2 * Math.PI * hz * i / rate);

        // A whole number of cycles wraps cleanly; the same tone cut mid-cycle does not.
        Assert.True(Signal.Seam(Made(i => 0.5 * Sine(i, 440)).Samples, rate).Continuous);
        // In half a second 441.3 Hz makes 220.65 cycles, so the wave stops partway through one;
        // 440 Hz makes exactly 220.
        Assert.False(Signal.Seam(Made(i => 0.5 * Sine(i, 441.3)).Samples, rate).Continuous);
        // Every step small, yet the level falls from full to nothing at the wrap.
        Assert.False(Signal.Seam(Made(i => 0.5 * i / (0.5 * rate) * Sine(i, 440)).Samples, rate).Continuous);
        // Whole cycles of the sine average to zero, which leaves only the added 0.05 in the mean.
        Assert.Equal(0.05, Signal.Seam(Made(i => 0.05 + 0.5 * Sine(i, 440)).Samples, rate).Mean, 3);

        // Held to the end, then only the last 5 ms fade it: cut off, not died away.
        const int length = rate / 2;
        // This signal gets past the first three checks: both ends are zero, its first 22 samples
        // reach at most 21/88 (0.24) of full level and its last 22 at most 21/220 (0.095). Only
        // the tail check can reject it, and the word "fade" in the message confirms that it did.
        var cut = Made(i => 0.5 * Sine(i, 440) * Math.Min(1, i / 88.0) * Math.Min(1, (length - 1 - i) / 220.0));
        Assert.False(StartsAndEndsInSilence(cut, out var why));
        Assert.Contains("fade", why);
        var struck = Made(i => 0.5 * Sine(i, 440) * Math.Min(1, i / 88.0) * Math.Exp(-i / (0.05 * rate)));
        // An exponential decay gets close to zero without reaching it, so the last sample is set
        // to 0 by hand to meet the exact test on the ends.
        Assert.True(StartsAndEndsInSilence(new SoundClip("struck", [.. struck.Samples[..^1], 0f], rate), out why), why);
    }

    [Fact]
    public void Synthesising_again_gives_the_same_samples()
    {
        var again = SoundLibrary.Load(GameSounds.Path);
        // Names are sorted first because only the set matters here, not the order the bank lists
        // them in.
        Assert.Equal(sounds.Bank.Names.Order(), again.Names.Order());
        foreach (var name in again.Names)
            Assert.True(again.TryGet(name, out var clip) && clip.Samples.AsSpan().SequenceEqual(sounds[name].Samples), name);
    }

    [Fact]
    public void Pinpon_is_two_notes_a_high_one_then_a_lower_one()
    {
        var clip = sounds["Pinpon"];
        var half = clip.Samples.Length / 2;
        var pin = Signal.DominantFrequency(clip.Samples.AsSpan(0, half), clip.SampleRate);
        var pon = Signal.DominantFrequency(clip.Samples.AsSpan(half), clip.SampleRate);
        Assert.InRange(pin, 800, 3000);
        Assert.InRange(pon, 600, 2500);
        // The margin of 1.1 is a little less than a whole tone (1.122), so two nearly equal
        // pitches do not pass.
        Assert.True(pin > pon * 1.1, $"pin {pin:0} Hz, pon {pon:0} Hz");
    }

    [Fact]
    public void Bubu_is_a_low_buzz()
    {
        var clip = sounds["Bubu"];
        Assert.True(Signal.DominantFrequency(clip.Samples, clip.SampleRate) < 250);
    }

    [Theory]
    [InlineData("Bubu", 2)]
    [InlineData("PiPiPiPi", 4)]
    [InlineData("Key", 2)]
    public void Repeated_sounds_come_as_that_many_bursts(string name, int bursts)
    {
        var clip = sounds[name];
        // A new burst counts only after the loudness has fallen below a tenth of its peak, so the
        // gaps between repeats must be nearly silent.
        Assert.Equal(bursts, Signal.Bursts(clip.Samples, clip.SampleRate));
    }

    [Theory]
    // clip, two stretches (fractions of the clip), and whether the pitch rises from the first to the second
    [InlineData("Get", 0.0, 0.1, 0.25, 0.4, true)]
    [InlineData("Starting", 0.05, 0.2, 0.6, 0.75, true)]
    [InlineData("Scan", 0.05, 0.15, 0.35, 0.45, true)]
    [InlineData("Scan", 0.5, 0.6, 0.8, 0.9, false)]
    [InlineData("Cansel", 0.0, 0.2, 0.5, 0.7, false)]
    [InlineData("MusicBoxTune", 0.0, 0.07, 0.55, 0.9, false)] // from E6 down to C6
    public void Sweeping_sounds_move_in_pitch_the_way_they_should(string name, double a0, double a1, double b0, double b1, bool rises)
    {
        var clip = sounds[name];
        // Turns fractions of the clip into seconds, so the table above still fits when a recipe's
        // length changes a little.
        double At(double from, double to) => Signal.DominantFrequency(Synth.Between(clip, from * clip.Duration, to * clip.Duration), clip.SampleRate);
        var (first, second) = (At(a0, a1), At(b0, b1));
        // The pitch must move by a factor of 1.2, just over a minor third, so a steady pitch fails
        // in either direction. E6 to C6 is a factor of 1.26.
        Assert.True(rises ? second > first * 1.2 : second < first / 1.2, $"{name}: {first:0} Hz then {second:0} Hz");
    }

    [Theory]
    [InlineData("Coin", 1500)]
    [InlineData("Mirror", 2000)]
    [InlineData("Pi", 1000)]
    public void Bright_sounds_are_high(string name, double above)
    {
        var clip = sounds[name];
        // The search goes up to 16000 Hz instead of the default 12000, so a strongest partial
        // above 12000 Hz is found too.
        Assert.True(Signal.DominantFrequency(clip.Samples, clip.SampleRate, high: 16000) > above);
    }
}
