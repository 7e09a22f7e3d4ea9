namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// A track's notes as text, one token a step: a note (A4), a chord (A3+C4+E4), '-' to hold
/// the note before one step longer, '.' for a rest; '|' bar lines are ignored.
/// </summary>
internal static class StepSequence
{
    /// <summary>The notes and the number of steps; problems name the step (1-based) and token.</summary>
    public static (int Steps, List<NoteEvent> Notes) Parse(string text, List<string> problems)
    {
        var notes = new List<NoteEvent>();
        var sounding = new List<int>(); // indexes in notes of the chord a '-' would extend
        var step = 0;
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            step++;
            if (token == "-")
            {
                if (sounding.Count == 0) problems.Add($"step {step}: '-' has no note before it to hold");
                foreach (var i in sounding) notes[i] = notes[i] with { Length = notes[i].Length + 1 };
                continue;
            }
            sounding.Clear();
            if (token == ".") continue;
            foreach (var name in token.Split('+'))
            {
                if (Pitch.TryParse(name, out var hz))
                {
                    sounding.Add(notes.Count);
                    notes.Add(new NoteEvent(step - 1, 1, hz));
                }
                else problems.Add($"step {step}: '{name}' is not a note (like C4, F#3, Bb2), '-' or '.'");
            }
        }
        return (step, notes);
    }
}
