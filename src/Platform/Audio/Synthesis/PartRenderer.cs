using System.Numerics;
using System.Runtime.CompilerServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Renders one note or chord of a tone, or one burst of noise, adding it into a buffer.</summary>
internal static class PartRenderer
{
    // Work in blocks small enough that every pass over them stays in the fastest cache.
    private const int Block = 256;

    /// <summary>Samples a note held for held seconds takes, release included.</summary>
    public static int SampleCount(double held, Envelope envelope, int sampleRate) =>
        (int)Math.Ceiling((held + envelope.Release) * sampleRate);

    /// <summary>
    /// Adds the notes of chord, sounding together, starting at dest[0]. A chord shares one
    /// filter, tremolo and envelope, as it would on one instrument. While held, the pitch
    /// glides so that chord[0] ends on glideTo (when set).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone<T>(VoiceRecipe voice, ReadOnlySpan<double> chord, double? glideTo, double held,
        Span<T> dest, SplitMix64 random, int sampleRate)
        where T : unmanaged, IFloatingPointIeee754<T>
    {
        var count = Math.Min(SampleCount(held, voice.Envelope, sampleRate), dest.Length);
        var root = chord[0];
        var oscillators = new (double Ratio, double Gain, double Phase)[chord.Length * voice.Partials.Count];
        var o = 0;
        foreach (var note in chord)
            foreach (var partial in voice.Partials)
                oscillators[o++] = (partial.Ratio * note / root, partial.Gain, 0);

        var vibrato = voice.Vibrato is { } v ? new Lfo(v, random, sampleRate) : null;
        var semitone = Math.Log(2) / 12;
        var shaper = new Shaper(voice.Envelope, voice.Gain, voice.Tremolo, voice.Filter, held, random, sampleRate);

        // The root's cycles per sample, gliding evenly in pitch while held, then staying.
        var heldSamples = Math.Max(1, (int)Math.Round(held * sampleRate));
        var step = root / sampleRate;
        var endStep = (glideTo ?? root) / sampleRate;
        var factor = Math.Pow(endStep / step, 1.0 / heldSamples);

        Span<double> steps = stackalloc double[Block];
        Span<double> signal = stackalloc double[Block];
        Span<double> work = stackalloc double[Block];
        for (var at = 0; at < count; at += Block)
        {
            var n = Math.Min(Block, count - at);
            var st = steps[..n];
            if (factor == 1) st.Fill(step);
            else
                for (var i = 0; i < n; i++, step *= factor) st[i] = at + i < heldSamples ? step : endStep;
            if (vibrato != null)
            {
                // The pitch factor changes slowly: exact every few samples, straight lines between.
                const int Stride = 8;
                var depth = vibrato.Modulation.Depth * semitone;
                vibrato.Fill(work[..n]);
                var last = Math.Exp(depth * work[0]);
                for (var i = 0; i < n; i += Stride)
                {
                    var stop = Math.Min(n, i + Stride);
                    var next = Math.Exp(depth * work[stop - 1]);
                    var slope = stop - 1 > i ? (next - last) / (stop - 1 - i) : 0;
                    for (var k = i; k < stop; k++) st[k] *= last + slope * (k - i);
                    last = next;
                }
            }

            var sig = signal[..n];
            sig.Clear();
            for (var k = 0; k < oscillators.Length; k++)
            {
                ref var osc = ref oscillators[k];
                osc.Phase = Oscillator.Add(voice.Wave, st, osc.Ratio, osc.Gain, sig, osc.Phase);
            }
            shaper.AddInto(sig, work[..n], dest.Slice(at, n), at);
        }
    }

    /// <summary>Adds a burst of white noise starting at dest[0].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddNoise<T>(NoisePart part, Span<T> dest, SplitMix64 random, int sampleRate)
        where T : unmanaged, IFloatingPointIeee754<T>
    {
        var count = Math.Min(SampleCount(part.Length, part.Shape, sampleRate), dest.Length);
        var shaper = new Shaper(part.Shape, part.Gain, part.Tremolo, part.Filter, part.Length, random, sampleRate);
        Span<double> signal = stackalloc double[Block];
        Span<double> work = stackalloc double[Block];
        for (var at = 0; at < count; at += Block)
        {
            var n = Math.Min(Block, count - at);
            var sig = signal[..n];
            for (var i = 0; i < n; i++) sig[i] = random.NextSigned();
            shaper.AddInto(sig, work[..n], dest.Slice(at, n), at);
        }
    }

    /// <summary>What follows the source: filter, tremolo, envelope and gain.</summary>
    private sealed class Shaper(Envelope envelope, double gain, Modulation? tremolo, FilterRecipe? filter,
        double held, SplitMix64 random, int sampleRate)
    {
        private readonly SweptFilter? _filter = filter == null ? null : new SweptFilter(filter, held, sampleRate);
        private readonly Lfo? _tremolo = tremolo == null ? null : new Lfo(tremolo, random, sampleRate);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddInto<T>(Span<double> signal, Span<double> work, Span<T> dest, int first)
            where T : unmanaged, IFloatingPointIeee754<T>
        {
            _filter?.Process(signal);
            if (_tremolo != null)
            {
                _tremolo.Fill(work);
                var depth = _tremolo.Modulation.Depth * 0.5; // 1 at the top of the swing, 1 - depth at the bottom
                for (var i = 0; i < signal.Length; i++) signal[i] *= 1 - depth * (1 - work[i]);
            }
            envelope.Fill(work, first, held, sampleRate);
            for (var i = 0; i < signal.Length; i++) dest[i] += T.CreateTruncating(signal[i] * work[i] * gain);
        }
    }
}
