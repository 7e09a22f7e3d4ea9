namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// One layer of a clip: held for Length seconds from Start, then released; played
/// Repeat times, one every Every seconds.
/// </summary>
public abstract record PartRecipe(double Start, double Length, int Repeat, double Every)
{
    public abstract Envelope Envelope { get; }

    /// <summary>Time at which the last repeat has fully died away.</summary>
    public double End => Start + (Repeat - 1) * Every + Length + Envelope.Release;
}

/// <summary>A pitched part; its frequency glides from Frequency to To (when set) over its length.</summary>
public sealed record TonePart(VoiceRecipe Voice, double Frequency, double? To,
    double Start, double Length, int Repeat, double Every)
    : PartRecipe(Start, Length, Repeat, Every)
{
    public override Envelope Envelope => Voice.Envelope;
}

/// <summary>White noise, optionally filtered.</summary>
public sealed record NoisePart(Envelope Shape, double Gain, Modulation? Tremolo, FilterRecipe? Filter,
    double Start, double Length, int Repeat, double Every)
    : PartRecipe(Start, Length, Repeat, Every)
{
    public override Envelope Envelope => Shape;
}
