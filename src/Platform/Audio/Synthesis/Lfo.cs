namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A running modulation source: fills one block after another with its value in [-1, 1].</summary>
internal sealed class Lfo(Modulation modulation, SplitMix64 random, int sampleRate)
{
    private readonly double _rate = modulation.Rate / sampleRate;
    private double _phase;
    private double _held = random.NextSigned();

    public Modulation Modulation { get; } = modulation;

    public void Fill(Span<double> values)
    {
        if (Modulation.Shape != Waveform.Random)
        {
            _phase = Oscillator.Fill(Modulation.Shape, _rate, values, _phase);
            return;
        }

        // A new random level every cycle, held until the next.
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = _held;
            _phase += _rate;
            if (_phase < 1) continue;
            _phase -= Math.Floor(_phase);
            _held = random.NextSigned();
        }
    }
}
