using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>Synthesises recipes written inline in a test.</summary>
internal static class Synth
{
    public static SoundBank Bank(string yaml) => SoundLibrary.Synthesize(SoundRecipeReader.Parse(yaml, "test.yaml"));

    public static SoundClip Clip(string yaml, string name)
    {
        Assert.True(Bank(yaml).TryGet(name, out var clip), $"no clip {name}");
        return clip;
    }

    /// <summary>A one-clip file named A with the given parts, one a line.</summary>
    public static SoundClip Parts(params string[] parts) =>
        Clip("clips:\n  A:\n    parts:\n" + string.Concat(parts.Select(p => $"      - {p}\n")), "A");

    public static ReadOnlySpan<float> Between(SoundClip clip, double from, double to) =>
        clip.Samples.AsSpan((int)(from * clip.SampleRate), (int)((to - from) * clip.SampleRate));
}
