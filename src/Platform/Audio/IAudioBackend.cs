using EscapeRoom.Platform.Components;

namespace EscapeRoom.Platform.Audio;

/// <summary>Where sound goes: the desktop's audio device, or a recorder on the headless host.</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioSource player, SoundClip clip);
    void Play(AudioSource player);
    void Stop(AudioSource player);
    bool IsPlaying(AudioSource player);

    /// <summary>Stops everything; called when a scene is replaced.</summary>
    void StopAll();

    /// <summary>Called once per frame so streams can be fed.</summary>
    void Update();
}
