namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Renders a one-shot clip: every part and repeat mixed, ends faded, normalised.</summary>
internal static class ClipSynthesizer
{
    /// <summary>The reader checks this; a clip built in code gets the same guard against a huge buffer.</summary>
    public static void Validate(ClipRecipe recipe)
    {
        if (!(recipe.Duration <= SoundRecipeReader.MaxClipSeconds))
            throw new ArgumentException($"clip {recipe.Name}: lasts {recipe.Duration} s, more than {SoundRecipeReader.MaxClipSeconds} s", nameof(recipe));
    }

    /// <summary>How many samples Synthesize makes, known without making them.</summary>
    public static int SampleCount(ClipRecipe recipe, int sampleRate) => (int)Math.Ceiling(recipe.Duration * sampleRate) + 1;

    public static SoundClip Synthesize(ClipRecipe recipe, int sampleRate)
    {
        var mix = new float[SampleCount(recipe, sampleRate)];
        for (var index = 0; index < recipe.Parts.Count; index++)
        {
            var part = recipe.Parts[index];
            // One generator per part: changing one part leaves the noise of the others as it was.
            var random = new SplitMix64(SplitMix64.Seed(recipe.Name, index));
            for (var r = 0; r < part.Repeat; r++)
            {
                var offset = (int)Math.Round((part.Start + r * part.Every) * sampleRate);
                var dest = mix.AsSpan(Math.Min(offset, mix.Length));
                switch (part)
                {
                    case TonePart tone:
                        PartRenderer.AddTone(tone.Voice, [tone.Frequency], tone.To, tone.Length, dest, random, sampleRate);
                        break;
                    case NoisePart noise:
                        PartRenderer.AddNoise(noise, dest, random, sampleRate);
                        break;
                }
            }
        }
        return new SoundClip(recipe.Name, Mastering.Finish(recipe.Name, mix, recipe.Peak, sampleRate, fadeEnds: true), sampleRate);
    }
}
