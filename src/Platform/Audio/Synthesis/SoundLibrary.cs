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
        // Entries are only added on a cold start, so bounding after each costs little.
        void Keep(string fingerprint, float[] samples)
        {
            if (cache != null && cache.Store(fingerprint, samples, SampleRate)) cache.Trim();
        }
        Func<float[]> Made(string fingerprint, int count, Func<SoundClip> synthesize) => () =>
        {
            if (cache?.TryLoad(fingerprint, count, SampleRate) is { } samples) return samples;
            samples = synthesize().Samples;
            Keep(fingerprint, samples);
            return samples;
        };
        foreach (var music in recipes.Music)
        {
            string fingerprint = RecipeHash.Of(music, SampleRate);
            int count = MusicSynthesizer.SampleCount(music, SampleRate);
            Func<SoundClip> synthesize = () => MusicSynthesizer.Synthesize(music, SampleRate);
            var make = Made(fingerprint, count, synthesize);
            if (cache == null)
            {
                clips.Add(new SoundClip(music.Name, count, SampleRate, make));
                continue;
            }
            // A tune is made once however many ask at a time (its scene playing it, the warm-up of
            // every sound): each making takes every core and megabytes.
            var gate = new object();
            // The samples when they had to be made now; null when the cache already held them.
            float[]? EnsureStored()
            {
                lock (gate)
                {
                    if (cache.Holds(fingerprint, count, SampleRate)) return null;
                    var samples = synthesize().Samples;
                    Keep(fingerprint, samples);
                    return samples;
                }
            }
            // Ahead of its scene a tune is only made sure of in the cache; played, it is read from
            // there in pieces (it takes megabytes whole), or from memory when the disk refused it.
            clips.Add(new SoundClip(music.Name, count, SampleRate, () => { lock (gate) return make(); }, () => EnsureStored(), () =>
            {
                var made = EnsureStored();
                return cache.TryOpen(fingerprint, count, SampleRate) ?? ClipReader.Of(made ?? make());
            }));
        }
        foreach (var clip in recipes.Clips)
        {
            int count = ClipSynthesizer.SampleCount(clip, SampleRate);
            clips.Add(new SoundClip(clip.Name, count, SampleRate, Made(RecipeHash.Of(clip, SampleRate), count, () => ClipSynthesizer.Synthesize(clip, SampleRate))));
        }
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
