namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Shape of an oscillator or of a modulation. Random (a new random level each
/// cycle) is for vibrato and tremolo only.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Random,
}
