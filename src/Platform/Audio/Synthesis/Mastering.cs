using System.Runtime.CompilerServices;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>Turns a raw mix into clip samples in place: optionally faded at the ends, then scaled to a peak level.</summary>
internal static class Mastering
{
    /// <summary>Short enough to keep a click's snap, long enough that the ends never pop.</summary>
    public const double FadeInSeconds = 0.002;
    public const double FadeOutSeconds = 0.005;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Finish(string name, float[] mix, double peak, int sampleRate, bool fadeEnds)
    {
        if (fadeEnds)
        {
            Fade(mix, (int)(FadeInSeconds * sampleRate), fromStart: true);
            Fade(mix, (int)(FadeOutSeconds * sampleRate), fromStart: false);
        }

        var loudest = 0f;
        foreach (var s in mix)
        {
            if (!float.IsFinite(s)) throw new InvalidOperationException($"{name}: synthesis produced a value that is not a number");
            loudest = Math.Max(loudest, Math.Abs(s));
        }
        var scale = loudest > 0 ? peak / loudest : 0;
        for (var i = 0; i < mix.Length; i++) mix[i] = (float)Math.Clamp(mix[i] * scale, -1, 1);
        return mix;
    }

    private static void Fade(float[] samples, int length, bool fromStart)
    {
        length = Math.Min(length, samples.Length);
        for (var i = 0; i < length; i++)
        {
            var gain = (float)i / length;
            if (fromStart) samples[i] *= gain;
            else samples[samples.Length - 1 - i] *= gain;
        }
    }
}
