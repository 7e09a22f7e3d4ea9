namespace EscapeRoom.Platform.Audio;

/// <summary>Every clip of the game by name; scene files refer to clips by these names.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);

    public SoundBank(IEnumerable<SoundClip> clips)
    {
        foreach (var clip in clips) _clips[clip.Name] = clip;
    }

    public static SoundBank Empty { get; } = new(Array.Empty<SoundClip>());

    public IEnumerable<string> Names => _clips.Keys;

    public bool TryGet(string name, out SoundClip clip) => _clips.TryGetValue(name, out clip!);
}
