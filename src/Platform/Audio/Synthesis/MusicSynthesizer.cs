using System.Runtime.CompilerServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// Renders a tune as one seamless loop: notes are laid on a circular buffer, so a tail
/// that rings past the end sounds at the start, as it does when the loop repeats.
/// </summary>
internal static class MusicSynthesizer
{
    // The loop is summed in this many stretches at once; each sample still gets its notes
    // added in one fixed order, so the result never depends on the threads.
    private const int Regions = 32;

    // Echoes fainter than this (-60 dB) are left out.
    private const double Faintest = 1e-3;

    /// <summary>How many samples Synthesize makes, known without making them: one loop.</summary>
    public static int SampleCount(MusicRecipe recipe, int sampleRate) => (int)Math.Round(recipe.LoopSeconds * sampleRate);

    // The chords rendered at a time, in samples (2 MiB): a batch is mixed into the loop before
    // the next is rendered, so a tune holds this besides its loop, not every chord at once.
    internal const int BatchSamples = 1 << 19;

    /// <param name="batchSamples">At least this many samples of chords rendered at a time (the longest chord's, when more).</param>
    public static SoundClip Synthesize(MusicRecipe recipe, int sampleRate, int batchSamples = BatchSamples)
    {
        var loopSamples = SampleCount(recipe, sampleRate);
        var jobs = Plan(recipe, loopSamples, sampleRate);
        var lengths = new int[jobs.Count];
        var longest = 0;
        for (var j = 0; j < jobs.Count; j++)
        {
            lengths[j] = PartRenderer.SampleCount(jobs[j].Held, recipe.Tracks[jobs[j].Track].Voice.Envelope, sampleRate);
            longest = Math.Max(longest, lengths[j]);
        }

        // Batches go in the plan's order and each adds its chords in that order, so every
        // sample gets its notes added in one fixed order whatever the batch size or threads.
        var batch = new float[Math.Max(batchSamples, longest)];
        var offsets = new int[jobs.Count];
        var mix = new float[loopSamples];
        for (int first = 0, end; first < jobs.Count; first = end)
        {
            var used = 0;
            for (end = first; end < jobs.Count && used + lengths[end] <= batch.Length; end++)
                (offsets[end], used) = (used, used + lengths[end]);
            if (first > 0) batch.AsSpan(0, used).Clear();

            // Longest first, so no long note is left to start when the rest are done.
            var order = new int[end - first];
            var costs = new long[end - first];
            for (var j = first; j < end; j++) (order[j - first], costs[j - first]) = (j, -jobs[j].Cost);
            Array.Sort(costs, order);
            Parallel.For(0, order.Length, i =>
            {
                var j = order[i];
                Render(recipe, jobs[j], batch.AsSpan(offsets[j], lengths[j]), sampleRate);
            });

            var (from0, end0) = (first, end);
            Parallel.For(0, Regions, r =>
            {
                var from = (int)((long)loopSamples * r / Regions);
                var to = (int)((long)loopSamples * (r + 1) / Regions);
                for (var j = from0; j < end0; j++)
                    foreach (var (start, gain) in jobs[j].Sounds)
                        AddLooped(mix, batch.AsSpan(offsets[j], lengths[j]), start, (float)gain, from, to);
            });
        }
        return new SoundClip(recipe.Name, Mastering.Finish(recipe.Name, mix, recipe.Peak, sampleRate, fadeEnds: false), sampleRate);
    }

    /// <summary>The reader checks all this; a tune built in code gets the same guard against an endless or huge loop.</summary>
    public static void Validate(MusicRecipe recipe)
    {
        if (recipe.Tracks.Count == 0) throw new ArgumentException($"music {recipe.Name}: no tracks", nameof(recipe));
        foreach (var track in recipe.Tracks)
            if (track.Steps <= 0 || recipe.Steps % track.Steps != 0)
                throw new ArgumentException($"music {recipe.Name}, track {track.Name}: {track.Steps} steps do not divide the loop's {recipe.Steps}", nameof(recipe));
        if (!(recipe.LoopSeconds > 0 && recipe.LoopSeconds <= SoundRecipeReader.MaxLoopSeconds))
            throw new ArgumentException($"music {recipe.Name}: a loop of {recipe.LoopSeconds} s is outside (0, {SoundRecipeReader.MaxLoopSeconds}] s", nameof(recipe));
    }

