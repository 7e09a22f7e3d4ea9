using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// A longer sound of the room (the radio's tune) on its object's own player: it starts when the
/// object is switched on, while the sound-effect setting is on, and stops when the setting is
/// switched off while it plays or the object goes off.
/// </summary>
public sealed class RoomSound : GameScript
{
    [Required] public AudioSource? audioSource;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    private bool _playing;

    public override void OnEnable()
    {
        if (audioSource == null) return;
        seManager?.Caption(audioSource.Clip);
        // Read from the store: the object may come on before this script has looked up its services.
        if (SEManager.AreEffectsOff(Services)) return;
        audioSource.Play();
        _playing = true;
    }

    public override void OnDisable() => Stop();

    // Only while it plays: one look at the setting a frame.
    public override void Update()
    {
        if (!_playing) return;
        if (audioSource == null || !audioSource.IsPlaying) _playing = false;
        else if (SEManager.AreEffectsOff(Services)) Stop();
    }

    private void Stop()
    {
        if (!_playing) return;
        _playing = false;
        audioSource?.Stop();
    }
}
