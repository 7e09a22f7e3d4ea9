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
    // No state of its own: whether the tune plays is the player's to say. A flag kept beside it
    // turned false by itself when the tune ended, so the room's state changed with the clock.

    public override void OnEnable()
    {
        if (audioSource == null) return;
        seManager?.Caption(audioSource.Clip);
        // Read from the store: the object may come on before this script has looked up its services.
        if (SEManager.AreEffectsOff(Services)) return;
        audioSource.Play();
    }

    public override void OnDisable() => audioSource?.Stop();

    // Only while it plays: one look at the setting a frame.
    public override void Update()
    {
        if (audioSource is { IsPlaying: true } && SEManager.AreEffectsOff(Services)) audioSource.Stop();
    }
}
