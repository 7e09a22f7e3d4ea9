namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>A looping tune of step-sequenced tracks; notes ringing past the end carry on at the start.</summary>
public sealed record MusicRecipe(string Name, double Tempo, int StepsPerBeat, double Peak,
    IReadOnlyList<TrackRecipe> Tracks)
{
    /// <summary>Steps in one loop: the longest track's; shorter tracks repeat.</summary>
    public int Steps => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Steps);

    public double StepSeconds => 60.0 / (Tempo * StepsPerBeat);

    public double LoopSeconds => Steps * StepSeconds;
}

/// <summary>One instrument line of a tune.</summary>
public sealed record TrackRecipe(string Name, VoiceRecipe Voice, int Steps,
    IReadOnlyList<NoteEvent> Notes, EchoRecipe? Echo);

/// <summary>A note starting at step Step, held for Length steps.</summary>
public sealed record NoteEvent(int Step, int Length, double Frequency);

/// <summary>A feedback echo: Delay seconds, each repeat Feedback times the last, mixed in at Mix.</summary>
public sealed record EchoRecipe(double Delay, double Feedback, double Mix);
