using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Components;

/// <summary>
/// A scene object's sound player. PlayOneShot overlaps with whatever plays; Play restarts the
/// player's own clip (looping if Loop); everything goes through the host's audio backend.
/// </summary>
public sealed class AudioSource
{
    public AudioSource(GameObject owner) => Owner = owner;

    public GameObject Owner { get; }
    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnStart { get; set; }

    internal bool StartedOnce { get; set; }

    private IAudioBackend? Backend => Owner.Scene?.Services.Audio;

    /// <summary>Plays the clip once at the player's volume; an empty clip plays nothing.</summary>
    public void PlayOneShot(SoundClip? clip)
    {
        if (clip == null) return;
        Backend?.PlayOneShot(this, clip);
    }

    /// <summary>Starts the player's own clip from its beginning.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Backend?.Play(this);
    }

    public void Stop() => Backend?.Stop(this);

    public bool IsPlaying => Backend?.IsPlaying(this) ?? false;
}
