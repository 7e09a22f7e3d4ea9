namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Note names in scientific pitch notation (A4 = 440 Hz, C4 middle C, sharps '#', flats 'b').</summary>
internal static class Pitch
{
    private static readonly int[] LetterSemitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static bool TryParse(string text, out double hz)
    {
        hz = 0;
        if (text.Length < 2 || text[0] < 'A' || text[0] > 'G') return false;
        var semitone = LetterSemitones[text[0] - 'A'];
        var at = 1;
        if (text[at] == '#') { semitone++; at++; }
        else if (text[at] == 'b') { semitone--; at++; }
        if (at != text.Length - 1 || text[at] < '0' || text[at] > '9') return false;
        var midi = (text[at] - '0' + 1) * 12 + semitone;
        hz = 440 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
