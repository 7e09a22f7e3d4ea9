using System.Runtime.CompilerServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Waveforms for a phase in [0, 1); saw and square are smoothed at their jumps so high notes don't alias harshly.</summary>
internal static class Oscillator
{
    private const int TableSize = 4096;

    // A table is several times faster than Math.Sin and gives the same values on every platform.
    private static readonly double[] SineTable = BuildSineTable();

    /// <summary>Adds gain times the wave into buffer from phase on, advancing steps[i] * ratio
    /// cycles a sample; returns the phase it ends on.</summary>
    public static double Add(Waveform wave, ReadOnlySpan<double> steps, double ratio, double gain, Span<double> buffer, double phase) =>
        wave switch
        {
            Waveform.Sine => Add<SineWave>(steps, ratio, gain, buffer, phase),
            Waveform.Triangle => Add<TriangleWave>(steps, ratio, gain, buffer, phase),
            Waveform.Saw => Add<SawWave>(steps, ratio, gain, buffer, phase),
            Waveform.Square => Add<SquareWave>(steps, ratio, gain, buffer, phase),
            _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, "not an oscillator waveform"),
        };

    // The JIT compiles one loop per wave type, with the wave's formula inlined into it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Add<TWave>(ReadOnlySpan<double> steps, double ratio, double gain, Span<double> buffer, double phase)
        where TWave : struct, IWave
    {
        const double Limit = 0.45; // a partial above this many cycles a sample would fold back as a harsh alias
        ReadOnlySpan<double> sine = SineTable; // read once: a static in the loop costs a check on every sample
        for (var i = 0; i < buffer.Length; i++)
        {
            var dt = steps[i] * ratio;
            if (dt < Limit) buffer[i] += gain * TWave.Value(phase, dt, sine);
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase); // a branch: Floor on every sample would chain its latency
        }
        return phase;
    }

    /// <summary>Fills values with an unsmoothed wave of rate cycles a sample from phase on,
    /// for slow modulation; returns the phase it ends on.</summary>
    public static double Fill(Waveform wave, double rate, Span<double> values, double phase) => wave switch
    {
        Waveform.Sine => Fill<SineWave>(rate, values, phase),
        Waveform.Triangle => Fill<TriangleWave>(rate, values, phase),
        Waveform.Saw => Fill<SawWave>(rate, values, phase),
        Waveform.Square => Fill<SquareWave>(rate, values, phase),
        _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, "not a periodic waveform"),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Fill<TWave>(double rate, Span<double> values, double phase) where TWave : struct, IWave
    {
        ReadOnlySpan<double> sine = SineTable;
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = TWave.Value(phase, 0, sine);
            phase += rate;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return phase;
    }

    private interface IWave
    {
        static abstract double Value(double phase, double dt, ReadOnlySpan<double> sine);
    }

    private struct SineWave : IWave
    {
        public static double Value(double phase, double dt, ReadOnlySpan<double> sine)
        {
            var x = phase * TableSize;
            var i = (int)x & (TableSize - 1);
            var frac = x - (int)x;
            return sine[i] + (sine[i + 1] - sine[i]) * frac;
        }
    }

    private struct TriangleWave : IWave
    {
        public static double Value(double phase, double dt, ReadOnlySpan<double> sine)
        {
            var p = phase + 0.25;
            if (p >= 1) p -= 1;
            return 1 - 4 * Math.Abs(p - 0.5);
        }
    }

    private struct SawWave : IWave
    {
        public static double Value(double phase, double dt, ReadOnlySpan<double> sine) => 2 * phase - 1 - PolyBlep(phase, dt);
    }

    private struct SquareWave : IWave
    {
        public static double Value(double phase, double dt, ReadOnlySpan<double> sine)
        {
            var half = phase + 0.5;
            if (half >= 1) half -= 1;
            return (phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep(half, dt);
        }
    }

    // Smooths a jump of the wave over one sample each side, removing most aliasing.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static double[] BuildSineTable()
    {
        var table = new double[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) table[i] = Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }
}
