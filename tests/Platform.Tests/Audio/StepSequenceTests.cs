/*
 * Checks the text notation for tunes. Pitch.TryParse turns a note name into hertz, and
 * StepSequence.Parse turns a run of tokens into a step count and notes with start, length and
 * frequency, adding any problems to the caller's list.
 */
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

public class StepSequenceTests
{
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A0", 27.5)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Bb3", 233.0819)]
    [InlineData("B9", 15804.27)]
    [InlineData("Cb4", 246.9417)] // a flat can cross into the octave below
    public void Note_names_give_equal_tempered_frequencies(string name, double hz)
    {
        Assert.True(Pitch.TryParse(name, out var parsed));
        Assert.Equal(hz, parsed, 0.01);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("a4")]
    [InlineData("A")]
    [InlineData("A10")]
    [InlineData("A#b4")]
    [InlineData("440")]
    public void Other_text_is_not_a_note(string text) => Assert.False(Pitch.TryParse(text, out _));

    [Fact]
    public void Holds_extend_every_note_of_a_chord_and_rests_and_bar_lines_are_steps_or_nothing()
    {
        var problems = new List<string>();
        // A4 starts at step 0 and its hold makes it 2 long, the rest is step 2, the chord at 3 is
        // held through 4, and G4 is step 5. The bar line and the newline use no step.
        var (steps, notes) = StepSequence.Parse("A4 - . C4+E4 - |\n G4", problems);

        Assert.Empty(problems);
        Assert.Equal(6, steps);
        Assert.Equal(
            [(0, 2, "A4"), (3, 2, "C4"), (3, 2, "E4"), (5, 1, "G4")],
            notes.Select(n => (n.Step, n.Length, Name(n.Frequency))));
    }

    [Fact]
    public void A_rest_ends_the_note_before_it()
    {
        var problems = new List<string>();
        StepSequence.Parse("A4 . -", problems);
        // Messages count steps from 1, so the third token is step 3, although n.Step counts from
        // 0.
        Assert.Equal(["step 3: '-' has no note before it to hold"], problems);
    }

    /// <summary>
    /// Single throws unless exactly one name matches, so an unexpected pitch fails the test.
    /// </summary>
    private static string Name(double hz) => new[] { "A4", "C4", "E4", "G4" }
        .Single(n => Pitch.TryParse(n, out var f) && Math.Abs(f - hz) < 1e-9);
}
