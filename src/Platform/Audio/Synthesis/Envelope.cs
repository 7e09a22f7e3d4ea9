using System.Runtime.CompilerServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// Attack, decay and release in seconds, sustain as a level from 0 to 1. A note is held
/// for its length; the release follows after it.
/// </summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static Envelope Default { get; } = new(0.002, 0, 1, 0.01);

    // Decay and release fall fast then slowly, like a struck or plucked thing, yet reach
    // their target exactly at the end of the segment: 1 - curve(x) = Floor + Scale * e^(-5x),
    // stepped by one multiplication a sample.
    private const double Steepness = 5;
    private static readonly double Scale = 1 / (1 - Math.Exp(-Steepness));
    private static readonly double Floor = 1 - Scale;

    /// <summary>Fills levels[i] with the level first + i samples after the start of a note held for held seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<double> levels, int first, double held, int sampleRate)
    {
        var attack = (int)Math.Round(Attack * sampleRate);
        var decay = (int)Math.Round(Decay * sampleRate);
        var release = (int)Math.Round(Release * sampleRate);
        var heldEnd = (int)Math.Round(held * sampleRate);
        var end = first + levels.Length;
        double scale = Scale, floor = Floor; // statics read once, not on every sample
        var i = first;

        for (var stop = Math.Min(Math.Min(attack, heldEnd), end); i < stop; i++) levels[i - first] = (double)i / attack;

        var stopDecay = Math.Min(Math.Min(attack + decay, heldEnd), end);
        if (i < stopDecay)
        {
            var u = Math.Exp(-Steepness * (i - attack) / decay);
            var step = Math.Exp(-Steepness / decay);
            for (; i < stopDecay; i++, u *= step) levels[i - first] = Sustain + (1 - Sustain) * (floor + scale * u);
        }

        for (var stop = Math.Min(heldEnd, end); i < stop; i++) levels[i - first] = Sustain;

        var stopRelease = Math.Min(heldEnd + release, end);
        if (i < stopRelease)
        {
            var released = HeldLevel(heldEnd, attack, decay);
            var u = Math.Exp(-Steepness * (i - heldEnd) / release);
            var step = Math.Exp(-Steepness / release);
            for (; i < stopRelease; i++, u *= step) levels[i - first] = released * (floor + scale * u);
        }

        levels[(i - first)..].Clear();
    }

    private double HeldLevel(int i, int attack, int decay)
    {
        if (i < attack) return (double)i / attack;
        if (i < attack + decay) return Sustain + (1 - Sustain) * (Floor + Scale * Math.Exp(-Steepness * (i - attack) / decay));
        return Sustain;
    }
}
