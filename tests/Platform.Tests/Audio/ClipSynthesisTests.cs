/*
 * Synthesizes short clips from YAML recipes and measures the samples: their peak, loudness,
 * frequency, length and number of bursts. Synth turns a recipe or a list of parts into a clip and
 * cuts out stretches by time, while Signal does the measuring. The stretches mostly keep clear of
 * fades and switching points, because a clip is faded at both ends and brought to a fixed level
 * after its parts are mixed. One test skips the YAML and builds its recipe in code.
 */
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

public class ClipSynthesisTests
{
    [Fact]
    public void The_same_recipe_gives_the_same_samples_every_time()
    {
        // Noise, random tremolo and random vibrato are all in play, so any of them drawing from an
        // unseeded source would make the two runs differ.
        const string yaml = """
            clips:
              A:
                parts:
                  - noise: { length: 0.2, tremolo: { rate: 30, depth: 1, wave: random }, filter: { type: bandpass, freq: 900, to: 3000 } }
                  - tone: { wave: saw, freq: 220, length: 0.2, vibrato: { rate: 20, depth: 2, wave: random } }
            """;
        Assert.Equal(Synth.Clip(yaml, "A").Samples, Synth.Clip(yaml, "A").Samples);
    }

    [Fact]
    public void Two_noise_parts_are_different_noise()
    {
        var clip = Synth.Parts("noise: { length: 0.1, env: { attack: 0, release: 0 } }", "noise: { start: 0.2, length: 0.1, env: { attack: 0, release: 0 } }");
        // Both windows start 0.01 s into their part, so the same noise played twice would match
        // here.
        Assert.NotEqual(Synth.Between(clip, 0.01, 0.09).ToArray(), Synth.Between(clip, 0.21, 0.29).ToArray());
    }

