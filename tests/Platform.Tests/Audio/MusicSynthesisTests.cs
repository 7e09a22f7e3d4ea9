/*
 * Checks that tunes are rendered into loops of the right length that wrap without a click, with
 * chords, echoes and repeated short tracks sounding as written. Most of the tests pass track lines
 * to Tune, which wraps them in a one-tune recipe and returns the samples to measure. Others build
 * a recipe in code, or read the game's own, to reach validation and batching directly.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

public class MusicSynthesisTests
{
    /// <summary>
    /// With the defaults a step lasts 60 / (120 * 2) = 0.25 s; the times measured below are worked
    /// out from that. In the notes, "-" holds the note before it and "." is a rest.
    /// </summary>
    private static SoundClip Tune(string tracks, double tempo = 120, int stepsPerBeat = 2) =>
        Synth.Clip($"music:\n  M:\n    tempo: {tempo}\n    stepsPerBeat: {stepsPerBeat}\n    tracks:\n{tracks}", "M");

    /// <summary>
    /// Eight steps count, the closing rests included. At 75 beats a minute and two steps a beat a
    /// step is 0.4 s, so the loop is 3.2 s or 141,120 samples.
    /// </summary>
    [Fact]
    public void The_loop_lasts_its_steps_at_the_tempo()
    {
        var clip = Tune("      - notes: A4 - C5 - E5 - . .\n", tempo: 75);
        Assert.Equal(8 * 44100 * 60 / (75 * 2), clip.Samples.Length);
    }

    [Fact]
    public void A_note_ringing_past_the_end_sounds_at_the_start_so_the_loop_joins_without_a_click()
    {
        var clip = Tune("      - { notes: \". . . A4\", env: { attack: 0.01, decay: 0, sustain: 1, release: 0.5 } }\n");
        // Four steps of 0.25 s: the note is held over the last one and its release runs on into the next pass.
        Assert.True(Signal.Rms(Synth.Between(clip, 0, 0.2)) > 0.05);
        // The note starts at 0.75 s and is let go at 1 s, the loop's end, so its 0.5 s release
        // wraps round to fill 0 to 0.5 s. This stretch lies between that tail and the next start
        // and has to be silent.
        Assert.True(Signal.Rms(Synth.Between(clip, 0.55, 0.7)) < 1e-6);
        Assert.True(SeamStep(clip) <= LargestStep(clip), $"{clip.Samples[^1]} then {clip.Samples[0]}");
    }

    internal static float SeamStep(SoundClip clip) => Math.Abs(clip.Samples[0] - clip.Samples[^1]);

    /// <summary>The largest change from one sample to the next inside the loop: a seam no larger is no click.</summary>
    internal static float LargestStep(SoundClip clip)
    {
        // Starts at 1, which leaves the wrap from last sample to first out of the measure it is
        // compared with.
        var largest = 0f;
        for (var i = 1; i < clip.Samples.Length; i++) largest = Math.Max(largest, Math.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        return largest;
    }

    /// <summary>
    /// The first track plays the same four steps twice, so the halves match only if the two-step
    /// track also sounds in both, twice in each.
    /// </summary>
    [Fact]
    public void A_shorter_track_repeats_to_fill_the_loop()
    {
        var clip = Tune("      - notes: A2 - - - A2 - - -\n      - notes: C5 E5\n");
        var half = clip.Samples.Length / 2;
        for (var i = 0; i < half; i++) Assert.Equal(clip.Samples[i], clip.Samples[i + half], 5);
    }

    /// <summary>
    /// The voice has a filter and a tremolo, so a chord that was filtered, modulated or scaled
    /// differently from its single notes would show up as a difference in the samples.
    /// </summary>
    [Fact]
    public void A_chord_sounds_as_its_notes_played_on_separate_tracks()
    {
        const string voice = "wave: saw, filter: { type: lowpass, freq: 1200, q: 2 }, tremolo: { rate: 3, depth: 0.5 }, env: { attack: 0.05, release: 0.3 }";
        var chord = Tune($"      - {{ {voice}, notes: \"A3+C4+E4 - . .\" }}\n");
        var separate = Tune($"      - {{ {voice}, notes: \"A3 - . .\" }}\n      - {{ {voice}, notes: \"C4 - . .\" }}\n      - {{ {voice}, notes: \"E4 - . .\" }}\n");
        for (var i = 0; i < chord.Samples.Length; i++) Assert.Equal(separate.Samples[i], chord.Samples[i], 4);
    }

    [Fact]
    public void An_echo_repeats_a_note_fainter_each_time_after_its_delay()
    {
        // Sixteen steps make a 4 s loop, and the note has died away after about 0.05 s, leaving
        // silence between repeats. The first echo is at the mix level, 0.5, and the next is that
        // times the feedback, 0.25.
        var clip = Tune("      - { notes: \"A5 . . . . . . . . . . . . . . .\", env: { attack: 0.001, decay: 0.05, sustain: 0, release: 0 }, echo: { delay: 1, feedback: 0.5, mix: 0.5 } }\n");
        var note = Signal.Peak(Synth.Between(clip, 0, 0.1));
        Assert.Equal(0.5, Signal.Peak(Synth.Between(clip, 1, 1.1)) / note, 2);
        Assert.Equal(0.25, Signal.Peak(Synth.Between(clip, 2, 2.1)) / note, 2);
        Assert.True(Signal.Peak(Synth.Between(clip, 0.2, 0.9)) < 1e-6);
    }

    [Theory]
    [InlineData(120, 0, "track t: 0 steps do not divide")]     // would never finish repeating
    [InlineData(120, 3, "track t: 3 steps do not divide the loop's 4")]
    [InlineData(0, 4, "a loop of Infinity s is outside")]
    [InlineData(0.5, 4, "a loop of 240 s is outside")]         // too long: 4 eighth notes at half a beat a minute
    public void A_tune_built_in_code_is_checked_as_the_reader_would(double tempo, int steps, string message)
    {
        var voice = new VoiceRecipe(Waveform.Sine, [new Partial(1, 1)], Envelope.Default, 1, null, null, null);
        var tracks = new List<TrackRecipe> { new("t", voice, steps, [new NoteEvent(0, 1, 440)], null) };
        // The loop takes its length from the longest track. This four-step one gives the 0-step
        // and 3-step tracks something they fail to divide; the tempo cases need no second track.
        if (steps != 4) tracks.Add(new TrackRecipe("long", voice, 4, [new NoteEvent(0, 1, 220)], null));
        var tune = new MusicRecipe("M", tempo, 2, 0.5, tracks);

        var e = Assert.Throws<ArgumentException>(() => SoundLibrary.Synthesize(new SoundRecipes("code", [], [tune])));
        Assert.Contains($"music M", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Music_is_the_same_every_time_it_is_synthesised()
    {
        // The random tremolo is the part that could vary between runs, so its values must be
        // repeatable for the samples to match exactly.
        const string tracks = "      - { notes: A4+C5 - E5 G5, tremolo: { rate: 7, depth: 0.5, wave: random }, echo: { delay: 0.3 } }\n      - notes: A2 A2 E2 E2\n";
        Assert.Equal(Tune(tracks).Samples, Tune(tracks).Samples);
    }

    /// <summary>
    /// Floating-point sums depend on the order of adding, so rendering in batches must mix the
    /// chords in the same order whatever the batch size. The comparison has no tolerance: a change
    /// in that order can fail it even when nothing audible changes.
    /// </summary>
    [Theory]
    [InlineData("Music")]
    [InlineData("TitleMusic")]
    public void A_game_tune_is_the_same_to_the_bit_whether_its_chords_are_rendered_one_at_a_time_or_all_at_once(string name)
    {
        var recipe = Assert.Single(SoundRecipeReader.ReadFile(GameSounds.Path).Music, m => m.Name == name);
        var batched = MusicSynthesizer.Synthesize(recipe, SoundLibrary.SampleRate).Samples;
        // A batch of one sample holds one chord; one of the whole loop's worth many times over holds them all.
        Assert.Equal(batched, MusicSynthesizer.Synthesize(recipe, SoundLibrary.SampleRate, batchSamples: 1).Samples);
        // 1 << 26 is 67,108,864 samples, about 25 minutes at 44,100 a second.
        Assert.Equal(batched, MusicSynthesizer.Synthesize(recipe, SoundLibrary.SampleRate, batchSamples: 1 << 26).Samples);
    }
}
