/*
 * Feeds the fields of a recipe in a fixed order into a 128-bit XxHash and returns it as 32
 * lowercase hex digits. Both Of overloads begin with Start, add their own fields and end with
 * Finish, while Hasher breaks compound values down into little-endian numbers and UTF-8 text. The
 * order and width of these writes are part of the fingerprint, so changing either makes samples
 * stored under earlier fingerprints unreachable. A new recipe field that affects the sound must be
 * added here too, or recipes differing only in it would share one fingerprint.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// A fingerprint of everything a clip's samples depend on: the recipe (defaults filled in by
/// the reader included), its name (it seeds the noise), the sample rate and the synthesiser's
/// version. Equal fingerprints, equal samples.
/// </summary>
public static class RecipeHash
{
    /// <summary>Changes whenever the synthesiser's output changes for the same recipe, so cached samples stop matching.</summary>
    public const int SynthesizerVersion = 1;

    public static string Of(ClipRecipe recipe, int sampleRate)
    {
        var h = Start('C', recipe.Name, sampleRate);
        h.Add(recipe.Peak);
        // Counts go in ahead of their items, so the end of one list can't be mistaken for the
        // fields after it.
        h.Add(recipe.Parts.Count);
        foreach (var part in recipe.Parts)
        {
            h.Add(part.Start); h.Add(part.Length); h.Add(part.Repeat); h.Add(part.Every);
            switch (part)
            {
                case TonePart tone:
                    h.Add('T'); h.Add(tone.Voice); h.Add(tone.Frequency); h.Add(tone.To);
                    break;
                case NoisePart noise:
                    h.Add('N'); h.Add(noise.Shape); h.Add(noise.Gain); h.Add(noise.Tremolo); h.Add(noise.Filter);
                    break;
                // Hashing only the timing of an unknown kind would give different sounds the same
                // fingerprint, so it throws instead.
                default:
                    throw new ArgumentException($"clip {recipe.Name}: a part of kind {part.GetType().Name} has no fingerprint", nameof(recipe));
            }
        }
        return h.Finish();
    }

    public static string Of(MusicRecipe recipe, int sampleRate)
    {
        var h = Start('M', recipe.Name, sampleRate);
        h.Add(recipe.Tempo); h.Add(recipe.StepsPerBeat); h.Add(recipe.Peak);
        h.Add(recipe.Tracks.Count);
        foreach (var track in recipe.Tracks)
        {
            // The track's name counts too: renaming a track gives a new fingerprint.
            h.Add(track.Name); h.Add(track.Voice); h.Add(track.Steps);
            h.Add(track.Notes.Count);
            foreach (var note in track.Notes) { h.Add(note.Step); h.Add(note.Length); h.Add(note.Frequency); }
            h.Add(track.Echo is { } echo);
            if (track.Echo is { } e) { h.Add(e.Delay); h.Add(e.Feedback); h.Add(e.Mix); }
        }
        return h.Finish();
    }

    private static Hasher Start(char kind, string name, int sampleRate)
    {
        var h = new Hasher();
        h.Add(SynthesizerVersion); h.Add(kind); h.Add(name); h.Add(sampleRate);
        return h;
    }

    private sealed class Hasher
    {
        private readonly XxHash128 _hash = new();

        public void Add(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _hash.Append(b);
        }

        public void Add(double v)
        {
            // Hashes the exact bits, so 0.1 + 0.2 and 0.3 count as different values.
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(b, v);
            _hash.Append(b);
        }

        public void Add(bool v) => Add(v ? 1 : 0);
        public void Add(char v) => Add((int)v);

        public void Add(double? v)
        {
            // The flag keeps null apart from zero: null adds just 0, while 0.0 adds 1 and then
            // eight bytes.
            Add(v.HasValue);
            if (v is { } d) Add(d);
        }

        public void Add(string s)
        {
            // Counts UTF-16 units, not bytes: "é" as one char adds 1, then two bytes.
            Add(s.Length);
            _hash.Append(Encoding.UTF8.GetBytes(s));
        }

        public void Add(Envelope e) { Add(e.Attack); Add(e.Decay); Add(e.Sustain); Add(e.Release); }

        public void Add(Modulation? m)
        {
            Add(m != null);
            if (m != null) { Add(m.Rate); Add(m.Depth); Add((int)m.Shape); }
        }

        public void Add(FilterRecipe? f)
        {
            Add(f != null);
            // The type goes in as its enum number (Lowpass 0, Highpass 1, Bandpass 2), so
            // reordering the members changes fingerprints.
            if (f != null) { Add((int)f.Type); Add(f.Frequency); Add(f.To); Add(f.Q); }
        }

        public void Add(VoiceRecipe v)
        {
            Add((int)v.Wave);
            Add(v.Partials.Count);
            foreach (var p in v.Partials) { Add(p.Ratio); Add(p.Gain); }
            Add(v.Envelope); Add(v.Gain); Add(v.Vibrato); Add(v.Tremolo); Add(v.Filter);
        }

        public string Finish() => Convert.ToHexStringLower(_hash.GetCurrentHash());
    }
}
