namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A slow oscillation of pitch (vibrato, depth in semitones) or of loudness
/// (tremolo, depth from 0 to 1).</summary>
public sealed record Modulation(double Rate, double Depth, Waveform Shape);
