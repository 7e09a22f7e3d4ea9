namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>Small measurements of a sound, to check it against what it should sound like.</summary>
internal static class Signal
{
    public static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s * s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Amplitude of one frequency in a Hann-windowed stretch (Goertzel's algorithm); a full-scale sine gives about 0.5.</summary>
    public static double Amplitude(ReadOnlySpan<float> samples, double hz, int sampleRate)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / sampleRate);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (samples.Length - 1));
            var s0 = samples[i] * window + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return 2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - coefficient * s1 * s2)) / samples.Length;
    }

    /// <summary>The strongest frequency between low and high, searched in steps of an eighth of a semitone.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> samples, int sampleRate, double low = 40, double high = 12000)
    {
        var best = (Hz: 0.0, Amplitude: -1.0);
        for (var hz = low; hz <= high; hz *= Math.Pow(2, 1 / 96.0))
        {
            var amplitude = Amplitude(samples, hz, sampleRate);
            if (amplitude > best.Amplitude) best = (hz, amplitude);
        }
        return best.Hz;
    }

    /// <summary>Stretches where the loudness (5 ms windows) rises above a quarter of its peak,
    /// separated by dips below a tenth of it.</summary>
    public static int Bursts(ReadOnlySpan<float> samples, int sampleRate)
    {
        var window = sampleRate / 200;
        var levels = new List<double>();
        for (var at = 0; at + window <= samples.Length; at += window) levels.Add(Rms(samples.Slice(at, window)));
        var peak = levels.Max();
        var (count, inBurst) = (0, false);
        foreach (var level in levels)
        {
            if (!inBurst && level > peak / 4) (count, inBurst) = (count + 1, true);
            else if (inBurst && level < peak / 10) inBurst = false;
        }
        return count;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public static double Mean(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s;
        return samples.Length == 0 ? 0 : sum / samples.Length;
    }

    /// <summary>
    /// What a loop's wrap from its last sample to its first adds, against the same measure
    /// inside the loop: a wrap no larger than the signal's own changes is heard as none.
    /// Step and Bend are judged against the 10 ms either side of the seam; Loudness (10 ms
    /// windows) against every pair of neighbouring windows in the loop.
    /// </summary>
    public static LoopSeam Seam(float[] s, int sampleRate)
    {
        var n = s.Length;
        float At(int i) => s[((i % n) + n) % n];
        var near = sampleRate / 100;
        double step = 0, bend = 0;
        for (var i = -near; i < near; i++)
        {
            if (i == 0) continue; // the step across the seam itself
            step = Math.Max(step, Math.Abs(At(i) - At(i - 1)));
            if (i != -1) bend = Math.Max(bend, Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1)));
        }
        var seamBend = Math.Max(Math.Abs(At(1) - 2 * At(0) + At(-1)), Math.Abs(At(0) - 2 * At(-1) + At(-2)));

        var window = sampleRate / 100;
        var windows = n / window;
        var levels = new double[windows];
        for (var w = 0; w < windows; w++) levels[w] = Rms(s.AsSpan(w * window, window));
        var loudness = 0.0;
        for (var w = 1; w < windows; w++) loudness = Math.Max(loudness, Math.Abs(levels[w] - levels[w - 1]));
        var seamLoudness = Math.Abs(Rms(s.AsSpan(0, window)) - Rms(s.AsSpan(n - window)));

        return new LoopSeam(Math.Abs(s[0] - s[^1]), step, seamBend, bend, seamLoudness, loudness, Mean(s));
    }
}

/// <summary>A loop's wrap (Seam…) beside the largest such change inside it (Inside…), and its mean.</summary>
internal readonly record struct LoopSeam(double SeamStep, double InsideStep, double SeamBend, double InsideBend,
    double SeamLoudness, double InsideLoudness, double Mean)
{
    public bool Continuous => SeamStep <= InsideStep && SeamBend <= InsideBend && SeamLoudness <= InsideLoudness;
}