    /// <summary>
    /// The cases are one part with high gain, eight plays that overlap because each lasts 0.3 s and
    /// starts 0.01 s after the last, and one almost silent part that must be raised to the level.
    /// </summary>
    [Theory]
    [InlineData("tone: { freq: 440, length: 0.3, gain: 10 }", 0.9)]
    [InlineData("tone: { wave: square, freq: 50, length: 0.3, repeat: 8, every: 0.01, gain: 10 }", 0.9)]
    [InlineData("noise: { length: 0.3, gain: 0.001 }", 0.9)]
    public void Every_clip_peaks_exactly_at_its_level_however_loud_or_quiet_its_parts(string part, double peak)
    {
        var clip = Synth.Parts(part);
        Assert.Equal(peak, Signal.Peak(clip.Samples), 5);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1));
    }

    [Fact]
    public void The_ends_are_faded_so_even_an_abrupt_part_does_not_click()
    {
        var clip = Synth.Parts("tone: { wave: square, freq: 100, length: 0.2, env: { attack: 0, release: 0 } }");
        var fadeIn = (int)(Mastering.FadeInSeconds * clip.SampleRate);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
        // A square wave without attack starts at full level, so the limit comes from the fade
        // alone: sample i may reach (i + 1) / fadeIn, a linear ramp with one sample of slack.
        for (var i = 0; i < fadeIn; i++) Assert.True(Math.Abs(clip.Samples[i]) <= (i + 1.0) / fadeIn, $"sample {i}");
    }

    [Theory]
    [InlineData("sine", 1000)]
    [InlineData("triangle", 440)]
    [InlineData("square", 300)]
    [InlineData("saw", 150)]
    public void A_tone_sounds_at_its_frequency(string wave, double hz)
    {
        var clip = Synth.Parts($"tone: {{ wave: {wave}, freq: {hz}, length: 0.5 }}");
        // The middle of the tone is measured, away from its ends, within 1 %: 10 Hz at 1000 Hz,
        // 1.5 Hz at 150 Hz.
        Assert.Equal(hz, Signal.DominantFrequency(Synth.Between(clip, 0.1, 0.4), clip.SampleRate), hz * 0.01);
    }

    [Fact]
    public void A_glide_moves_from_its_start_to_its_end_frequency()
    {
        var clip = Synth.Parts("tone: { freq: 300, to: 1200, length: 1, env: { attack: 0.01, release: 0.2 } }");
        Assert.Equal(300, Signal.DominantFrequency(Synth.Between(clip, 0.01, 0.06), clip.SampleRate), tolerance: 20.0);
        // Halfway the pitch is 300 × √4 = 600 Hz; a glide even in Hz would be at 750. The last
        // window lies in the release after the 1 s length, where the end frequency holds.
        Assert.Equal(600, Signal.DominantFrequency(Synth.Between(clip, 0.475, 0.525), clip.SampleRate), tolerance: 30.0); // evenly in pitch
        Assert.Equal(1200, Signal.DominantFrequency(Synth.Between(clip, 1.05, 1.15), clip.SampleRate), tolerance: 30.0);
    }

    [Fact]
    public void Overtones_above_what_the_sample_rate_holds_are_left_out_rather_than_folded_back()
    {
        var plain = Synth.Parts("tone: { freq: 15000, length: 0.2 }");
        // The second partial would be at 30000 Hz; once left out it must not affect the level
        // either, so the samples are identical.
        var withOvertone = Synth.Parts("tone: { freq: 15000, length: 0.2, partials: [[1, 1], [2, 1]] }");
        Assert.Equal(plain.Samples, withOvertone.Samples);
    }

    [Theory]
    [InlineData("lowpass", 500, 4000, 0, 0.05)]      // an octave and more above cutoff: far down
    [InlineData("highpass", 4000, 200, 0, 0.05)]
    [InlineData("bandpass", 1000, 1000, 0.9, 1.1)]  // the centre of the band passes at full level
    [InlineData("lowpass", 4000, 300, 0.9, 1.1)]
    public void Filters_shape_a_tone_against_an_unfiltered_reference(string type, double cutoff, double hz, double low, double high)
    {
        // Both tones share one clip, so the final levelling scales them alike and cancels out of
        // the ratio; 1 means the filter left the tone unchanged.
        var clip = Synth.Parts(
            "tone: { freq: 2000, length: 0.5 }",
            $"tone: {{ freq: {hz}, length: 0.5, filter: {{ type: {type}, freq: {cutoff} }} }}");
        var middle = Synth.Between(clip, 0.1, 0.4);
        var ratio = Signal.Amplitude(middle, hz, clip.SampleRate) / Signal.Amplitude(middle, 2000, clip.SampleRate);
        Assert.InRange(ratio, low, high);
    }

    [Fact]
    public void A_full_square_tremolo_silences_half_of_each_cycle()
    {
        var clip = Synth.Parts("tone: { freq: 1000, length: 0.5, tremolo: { rate: 10, depth: 1, wave: square } }");
        var loud = Synth.Between(clip, 0.1, 0.15);  // first half of a 100 ms cycle
        // The quiet half runs from 0.15 to 0.2 s; 5 ms are left off at each side to avoid the
        // switching.
        var quiet = Synth.Between(clip, 0.155, 0.195);
        Assert.True(Signal.Rms(loud) > 0.3);
        Assert.True(Signal.Rms(quiet) < 0.01);
    }

    [Fact]
    public void A_clip_built_in_code_too_long_to_hold_is_refused_by_name()
    {
        var part = new NoisePart(Envelope.Default, 1, null, null, 0, 1, 64, 10);
        var e = Assert.Throws<ArgumentException>(() =>
            SoundLibrary.Synthesize(new SoundRecipes("code", [new ClipRecipe("Huge", [part], 0.5)], [])));
        // 64 plays 10 s apart put the last start at 63 × 10 = 630 s, and the part itself adds the
        // other 1.01 s.
        Assert.Contains("clip Huge: lasts 631.01 s", e.Message);
    }

    [Fact]
    public void Repeats_play_the_part_again_at_each_interval()
    {
        var clip = Synth.Parts("tone: { freq: 800, start: 0.1, length: 0.05, repeat: 3, every: 0.2, env: { attack: 0.002, release: 0.01 } }");
        Assert.Equal(3, Signal.Bursts(clip.Samples, clip.SampleRate));
        // The plays start at 0.1, 0.3 and 0.5 s; the release comes after the length, so the clip
        // ends at 0.56 s. The windows below check the silence before the first play and the sound
        // inside the third.
        Assert.Equal(0.1 + 2 * 0.2 + 0.05 + 0.01, clip.Duration, 2);
        Assert.True(Signal.Rms(Synth.Between(clip, 0.0, 0.09)) < 1e-6);
        Assert.True(Signal.Rms(Synth.Between(clip, 0.51, 0.54)) > 0.1);
    }
}
