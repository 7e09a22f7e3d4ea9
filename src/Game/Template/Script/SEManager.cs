using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Hosting;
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

    /// <summary>
    /// Plays a clip on a script's own player (the projector's whirr, the music box's tune) as
    /// every effect is played: captioned, and only while the sound-effect setting is on.
    /// </summary>
    public void PlayOn(AudioSource? player, SoundClip? clip)
    {
        Captions?.Show(clip);
        if (EffectsOff || player == null) return;
        player.PlayOneShot(clip);
    }

    /// <summary>True while the sound-effect setting is off (read anew each time).</summary>
    public bool EffectsOff => AreEffectsOff(Services);

    /// <summary>The sound-effect setting as stored: off while "EffectOff" is present in the settings file.</summary>
    public static bool AreEffectsOff(EngineServices services) => services.Store.KeyExists(SaveKeys.EffectOff, SaveKeys.SettingsFile);

    /// <summary>Captions a clip without playing it.</summary>
    internal void Caption(SoundClip? clip) => Captions?.Show(clip);

    // The setting is read at every play, so switching it takes effect on the next sound.
    private void Play(SoundClip? clip)
    {
        Captions?.Show(clip);
        if (EffectsOff) return;
        if (!Require(audioSource, nameof(audioSource))) return;
        audioSource!.PlayOneShot(clip);
    }
}
