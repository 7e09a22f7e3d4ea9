using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>Starts and stops the music player.</summary>
public sealed class BGMManager : GameScript
{
    [Required] public AudioSource? audioSource;

    /// <summary>Starts the music unless it is already playing (it never restarts).</summary>
    public void BGMOn()
    {
        if (!Require(audioSource, nameof(audioSource))) return;
        if (!audioSource!.IsPlaying) audioSource.Play();
    }

    public void BGMOff()
    {
        if (!Require(audioSource, nameof(audioSource))) return;
        audioSource!.Stop();
    }
}
