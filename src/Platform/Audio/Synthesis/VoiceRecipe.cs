namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>How a tone sounds, whatever its pitch and timing.</summary>
public sealed record VoiceRecipe(
    Waveform Wave,
    IReadOnlyList<Partial> Partials,
    Envelope Envelope,
    double Gain,
    Modulation? Vibrato,
    Modulation? Tremolo,
    FilterRecipe? Filter);
