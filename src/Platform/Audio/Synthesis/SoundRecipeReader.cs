using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// Reads a recipe file (see docs/sound-recipes.md). Every problem is reported at once, as
/// file:line:column: message, in one ContentException, in the order of the file.
/// </summary>
public static class SoundRecipeReader
{
    /// <summary>Longest one-shot clip, and longest loop: a typo in a length must not eat the memory.</summary>
    public const double MaxClipSeconds = 30;
    /// <summary>
    /// At SoundLibrary's 44100 samples a second, 120 s is 5,292,000 float samples, about 21 MB for
    /// one tune.
    /// </summary>
    public const double MaxLoopSeconds = 120;

    /// <summary>
    /// Must stay a constant, because ReadPartials uses it inside a pattern.
    /// </summary>
    private const int MaxPartials = 32;

    /// <summary>
    /// Spellings are matched with exact case, so 'Sine' is refused. Random is left out on purpose:
    /// a voice's own wave cannot be random.
    /// </summary>
    private static readonly Dictionary<string, Waveform> Oscillators = new()
    {
        ["sine"] = Waveform.Sine, ["square"] = Waveform.Square, ["triangle"] = Waveform.Triangle, ["saw"] = Waveform.Saw,
    };

    /// <summary>
    /// Copies Oscillators, so it must be declared after it: static fields are initialised in
    /// textual order, and the other way round the copy would be made from null.
    /// </summary>
    private static readonly Dictionary<string, Waveform> Modulators = new(Oscillators) { ["random"] = Waveform.Random };

    private static readonly Dictionary<string, FilterType> Filters = new()
    {
        ["lowpass"] = FilterType.Lowpass, ["highpass"] = FilterType.Highpass, ["bandpass"] = FilterType.Bandpass,
    };

    /// <summary>
    /// Keys shared by tones and tracks, since ReadVoice reads both. This array and TimingKeys must
    /// stay above the arrays that spread them, for the same initialisation order.
    /// </summary>
    private static readonly string[] VoiceKeys = ["wave", "partials", "env", "gain", "vibrato", "tremolo", "filter"];
    private static readonly string[] TimingKeys = ["start", "length", "repeat", "every"];
    private static readonly string[] ToneKeys = [.. VoiceKeys, .. TimingKeys, "freq", "to"];
    /// <summary>
    /// Noise has no pitch or oscillator, so 'wave', 'partials', 'vibrato' and 'freq' are unknown
    /// keys here rather than silently ignored ones.
    /// </summary>
    private static readonly string[] NoiseKeys = [.. TimingKeys, "env", "gain", "tremolo", "filter"];
    /// <summary>
    /// Tracks take no timing keys: the step text in 'notes' sets when each note starts and how long
    /// it lasts.
    /// </summary>
    private static readonly string[] TrackKeys = [.. VoiceKeys, "name", "notes", "echo"];

