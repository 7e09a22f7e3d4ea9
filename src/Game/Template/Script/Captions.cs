using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// Shows a short caption for every sound that carries meaning, while the captions setting is
/// on (the presence of "CaptionsOn" in the settings file, read at every sound like the effects
/// setting). The caption follows the sound even when the effects are muted: a player who cannot
/// hear may mute them and still want the words. Each text field holds the caption of the clip
/// of that name, whoever plays it (SEManager, or a script on its own player); unset shows nothing.
/// </summary>
public sealed class Captions : GameScript
{
    /// <summary>How long a caption stays, in seconds of game time.</summary>
    public const float ShowSeconds = 1.5f;

    /// <summary>The caption's backing strip, shown while a caption is up.</summary>
    [Required] public GameObject? Box;
    [Required] public TextLabel? Text;

    public string? Pinpon, Bubu, Get, Kati, Pi, Pon, ItemTurn, Cansel, Sponge, Drain, Mirror, Move, Starting, Scan, Door, Key, Biri, Coin, PiPiPiPi, Locked;

    /// <summary>The music box's tune, which stands in for the chime when its puzzle is solved.</summary>
    public string? MusicBoxTune;

    private double _hideAt = double.NegativeInfinity;

    /// <summary>True while the captions setting is on.</summary>
    public bool On => Services.Store.KeyExists(SaveKeys.CaptionsOn, SaveKeys.SettingsFile);

    /// <summary>The caption shown now, or null.</summary>
    public string? Showing => Box != null && Box.ActiveSelf ? Text?.Text : null;

    /// <summary>Shows the clip's caption for ShowSeconds when the setting is on and the clip has one; a newer caption replaces an older.</summary>
    public void Show(SoundClip? clip)
    {
        if (clip == null || CaptionOf(clip.Name) is not { Length: > 0 } caption || !On) return;
        if (!Require(Box, nameof(Box)) || !Require(Text, nameof(Text))) return;
        Text!.Text = caption;
        Box!.SetActive(true);
        _hideAt = Services.Clock.Now + ShowSeconds;
    }

    /// <summary>Shows a line for ShowSeconds whatever the setting: words the game says, not a caption of a sound.</summary>
    public void Say(string line)
    {
        if (line.Length == 0 || !Require(Box, nameof(Box)) || !Require(Text, nameof(Text))) return;
        Text!.Text = line;
        Box!.SetActive(true);
        _hideAt = Services.Clock.Now + ShowSeconds;
    }

    public override void Update()
    {
        if (Box != null && Box.ActiveSelf && Services.Clock.Now >= _hideAt) Box.SetActive(false);
    }

    /// <summary>Every caption this script can show (for checks that they fit the strip).</summary>
    public IEnumerable<string> Texts => new[] { Pinpon, Bubu, Get, Kati, Pi, Pon, ItemTurn, Cansel, Sponge, Drain, Mirror, Move, Starting, Scan, Door, Key, Biri, Coin, PiPiPiPi, Locked, MusicBoxTune }
        .Where(t => !string.IsNullOrEmpty(t)).Select(t => t!);

    private string? CaptionOf(string clip) => clip switch
    {
        nameof(Pinpon) => Pinpon, nameof(Bubu) => Bubu, nameof(Get) => Get, nameof(Kati) => Kati, nameof(Pi) => Pi,
        nameof(Pon) => Pon, nameof(ItemTurn) => ItemTurn, nameof(Cansel) => Cansel, nameof(Sponge) => Sponge,
        nameof(Drain) => Drain, nameof(Mirror) => Mirror, nameof(Move) => Move, nameof(Starting) => Starting,
        nameof(Scan) => Scan, nameof(Door) => Door, nameof(Key) => Key, nameof(Biri) => Biri, nameof(Coin) => Coin,
        nameof(PiPiPiPi) => PiPiPiPi, nameof(Locked) => Locked, nameof(MusicBoxTune) => MusicBoxTune,
        _ => null,
    };
}
