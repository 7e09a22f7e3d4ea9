namespace EscapeRoom.Platform.Audio.Synthesis;

public enum FilterType
{
    Lowpass,
    Highpass,
    Bandpass,
}

/// <summary>A resonant filter whose cutoff may glide from Frequency to To over the held length.</summary>
public sealed record FilterRecipe(FilterType Type, double Frequency, double? To, double Q);