    /// <summary>Reads the recipe file at path; an unreadable file is a ContentException too.</summary>
    public static SoundRecipes ReadFile(string path)
    {
        // Declared outside the try so that Parse runs outside it too; only failures of the read
        // itself are turned into a ContentException here.
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Line and column are 0 because there is no text yet to point into.
            throw new ContentException([new ContentError(path, 0, 0, $"cannot read the file: {e.Message}")]);
        }
        return Parse(text, path);
    }

    /// <summary>Reads recipes from text; fileName is only used in error messages.</summary>
    public static SoundRecipes Parse(string yaml, string fileName)
    {
        var errors = new ErrorList();
        var document = NodeReader.Read(yaml, fileName, errors);
        // Without a document there is nothing to descend into. The document! below relies on a
        // null result having come with at least one error, so that this call throws.
        if (document == null) errors.ThrowIfAnyInFileOrder();

        var clips = new List<ClipRecipe>();
        var music = new List<MusicRecipe>();
        var root = YamlMap.Open(document!, "recipes", errors, "clips", "music");
        if (root != null)
        {
            var clipNames = ReadNamed(root, "clips", errors, (name, node) => ReadClip(name, node, errors), clips);
            var tuneNames = ReadNamed(root, "music", errors, (name, node) => ReadMusic(name, node, errors), music);
            // Either section may be left out, but not both.
            if (root.Get("clips") == null && root.Get("music") == null) root.Error(root.Node, "no 'clips' and no 'music'");
            // Scans the names seen, not the recipes built, so a clash is reported even when the
            // clip or the tune itself failed to read.
            foreach (var (name, node) in tuneNames)
                if (clipNames.ContainsKey(name)) errors.Add(node.At, $"music {name}: a clip has this name too; scenes name sounds, so names must differ");
        }
        errors.ThrowIfAnyInFileOrder();
        return new SoundRecipes(fileName, clips, music);
    }

    /// <summary>Reads a mapping of names to recipes; returns where each name stands.</summary>
    private static Dictionary<string, Node> ReadNamed<T>(YamlMap root, string key, ErrorList errors,
        Func<string, Node, T?> read, List<T> into)
        where T : class
    {
        var names = new Dictionary<string, Node>(StringComparer.Ordinal);
        if (root.Get(key) is not { } node) return names;
        if (node is not MappingNode mapping)
        {
            root.Error(node, $"'{key}' must map names to recipes, got {YamlMap.Describe(node)}");
            return names;
        }
        foreach (var (nameNode, value) in mapping.Entries)
        {
            // Rejects null, empty and non-scalar names, then goes on with the next entry so one
            // bad name does not hide the problems of the others.
            if (nameNode is not { IsNull: false, Value: { Length: > 0 } name })
            {
                errors.Add(nameNode.At, $"{key}: a name must be plain text, got {YamlMap.Describe(nameNode)}");
                continue;
            }
            // Recorded before the recipe is read, so that a recipe that fails still counts in the
            // check for names used twice.
            names[name] = nameNode;
            if (read(name, value) is { } recipe) into.Add(recipe);
        }
        return names;
    }

    /// <summary>
    /// Null only when the node is not a mapping; other problems are recorded and a clip is still
    /// built, so that its total length can be checked as well.
    /// </summary>
    private static ClipRecipe? ReadClip(string name, Node node, ErrorList errors)
    {
        var what = $"clip {name}";
        var map = YamlMap.Open(node, what, errors, "peak", "parts");
        if (map == null) return null;
        var peak = map.Number("peak", 0.9, 0, 1, aboveMin: true);
        var parts = new List<PartRecipe>();
        if (map.Require("parts") is { } partsNode)
        {
            if (partsNode is SequenceNode { Items.Count: > 0 } list)
            {
                for (var i = 0; i < list.Items.Count; i++)
                    if (ReadPart($"{what}, part {i + 1}", list.Items[i], errors) is { } part) parts.Add(part);
            }
            else map.Error(partsNode, $"'parts' must be a list of one or more parts, got {YamlMap.Describe(partsNode)}");
        }
        var clip = new ClipRecipe(name, parts, peak);
        // ReadTiming bounds start, length and every one at a time, but together they can run past
        // the limit, so the whole clip is checked here. Exactly 30 s is allowed.
        if (clip.Duration > MaxClipSeconds)
            map.Error(node, $"lasts {clip.Duration:0.###} s, longer than the {MaxClipSeconds} s a clip may last");
        return clip;
    }

    private static PartRecipe? ReadPart(string what, Node node, ErrorList errors)
    {
        var map = YamlMap.Open(node, what, errors, "tone", "noise");
        if (map == null) return null;
        // Counts the entries as written, so both an empty part and one with 'tone' and 'noise'
        // together are refused.
        if (map.Node.Entries.Count != 1)
        {
            map.Error(node, "a part is exactly one of 'tone' or 'noise'");
            return null;
        }
        if (map.Get("tone") is { } tone) return ReadTone($"{what} (tone)", tone, errors);
        if (map.Get("noise") is { } noise) return ReadNoise($"{what} (noise)", noise, errors);
        // Reached when the single key is neither of the two; opening the map has already reported
        // it as unknown.
        return null;
    }

    private static TonePart? ReadTone(string what, Node node, ErrorList errors)
    {
        var map = YamlMap.Open(node, what, errors, ToneKeys);
        if (map == null) return null;
        var voice = ReadVoice(map, errors);
        // 440 only stands in after Frequency has recorded an error, so that the rest of the tone
        // can still be checked.
        var freq = Frequency(map, "freq", required: true) ?? 440;
        var to = Frequency(map, "to", required: false);
        var (start, length, repeat, every) = ReadTiming(map, voice.Envelope);
        return new TonePart(voice, freq, to, start, length, repeat, every);
    }

    private static NoisePart? ReadNoise(string what, Node node, ErrorList errors)
    {
        var map = YamlMap.Open(node, what, errors, NoiseKeys);
        if (map == null) return null;
        var envelope = ReadEnvelope(map, errors);
        var gain = map.Number("gain", 1, 0, 10);
        var tremolo = ReadModulation(map, "tremolo", 200, 1, errors);
        var filter = ReadFilter(map, errors);
        var (start, length, repeat, every) = ReadTiming(map, envelope);
        return new NoisePart(envelope, gain, tremolo, filter, start, length, repeat, every);
    }

    /// <summary>
    /// Needs the envelope already read, because its release goes into the default for 'every'.
    /// </summary>
    private static (double Start, double Length, int Repeat, double Every) ReadTiming(YamlMap map, Envelope envelope)
    {
        var start = map.Number("start", 0, 0, MaxClipSeconds);
        var length = map.RequiredNumber("length", 0, MaxClipSeconds, aboveMin: true);
        var repeat = map.Integer("repeat", 1, 1, 64);
        // By default the next repeat starts when the release of the one before has ended: length
        // 0.2 with release 0.1 gives one every 0.3 s. A smaller explicit value makes repeats
        // overlap.
        var every = map.Number("every", length + envelope.Release, 0, MaxClipSeconds, aboveMin: true);
        return (start, length, repeat, every);
    }

    private static VoiceRecipe ReadVoice(YamlMap map, ErrorList errors) => new(
        map.Choice("wave", Waveform.Sine, Oscillators),
        ReadPartials(map),
        ReadEnvelope(map, errors),
        map.Number("gain", 1, 0, 10),
        ReadModulation(map, "vibrato", 100, 24, errors),
        ReadModulation(map, "tremolo", 200, 1, errors),
        ReadFilter(map, errors));

    /// <summary>
    /// Without a list, a voice is one partial at the note's own frequency and full gain. A bad pair
    /// is reported at its own place and the remaining pairs are still read.
    /// </summary>
    private static IReadOnlyList<Partial> ReadPartials(YamlMap map)
    {
        var single = new[] { new Partial(1, 1) };
        if (map.Get("partials") is not { } node) return single;
        if (node is not SequenceNode { Items.Count: > 0 and <= MaxPartials } list)
        {
            map.Error(node, $"'partials' must be a list of 1 to {MaxPartials} [ratio, gain] pairs, got {YamlMap.Describe(node)}");
            return single;
        }
        var partials = new List<Partial>();
        foreach (var item in list.Items)
        {
            if (item is SequenceNode { Items.Count: 2 } pair
                && YamlMap.TryNumber(pair.Items[0], out var ratio) && ratio > 0 && ratio <= 64
                && YamlMap.TryNumber(pair.Items[1], out var gain) && gain >= 0 && gain <= 10)
                partials.Add(new Partial(ratio, gain));
            else
                map.Error(item, $"a partial must be [ratio, gain] with a ratio above 0 and at most 64 and a gain from 0 to 10, got {YamlMap.Describe(item)}");
        }
        // Empty only if every pair was refused, which has already been recorded.
        return partials.Count > 0 ? partials : single;
    }

    /// <summary>
    /// Keys left out take their value from Envelope.Default one by one, so a recipe can change just
    /// the release.
    /// </summary>
    private static Envelope ReadEnvelope(YamlMap owner, ErrorList errors)
    {
        if (owner.Get("env") is not { } node) return Envelope.Default;
        var map = YamlMap.Open(node, $"{owner.What} env", errors, "attack", "decay", "sustain", "release");
        if (map == null) return Envelope.Default;
        var d = Envelope.Default;
        return new Envelope(
            map.Number("attack", d.Attack, 0, 10),
            map.Number("decay", d.Decay, 0, 10),
            map.Number("sustain", d.Sustain, 0, 1),
            map.Number("release", d.Release, 0, 10));
    }

    /// <summary>
    /// The caller sets the limits: vibrato goes up to rate 100 and depth 24, tremolo up to rate 200
    /// and depth 1. A rate must be above 0, while a depth of 0 is accepted.
    /// </summary>
    private static Modulation? ReadModulation(YamlMap owner, string key, double maxRate, double maxDepth, ErrorList errors)
    {
        if (owner.Get(key) is not { } node) return null;
        var map = YamlMap.Open(node, $"{owner.What} {key}", errors, "rate", "depth", "wave");
        if (map == null) return null;
        return new Modulation(
            map.RequiredNumber("rate", 0, maxRate, aboveMin: true),
            map.RequiredNumber("depth", 0, maxDepth),
            map.Choice("wave", Waveform.Sine, Modulators));
    }

    private static FilterRecipe? ReadFilter(YamlMap owner, ErrorList errors)
    {
        if (owner.Get("filter") is not { } node) return null;
        var map = YamlMap.Open(node, $"{owner.What} filter", errors, "type", "freq", "to", "q");
        if (map == null) return null;
        // Choice alone would quietly return Lowpass for a missing type, so Require comes first to
        // report it.
        var type = map.Require("type") != null ? map.Choice("type", FilterType.Lowpass, Filters) : FilterType.Lowpass;
        return new FilterRecipe(
            type,
            Frequency(map, "freq", required: true) ?? 1000,
            Frequency(map, "to", required: false),
            map.Number("q", 0.707, 0.1, 30));
    }

    private static MusicRecipe? ReadMusic(string name, Node node, ErrorList errors)
    {
        var what = $"music {name}";
        var map = YamlMap.Open(node, what, errors, "tempo", "stepsPerBeat", "peak", "tracks");
        if (map == null) return null;
        var tempo = map.RequiredNumber("tempo", 20, 300);
        var stepsPerBeat = map.Integer("stepsPerBeat", 2, 1, 16);
        var peak = map.Number("peak", 0.9, 0, 1, aboveMin: true);
        var tracks = new List<TrackRecipe>();
        // Kept in step with tracks: entry i is where tracks[i] stands in the file. Tracks that
        // fail are skipped in both, so an index into the YAML list would point at the wrong one.
        var trackNodes = new List<Node>();
        if (map.Require("tracks") is { } tracksNode)
        {
            if (tracksNode is SequenceNode { Items.Count: > 0 } list)
            {
                for (var i = 0; i < list.Items.Count; i++)
                {
                    if (ReadTrack($"{what}, track {i + 1}", list.Items[i], errors) is not { } track) continue;
                    tracks.Add(track);
                    trackNodes.Add(list.Items[i]);
                }
            }
            else map.Error(tracksNode, $"'tracks' must be a list of one or more tracks, got {YamlMap.Describe(tracksNode)}");
        }
        var tune = new MusicRecipe(name, tempo, stepsPerBeat, peak, tracks);
        // Shorter tracks repeat to fill the loop, so their steps must divide the longest: with 16
        // steps, a track of 8 fits twice, but one of 6 leaves 4 over. Tracks with 0 steps are
        // passed over, which also avoids a remainder by zero; ReadTrack has reported them.
        for (var i = 0; i < tracks.Count; i++)
            if (tracks[i].Steps > 0 && tune.Steps % tracks[i].Steps != 0)
                map.Error(trackNodes[i], $"track {tracks[i].Name} has {tracks[i].Steps} steps, which do not divide " +
                    $"the {tune.Steps} of the longest track, so it could not repeat evenly");
        if (tune.LoopSeconds > MaxLoopSeconds)
            map.Error(node, $"loops every {tune.LoopSeconds:0.###} s, longer than the {MaxLoopSeconds} s a loop may last");
        return tune;
    }

    private static TrackRecipe? ReadTrack(string what, Node node, ErrorList errors)
    {
        var map = YamlMap.Open(node, what, errors, TrackKeys);
        if (map == null) return null;
        // Takes what follows the last space of the label: 'music theme, track 2' gives '2'.
        var name = map.Text("name") ?? what[(what.LastIndexOf(' ') + 1)..]; // unnamed: its number
        var voice = ReadVoice(map, errors);
        EchoRecipe? echo = null;
        // Feedback stops at 0.95 because each repeat must be quieter than the last for the echo to
        // die away.
        if (map.Get("echo") is { } echoNode && YamlMap.Open(echoNode, $"{what} echo", errors, "delay", "feedback", "mix") is { } e)
            echo = new EchoRecipe(e.RequiredNumber("delay", 0, 5, aboveMin: true), e.Number("feedback", 0.3, 0, 0.95), e.Number("mix", 0.3, 0, 1));

        var steps = 0;
        var notes = new List<NoteEvent>();
        if (map.Require("notes") is { } notesNode)
        {
            if (notesNode is ScalarNode { Value: var text })
            {
                // StepSequence knows steps but not file positions, so its problems are gathered as
                // text and reported at the notes value. 'A4 - . C4' gives 4 steps and two notes:
                // A4 two steps long from step 0, C4 one step long from step 3.
                var problems = new List<string>();
                (steps, notes) = StepSequence.Parse(text, problems);
                foreach (var problem in problems) map.Error(notesNode, $"notes: {problem}");
                // Catches text that is blank or holds only bar lines, which StepSequence accepts
                // without a problem.
                if (steps == 0) map.Error(notesNode, "notes: no steps");
            }
            else map.Error(notesNode, $"'notes' must be text of steps, got {YamlMap.Describe(notesNode)}");
        }
        return new TrackRecipe(name, voice, steps, notes, echo);
    }

    /// <summary>Highest frequency a recipe may ask for, in Hz.</summary>
    public const double MaxFrequency = 20000;

    /// <summary>A frequency in Hz or as a note name such as A4, F#3 or Bb2.</summary>
    private static double? Frequency(YamlMap map, string key, bool required) => map.Parsed<double>(key, required, node =>
    {
        // Tries a note name first, then a number, and holds both to the same range. Zero is
        // refused because a glide divides by the starting frequency, as in SweptFilter. The lambda
        // returns either a value or a message, with null for the other.
        if (node is ScalarNode scalar && (Pitch.TryParse(scalar.Value, out var hz) || YamlMap.TryNumber(node, out hz)))
            return hz > 0 && hz <= MaxFrequency ? (hz, null) : (null, $"must be above 0 and at most {MaxFrequency} Hz");
        return (null, "must be a frequency in Hz or a note like A4");
    });
}
