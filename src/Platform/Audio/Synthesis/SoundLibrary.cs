using System.Runtime.ExceptionServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>The game's sounds, synthesised from a recipe file when first needed, or read back from the cache.</summary>
public static class SoundLibrary
{
    public const int SampleRate = 44100;

    /// <summary>Reads the recipe file into clips whose samples are made on first use (see SoundBank.PrepareOnLookUp); throws ContentException listing every problem.</summary>
    /// <param name="cache">Where samples are kept between runs; null synthesises every time.</param>
    public static SoundBank Load(string recipesPath, PcmCache? cache = null) => Lazy(SoundRecipeReader.ReadFile(recipesPath), cache);

    /// <summary>Clips of the recipes, made on first use; recipes built in code that the reader would refuse throw ArgumentException.</summary>
    public static SoundBank Lazy(SoundRecipes recipes, PcmCache? cache = null)
    {
        foreach (var music in recipes.Music) MusicSynthesizer.Validate(music);
        foreach (var clip in recipes.Clips) ClipSynthesizer.Validate(clip);

        var clips = new List<SoundClip>();
        SoundClip Cached(string name, string fingerprint, int count, Func<SoundClip> synthesize) => new(name, count, SampleRate, () =>
        {
            if (cache?.TryLoad(fingerprint, count, SampleRate) is { } samples) return samples;
            samples = synthesize().Samples;
            // Entries are only added on a cold start, so bounding after each costs little.
            if (cache != null && cache.Store(fingerprint, samples, SampleRate)) cache.Trim();
            return samples;
        });
        foreach (var music in recipes.Music)
            clips.Add(Cached(music.Name, RecipeHash.Of(music, SampleRate), MusicSynthesizer.SampleCount(music, SampleRate), () => MusicSynthesizer.Synthesize(music, SampleRate)));
        foreach (var clip in recipes.Clips)
            clips.Add(Cached(clip.Name, RecipeHash.Of(clip, SampleRate), ClipSynthesizer.SampleCount(clip, SampleRate), () => ClipSynthesizer.Synthesize(clip, SampleRate)));
        return new SoundBank(clips);
    }

    /// <summary>Synthesises recipes now, in parallel; the same recipes always give the same samples.
    /// Recipes built in code that the reader would refuse throw ArgumentException.</summary>
    public static SoundBank Synthesize(SoundRecipes recipes, PcmCache? cache = null)
    {
        var bank = Lazy(recipes, cache);
        // Tunes come first in the bank: they are the longest jobs, so the short clips fill the gaps around them.
        var clips = bank.Names.Select(n => bank.TryGet(n, out var c) ? c : throw new InvalidOperationException(n)).ToArray();
        try
        {
            Parallel.For(0, clips.Length, i => _ = clips[i].Samples);
        }
        catch (AggregateException e) when (e.Flatten().InnerExceptions is [var only])
        {
            // One failure: the caller gets it as it was thrown, not wrapped by the threads.
            ExceptionDispatchInfo.Throw(only);
        }
        return bank;
    }
}
