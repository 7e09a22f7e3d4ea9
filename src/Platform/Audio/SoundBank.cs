namespace EscapeRoom.Platform.Audio;

/// <summary>Every clip of the game by name; scene files refer to clips by these names.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private volatile bool _prepareOnLookUp;

    public SoundBank(IEnumerable<SoundClip> clips)
    {
        foreach (var clip in clips) _clips[clip.Name] = clip;
    }

    public static SoundBank Empty { get; } = new(Array.Empty<SoundClip>());

    public IEnumerable<string> Names => _clips.Keys;

    /// <summary>The clip of that name; with PrepareOnLookUp on, it starts being got ready to play in the background (SoundClip.PrepareToPlay), since a scene that names a clip may play it.</summary>
    public bool TryGet(string name, out SoundClip clip)
    {
        if (!_clips.TryGetValue(name, out clip!)) return false;
        if (_prepareOnLookUp) clip.PrepareToPlay();
        return true;
    }

    /// <summary>From now on a clip looked up (by a scene being loaded) is made in the background. The window turns it on; the headless host, which never plays a sample, leaves it off.</summary>
    public void PrepareOnLookUp() => _prepareOnLookUp = true;

    /// <summary>
    /// Starts making every clip not made yet in the background, one after another (a tune
    /// still uses every core); a long tune only as far as its cache (see SoundClip.Warm). Made
    /// all at once, their buffers and garbage added up and stayed resident (some 40 MiB on a
    /// first start). The task ends when all are made, or at a clip whose making
    /// failed (it holds that failure; the rest are then made when first needed).
    /// </summary>
    public Task PrepareAll()
    {
        var clips = _clips.Values.ToArray();
        return Task.Run(() =>
        {
            foreach (var clip in clips) clip.WarmNow();
        });
    }
}
