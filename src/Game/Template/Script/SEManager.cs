using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// Plays every sound effect on one player, unless the sound-effect setting is off. Every play
/// also goes to the scene's captions (when set), muted or not.
/// </summary>
public sealed class SEManager : GameScript
{
    [Required] public AudioSource? audioSource;
    /// <summary>The scene's captions; unset, sounds get none.</summary>
    public Captions? Captions;
    public SoundClip? Pinpon, Bubu, Get, Kati, Pi, Pon, ItemTurn, Cansel, Sponge, Drain, Mirror, Move, Starting, Scan, Door, Key, Biri, Coin, PiPiPiPi, Locked;

    public void PinponPlay() => Play(Pinpon);
    public void BubuPlay() => Play(Bubu);
    public void GetPlay() => Play(Get);
    public void KatiPlay() => Play(Kati);
    public void PiPlay() => Play(Pi);
    public void PonPlay() => Play(Pon);
    public void ItemTurnPlay() => Play(ItemTurn);
    public void CanselPlay() => Play(Cansel);
    public void SpongePlay() => Play(Sponge);
    public void DrainPlay() => Play(Drain);
    public void MirrorPlay() => Play(Mirror);
    public void MovePlay() => Play(Move);
    public void StartingPlay() => Play(Starting);
    public void ScanPlay() => Play(Scan);
    public void DoorPlay() => Play(Door);
    public void KeyPlay() => Play(Key);
    public void BiriPlay() => Play(Biri);
    public void CoinPlay() => Play(Coin);
    public void PiPiPiPiPlay() => Play(PiPiPiPi);
    /// <summary>The rattle of something locked or not yet usable.</summary>
    public void LockedPlay() => Play(Locked);

    /// <summary>Shows a line of the game's own on the caption strip, whatever the captions setting (a refusal's "Locked.").</summary>
    public void Say(string line) => Captions?.Say(line);

    /// <summary>Captions a clip a script plays on its own player, outside the mute setting.</summary>
    internal void Caption(SoundClip? clip) => Captions?.Show(clip);

    // The setting is read at every play, so switching it takes effect on the next sound.
    private void Play(SoundClip? clip)
    {
        Captions?.Show(clip);
        if (Services.Store.KeyExists(SaveKeys.EffectOff, SaveKeys.SettingsFile)) return;
        if (!Require(audioSource, nameof(audioSource))) return;
        audioSource!.PlayOneShot(clip);
    }
}
