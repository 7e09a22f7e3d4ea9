using System.Runtime.CompilerServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A two-pole resonant filter that stays stable while its cutoff moves.</summary>
internal sealed class StateVariableFilter
{
    private readonly FilterType _type;
    private readonly double _k;
    private readonly double _sampleRate;
    private double _ic1, _ic2;
    private double _a1, _a2, _a3;
    private double _cutoff = -1;

    public StateVariableFilter(FilterType type, double q, double sampleRate)
    {
        _type = type;
        _k = 1 / q;
        _sampleRate = sampleRate;
    }

    public void SetCutoff(double hz)
    {
        hz = Math.Clamp(hz, 10, 0.45 * _sampleRate);
        if (hz == _cutoff) return;
        _cutoff = hz;
        var g = Math.Tan(Math.PI * hz / _sampleRate);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Filters signal in place, carrying the filter's state on to the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<double> signal)
    {
        // Locals rather than fields: the state stays in registers through the loop.
        double ic1 = _ic1, ic2 = _ic2, a1 = _a1, a2 = _a2, a3 = _a3, k = _k;
        var type = _type;
        for (var i = 0; i < signal.Length; i++)
        {
            var v0 = signal[i];
            var v3 = v0 - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            signal[i] = type switch
            {
                FilterType.Lowpass => v2,
                FilterType.Highpass => v0 - k * v1 - v2,
                _ => k * v1, // scaled so the band's centre passes at unit gain
            };
        }
        _ic1 = ic1;
        _ic2 = ic2;
    }
}
