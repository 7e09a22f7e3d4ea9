/*
 * Checks how sound recipes in YAML are read: what is rejected, with which message and at which
 * line and column, and what a valid file turns into. Bad input goes through ErrorsOf, which
 * expects Parse to throw one ContentException carrying all the errors found. The last test reads a
 * valid recipe and compares the resulting model value by value, defaults included.
 */
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Content;

namespace EscapeRoom.Platform.Tests.Audio;

public class SoundRecipeReaderTests
{
    /// <summary>
    /// Fails the test if the text is accepted, so each caller can go straight to the errors.
    /// </summary>
    private static IReadOnlyList<ContentError> ErrorsOf(string yaml)
    {
        var e = Assert.Throws<ContentException>(() => SoundRecipeReader.Parse(yaml, "sounds.yaml"));
        return e.Errors;
    }

    [Fact]
    public void Unknown_key_wrong_type_and_unknown_waveform_are_all_reported_at_their_line_and_column()
    {
        // The indentation of the closing quotes is stripped from every line, so "clips:" starts at
        // column 1 and the expected columns count from there.
        const string yaml = """
            clips:
              Beep:
                parts:
                  - tone: { freq: 440, length: 0.1, volume: 2 }
              Buzz:
                parts:
                  - tone: { freq: 110, length: long }
                  - tone: { wave: sawtooth, freq: 110, length: 0.2 }
            """;

        var errors = ErrorsOf(yaml);

        // An unknown key is reported at the key itself (4:41 is where "volume" starts), a bad
        // value at the value (7:36 is where "long" starts, not "length"). One faulty part does not
        // stop the rest from being read.
        Assert.Equal(
        [
            "sounds.yaml:4:41: clip Beep, part 1 (tone): unknown key 'volume' (known: wave, partials, env, gain, vibrato, tremolo, filter, start, length, repeat, every, freq, to)",
            "sounds.yaml:7:36: clip Buzz, part 1 (tone): 'length' must be a number, got long",
            "sounds.yaml:8:23: clip Buzz, part 2 (tone): 'wave' must be one of sine, square, triangle, saw, got sawtooth",
        ], errors.Select(e => e.ToString()));
        // The position is also available as numbers, not only in the text of the error.
        Assert.Equal((7, 36), (errors[1].Line, errors[1].Column));
    }

