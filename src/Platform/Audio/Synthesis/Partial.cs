namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>One overtone of a voice: frequency as a multiple of the note's, and its gain.</summary>
public sealed record Partial(double Ratio, double Gain);
