namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// Synthesises a few milliseconds of every kind of part, so the synthesiser's code is
/// compiled on another core while the recipe file is still being parsed, rather than after.
/// </summary>
internal static class SynthesisWarmUp
{
    public static void Run()
    {
        var filter = new FilterRecipe(FilterType.Lowpass, 1000, 2000, 1);
        var voice = new VoiceRecipe(Waveform.Sine, [new Partial(1, 1)], Envelope.Default, 1,
            new Modulation(5, 0.1, Waveform.Sine), new Modulation(5, 0.1, Waveform.Random), filter);
        var parts = new List<PartRecipe>
        {
            new NoisePart(Envelope.Default, 1, new Modulation(5, 0.5, Waveform.Square), filter with { To = null }, 0, 0.005, 1, 0.005),
        };
        foreach (var wave in new[] { Waveform.Sine, Waveform.Square, Waveform.Triangle, Waveform.Saw })
            parts.Add(new TonePart(voice with { Wave = wave }, 440, 880, 0, 0.005, 1, 0.005));
        var track = new TrackRecipe("warm-up", voice, 2, [new NoteEvent(0, 1, 440), new NoteEvent(0, 1, 550)], new EchoRecipe(0.01, 0.3, 0.3));

        SoundLibrary.Synthesize(new SoundRecipes("warm-up",
            [new ClipRecipe("warm-up", parts, 0.5)],
            [new MusicRecipe("warm-up tune", 300, 16, 0.5, [track])]));
    }
}
