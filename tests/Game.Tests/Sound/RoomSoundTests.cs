/*
 * Starts the default game scene, switches the radio's tune object on as the room would, and reads
 * the result from the audio history and the object's own player. The sound switch is set either
 * directly in the settings file or through the menu.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Sound;

/// <summary>The radio's tune, on its own player: it follows the sound switch like every effect.</summary>
public sealed class RoomSoundTests : IDisposable
{
    /// <summary>
    /// Serves both as the object's path and as the player name in the audio history.
    /// </summary>
    private const string Tune = "Unsaved/WashUnsaved/RadioTune";
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_radio_plays_its_tune_when_it_comes_on_with_the_sound_on()
    {
        var game = _fixture.Start();
        game.Object(Tune).SetActive(true);
        Assert.Equal(Tune, game.Audio.History.Single(p => p.Clip == "Radio").Player);
        Assert.True(game.Object(Tune).Audio!.IsPlaying);
    }

    [Fact]
    public void With_the_sound_off_the_radio_stays_silent()
    {
        var game = _fixture.Start();
        // The setting has to be stored before the object comes on, since that is when the tune
        // would start.
        game.Store.Save(SaveKeys.EffectOff, true, SaveKeys.SettingsFile);
        game.Object(Tune).SetActive(true);
        Assert.DoesNotContain(game.Audio.History, p => p.Clip == "Radio");
    }

    [Fact]
    public void Switching_the_sound_off_while_the_tune_plays_stops_it()
    {
        var game = _fixture.Start();
        game.Object(Tune).SetActive(true);
        game.Frames(1);
        // Escape opens the menu by way of its button; the Sound switch tapped next is inside that
        // window.
        Assert.Equal("Canvas/UI/MenuButton", game.Key("Escape")?.Path);
        Assert.Equal("Canvas/Windows/MenuWindow/Sound", game.Tap("Canvas/Windows/MenuWindow/Sound")?.Path);
        Assert.True(game.Store.KeyExists(SaveKeys.EffectOff, SaveKeys.SettingsFile));
        // The tune is checked one frame after the switch, not at the tap itself.
        game.Frames(1);
        Assert.False(game.Object(Tune).Audio!.IsPlaying);
    }
}