    /// <summary>
    /// One job per distinct chord of a track (notes struck together and held as long); the
    /// same chord held as long again sounds the same, so it is rendered once and laid
    /// wherever it sounds, its echoes included.
    /// </summary>
    private static List<Job> Plan(MusicRecipe recipe, int loopSamples, int sampleRate)
    {
        var steps = recipe.Steps;
        int StepSample(int step) => (int)Math.Round((double)step * loopSamples / steps);

        // Plain loops rather than LINQ here: this runs once, at start-up, where every
        // generic method that has to be compiled first costs more than the work itself.
        var jobs = new List<Job>();
        for (var t = 0; t < recipe.Tracks.Count; t++)
        {
            var track = recipe.Tracks[t];
            var echoes = Echoes(track.Echo, sampleRate);
            // Random modulation differs note by note, so such notes are never shared.
            var shared = track.Voice.Vibrato?.Shape != Waveform.Random && track.Voice.Tremolo?.Shape != Waveform.Random;
            var firstJob = jobs.Count;
            var chords = Chords(track.Notes);
            for (var first = 0; first < steps; first += track.Steps) // shorter tracks repeat
            {
                foreach (var chord in chords)
                {
                    var start = StepSample(first + chord.Step);
                    var held = (double)(StepSample(first + chord.Step + chord.Length) - start) / sampleRate;
                    var job = shared ? Find(jobs, firstJob, chord.Frequencies, held) : null;
                    if (job == null)
                    {
                        var length = PartRenderer.SampleCount(held, track.Voice.Envelope, sampleRate);
                        job = new Job(t, jobs.Count, chord.Frequencies, held, (long)length * chord.Frequencies.Length * track.Voice.Partials.Count);
                        jobs.Add(job);
                    }
                    foreach (var (delay, gain) in echoes) job.Sounds.Add((start + delay, gain));
                }
            }
        }
        return jobs;
    }

    /// <summary>Notes struck on one step and held as long, as the step sequence lists them: side by side.</summary>
    private static List<(int Step, int Length, double[] Frequencies)> Chords(IReadOnlyList<NoteEvent> notes)
    {
        var chords = new List<(int, int, double[])>();
        for (var i = 0; i < notes.Count;)
        {
            var end = i + 1;
            while (end < notes.Count && notes[end].Step == notes[i].Step && notes[end].Length == notes[i].Length) end++;
            var frequencies = new double[end - i];
            for (var k = i; k < end; k++) frequencies[k - i] = notes[k].Frequency;
            chords.Add((notes[i].Step, notes[i].Length, frequencies));
            i = end;
        }
        return chords;
    }

    private static Job? Find(List<Job> jobs, int from, double[] chord, double held)
    {
        for (var j = from; j < jobs.Count; j++)
        {
            var job = jobs[j];
            if (job.Held != held || job.Chord.Length != chord.Length) continue;
            var same = true;
            for (var k = 0; k < chord.Length && same; k++) same = job.Chord[k] == chord[k];
            if (same) return job;
        }
        return null;
    }

    /// <summary>The note itself, then each echo: its delay in samples and its loudness.</summary>
    private static List<(int Delay, double Gain)> Echoes(EchoRecipe? echo, int sampleRate)
    {
        var echoes = new List<(int, double)> { (0, 1) };
        if (echo == null || echo.Mix <= 0) return echoes;
        var delay = Math.Max(1, (int)Math.Round(echo.Delay * sampleRate));
        for (var (k, gain) = (1, echo.Mix); gain >= Faintest && k <= 64; k++, gain *= echo.Feedback)
            echoes.Add((k * delay, gain));
        return echoes;
    }

    /// <summary>Renders the chord into samples, which are zero and as long as it rings.</summary>
    private static void Render(MusicRecipe recipe, Job job, Span<float> samples, int sampleRate)
    {
        var random = new SplitMix64(SplitMix64.Seed(recipe.Name, job.Index));
        PartRenderer.AddTone(recipe.Tracks[job.Track].Voice, job.Chord, null, job.Held, samples, random, sampleRate);
    }

    /// <summary>Adds gain times the part of a note starting at start (and wrapping round the
    /// loop's end as often as it reaches past it) that falls in [from, to) of the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddLooped(float[] loop, ReadOnlySpan<float> note, int start, float gain, int from, int to)
    {
        var length = loop.Length;
        for (var lap = start / length; start + note.Length > lap * (long)length; lap++)
        {
            var lapStart = (long)lap * length;
            var a = Math.Max(from, (int)Math.Max(0, start - lapStart));
            var b = Math.Min(to, (int)Math.Min(length, start + note.Length - lapStart));
            var shift = (int)(lapStart - start);
            for (var i = a; i < b; i++) loop[i] += gain * note[i + shift];
        }
    }

    /// <summary>A chord to render once (Cost: oscillator-samples, to schedule the longest first) and where it sounds.</summary>
    private sealed record Job(int Track, int Index, double[] Chord, double Held, long Cost)
    {
        public List<(int Start, double Gain)> Sounds { get; } = new();
    }
}
