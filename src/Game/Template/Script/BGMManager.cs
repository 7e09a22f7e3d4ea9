using EscapeRoom.Platform.Components;

namespace EscapeRoom.Game;

/// <summary>Starts and stops the music player.</summary>
public sealed class BGMManager : GameScript
{
    public AudioSource? audioSource;

    public override IEnumerable<(string Field, string Problem)> Validate() => Unset((audioSource, nameof(audioSource)));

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
