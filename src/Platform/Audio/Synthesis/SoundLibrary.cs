using System.Runtime.ExceptionServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>The game's sounds, synthesised from a recipe file at start-up.</summary>
public static class SoundLibrary
{
    public const int SampleRate = 44100;

    /// <summary>Reads and synthesises every clip and tune of the file; throws ContentException listing every problem.</summary>
    public static SoundBank Load(string recipesPath)
    {
        // Parsing keeps one core busy; compiling the synthesiser on another meanwhile
        // shortens a cold start.
        var warmUp = Task.Run(SynthesisWarmUp.Run);
        var recipes = SoundRecipeReader.ReadFile(recipesPath);
        warmUp.Wait();
        return Synthesize(recipes);
    }

    /// <summary>Synthesises recipes in parallel; the same recipes always give the same samples.
    /// Recipes built in code that the reader would refuse throw ArgumentException.</summary>
    public static SoundBank Synthesize(SoundRecipes recipes)
    {
        foreach (var music in recipes.Music) MusicSynthesizer.Validate(music);
        foreach (var clip in recipes.Clips) ClipSynthesizer.Validate(clip);

        // Tunes first: they are the longest jobs, so the short clips fill the gaps around them.
        var jobs = new List<Func<SoundClip>>();
        foreach (var music in recipes.Music) jobs.Add(() => MusicSynthesizer.Synthesize(music, SampleRate));
        foreach (var clip in recipes.Clips) jobs.Add(() => ClipSynthesizer.Synthesize(clip, SampleRate));

        var clips = new SoundClip[jobs.Count];
        try
        {
            Parallel.For(0, jobs.Count, i => clips[i] = jobs[i]());
        }
        catch (AggregateException e) when (e.Flatten().InnerExceptions is [var only])
        {
            // One failure: the caller gets it as it was thrown, not wrapped by the threads.
            ExceptionDispatchInfo.Throw(only);
        }
        return new SoundBank(clips);
    }
}