    /// <summary>
    /// Positions count from 1. A missing key has no place of its own, so it is reported at the
    /// opening brace of the map that lacks it: 1:32 is the brace after "tone:". A fault of the
    /// whole clip, such as its total length, is reported at the clip's brace, 1:13.
    /// </summary>
    [Theory]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 440 } } ] } }", "1:32", "'length' is missing")]
    [InlineData("clips: { A: { peak: 1.5, parts: [ { noise: { length: 1 } } ] } }", "1:21", "'peak' must be above 0 and at most 1, got 1.5")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 440, length: \"0.5\" } } ] } }", "1:53", "'length' must be a number, got the text \"0.5\"")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 440, length: .nan } } ] } }", "1:53", "'length' must be a number, got .nan")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: H4, length: 1 } } ] } }", "1:40", "'freq' must be a frequency in Hz or a note like A4, got H4")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 30000, length: 1 } } ] } }", "1:40", "'freq' must be above 0 and at most 20000 Hz")]
    [InlineData("clips: { A: { parts: [ { tone: { wave: random, freq: 1, length: 1 } } ] } }", "1:40", "'wave' must be one of sine, square, triangle, saw, got random")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 1, length: 1, repeat: 2.5 } } ] } }", "1:62", "'repeat' must be a whole number, got 2.5")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 1, length: 1, partials: [[1, 1], [0, 1]] } } ] } }", "1:73", "a partial must be [ratio, gain]")]
    [InlineData("clips: { A: { parts: [ { noise: { length: 1, filter: { type: notch, freq: 9 } } } ] } }", "1:62", "'type' must be one of lowpass, highpass, bandpass, got notch")]
    [InlineData("clips: { A: { parts: [ { noise: { length: 1, tremolo: { rate: 5 } } } ] } }", "1:55", "tremolo: 'depth' is missing")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 1, length: 1 }, noise: { length: 1 } } ] } }", "1:24", "a part is exactly one of 'tone' or 'noise'")]
    [InlineData("clips: { A: { parts: [] } }", "1:22", "'parts' must be a list of one or more parts")]
    [InlineData("clips: { A: { parts: [ { tone: { freq: 1, length: 1, repeat: 64, every: 10 } } ] } }", "1:13", "longer than the 30 s a clip may last")]
    [InlineData("clips: [1, 2]", "1:8", "'clips' must map names to recipes, got the list [1, 2]")]
    [InlineData("musik: {}\nclips: { A: { parts: [ { noise: { length: 1 } } ] } }", "1:1", "unknown key 'musik'")]
    [InlineData("", "1:1", "the file is empty")]
    [InlineData("clips: {}\n---\nclips: {}", "3:1", "a single document")]
    public void A_bad_recipe_is_reported_at_its_position(string yaml, string position, string message)
    {
        // One mistake must give one error, without others that merely follow from it.
        var error = Assert.Single(ErrorsOf(yaml));
        Assert.StartsWith($"sounds.yaml:{position}", error.ToString());
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("clips:\n  A: { parts: [] }\n   B: x\n", 3, "not valid YAML: While parsing a block mapping")]
    [InlineData("clips:\n  A: { parts: [] }\n  A: { parts: [] }\n", 3, "not valid YAML: Duplicate key A")]
    [InlineData("clips:\n  A: { parts: [] \n", 3, "not valid YAML")]
    // YamlDotNet fails on this one with an InvalidOperationException rather than a YamlException.
    [InlineData("clips:\n  A:\n    parts: [ { tone: { freq: 440, length: 1 } }\n  B: {}\n", 3, "not valid YAML after this point")]
    public void Broken_yaml_is_one_error_at_its_line(string yaml, int line, string message)
    {
        // Broken syntax gives a single error, unlike bad values, which are collected. Only the
        // line is compared here, not the column.
        var error = Assert.Single(ErrorsOf(yaml));
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// A step's number in a message counts from 1 and includes holds and rests: in "A4 - H4 ." the
    /// bad note is step 3. Bar lines are not steps, so a text of nothing but bars has none.
    /// </summary>
    [Theory]
    [InlineData("tracks: [ { notes: A4 - H4 . } ]", "step 3: 'H4' is not a note")]
    [InlineData("tracks: [ { notes: \"- A4\" } ]", "step 1: '-' has no note before it to hold")]
    [InlineData("tracks: [ { notes: \"| |\" } ]", "notes: no steps")]
    [InlineData("tracks: [ { notes: [A4] } ]", "'notes' must be text of steps, got the list [A4]")]
    [InlineData("tracks: [ { notes: A4 A4 A4 A4 }, { name: bass, notes: A2 A2 A2 } ]", "track bass has 3 steps, which do not divide the 4")]
    [InlineData("tracks: [ { notes: A4, echo: { delay: 0.3, feedback: 1 } } ]", "'feedback' must be at least 0 and at most 0.95, got 1")]
    [InlineData("tempo: 20, tracks: [ { notes: A4 }, { notes: \"" + ManySteps + "\" } ]", "longer than the 120 s a loop may last")]
    public void A_bad_tune_is_reported(string body, string message)
    {
        // The last case brings its own tempo, which would be a duplicate key beside the default
        // one, so the default is cut out of the text again.
        var error = Assert.Single(ErrorsOf($"music: {{ Music: {{ tempo: 60, {body} }} }}".Replace("tempo: 60, tempo: 20", "tempo: 20")));
        Assert.Contains(message, error.Message);
        Assert.True(error.Line > 0 && error.Column > 0, error.ToString());
    }

    /// <summary>
    /// With two steps a beat at tempo 20 a step lasts 1.5 s, so a loop of more than 80 steps passes
    /// the 120 s limit. The one-step track beside it divides any number of steps and adds no error.
    /// The text must be a const because it is used in an attribute.
    /// </summary>
    private const string ManySteps = "A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 " +
        "A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4 A4";

    [Fact]
    public void A_voice_has_at_most_32_partials()
    {
        // Thirty-three pairs, one more than allowed. Each pair is valid by itself, so the count is
        // the only error.
        var partials = string.Join(", ", Enumerable.Range(1, 33).Select(r => $"[{r}, 1]"));
        var error = Assert.Single(ErrorsOf($"clips: {{ A: {{ parts: [ {{ tone: {{ freq: 50, length: 1, partials: [{partials}] }} }} ] }} }}"));
        Assert.Contains("'partials' must be a list of 1 to 32 [ratio, gain] pairs", error.Message);
    }

    [Fact]
    public void A_tune_sharing_a_clip_name_is_an_error_at_the_tune_name()
    {
        var error = Assert.Single(ErrorsOf("""
            clips:
              Music: { parts: [ { noise: { length: 0.1 } } ] }
            music:
              Music: { tempo: 60, tracks: [ { notes: A4 } ] }
            """));
        Assert.Equal((4, 3), (error.Line, error.Column));
        Assert.Contains("a clip has this name too", error.Message);
    }

    [Fact]
    public void Errors_come_in_file_order_whatever_order_they_were_found_in()
    {
        // The faults are spread so that order shows: a missing key belongs to the brace before the
        // two bad values on the same line, and the bad peak comes after the parts.
        var errors = ErrorsOf("""
            clips:
              A:
                parts:
                  - tone: { length: x, wave: nope }
                peak: 7
            """);
        // Comparing the list with a sorted copy of itself checks the order without fixing the
        // exact positions.
        var positions = errors.Select(e => (e.Line, e.Column)).ToList();
        Assert.Equal(positions.OrderBy(p => p.Line).ThenBy(p => p.Column), positions);
        Assert.Equal(4, errors.Count); // freq missing, length, wave, peak
    }

    [Fact]
    public void A_missing_file_is_a_recipe_error_naming_the_file()
    {
        // The random name makes sure that no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}.yaml");
        var e = Assert.Throws<ContentException>(() => SoundRecipeReader.ReadFile(path));
        // A failed read arrives as the same exception type as a bad recipe, so callers need to
        // handle only one. The error has no position, and the message follows the path directly.
        Assert.StartsWith($"{path}: cannot read the file", Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void A_valid_file_reads_into_the_recipe_model()
    {
        var recipes = SoundRecipeReader.Parse("""
            clips:
              Chime:
                peak: 0.5
                parts:
                  - tone: { wave: square, freq: A4, to: 880, start: 0.1, length: 0.2, repeat: 3,
                            partials: [[1, 1], [2.5, 0.3]], env: { attack: 0.01, decay: 0.1, sustain: 0.4, release: 0.05 },
                            vibrato: { rate: 6, depth: 0.5 }, tremolo: { rate: 20, depth: 1, wave: random } }
                  - noise: { length: 0.05, filter: { type: bandpass, freq: 2000, to: 500, q: 3 } }
            music:
              Tune:
                tempo: 90
                stepsPerBeat: 4
                tracks:
                  - name: lead
                    echo: { delay: 0.25, feedback: 0.5, mix: 0.2 }
                    notes: |
                      C4+E4 - . G4 | A4 - - -
                  - notes: A2 - C3 -
            """, "sounds.yaml");

        var clip = Assert.Single(recipes.Clips);
        Assert.Equal(("Chime", 0.5), (clip.Name, clip.Peak));
        var tone = Assert.IsType<TonePart>(clip.Parts[0]);
        // The note name A4 is stored as its frequency, 440 Hz, while "to" was given in Hz and is
        // kept as written.
        Assert.Equal((Waveform.Square, 440.0, (double?)880, 0.1, 0.2, 3), (tone.Voice.Wave, tone.Frequency, tone.To, tone.Start, tone.Length, tone.Repeat));
        Assert.Equal(0.25, tone.Every, 9); // back to back by default: length plus release
        Assert.Equal([new Partial(1, 1), new Partial(2.5, 0.3)], tone.Voice.Partials);
        Assert.Equal(new Envelope(0.01, 0.1, 0.4, 0.05), tone.Voice.Envelope);
        // No wave is given for the vibrato, so it falls back to sine. The tremolo below may be
        // random, which a tone's own wave may not.
        Assert.Equal(new Modulation(6, 0.5, Waveform.Sine), tone.Voice.Vibrato);
        Assert.Equal(new Modulation(20, 1, Waveform.Random), tone.Voice.Tremolo);
        var noise = Assert.IsType<NoisePart>(clip.Parts[1]);
        Assert.Equal(new FilterRecipe(FilterType.Bandpass, 2000, 500, 3), noise.Filter);
        // The noise has no "env", so it gets the default envelope.
        Assert.Equal(Envelope.Default, noise.Shape);
        // The tone starts at 0.1 s, its third repeat comes two gaps of 0.25 s later and lasts 0.2
        // s plus 0.05 s of release: 0.85 s in all. The short noise ends long before that and does
        // not count.
        Assert.Equal(0.1 + 2 * 0.25 + 0.2 + 0.05, clip.Duration, 9);

        var tune = Assert.Single(recipes.Music);
        // The eight steps are those of the lead track: "C4+E4" is one step, holds and rests are
        // one each, and the bar line is none.
        Assert.Equal((90.0, 4, 8), (tune.Tempo, tune.StepsPerBeat, tune.Steps));
        Assert.Equal(8 * 60.0 / (90 * 4), tune.LoopSeconds, 9);
        var lead = tune.Tracks[0];
        Assert.Equal(("lead", new EchoRecipe(0.25, 0.5, 0.2)), (lead.Name, lead.Echo));
        // A track without a name is called by its position, counted from 1. Its own four steps are
        // kept as they are, although the loop has eight.
        Assert.Equal(("2", 4), (tune.Tracks[1].Name, tune.Tracks[1].Steps));
    }
}
