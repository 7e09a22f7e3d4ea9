/*
 * Taps buttons in a headless game and compares three things: the caption showing, the sounds
 * played and the key in the settings file. Most tests use the small scene below, with two sounds
 * that have captions, one that has none, and the switch; the last one uses the shipped game scene
 * to check that its wiring matches. Restart starts the game again on the same store, so what
 * survives it must have been saved.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Access;

/// <summary>
/// Captions: off until the switch turns them on, stored as the presence of "CaptionsOn", a line
/// for every sound that carries meaning for a second and a half, shown even with the effects muted.
/// </summary>
public sealed class CaptionTests : IDisposable
{
    // A buzzer and a click (which carries no meaning, so no caption), the switch, the shipped captions.
    private const string Scene = """
        scene: Cap
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: SEManager
            audio: {}
            scripts: [ { SEManager: { audioSource: ., Captions: Canvas/Captions, Bubu: Bubu, Pinpon: Pinpon, Kati: Kati } } ]
          - name: Stage
            children:
              - name: Buzzer
                position: [-1.5, 0]
                sprite: { art: button_wood.svg, size: [1, 1] }
                button: { onTap: [ { target: SEManager, call: SEManager.BubuPlay } ] }
              - name: Chime
                position: [0, 0]
                sprite: { art: button_wood.svg, size: [1, 1] }
                button: { onTap: [ { target: SEManager, call: SEManager.PinponPlay } ] }
              - name: Clicker
                position: [1.5, 0]
                sprite: { art: button_wood.svg, size: [1, 1] }
                button: { onTap: [ { target: SEManager, call: SEManager.KatiPlay } ] }
          - name: Canvas
            canvas: true
            children:
              - name: Switch
                position: [0, -400]
                label: { text: "Captions", size: 52, box: [560, 100] }
                button: { onTap: [ { target: ., call: CaptionSwitch.CaptionsPush } ] }
                scripts: [ { CaptionSwitch: { On: ./On, Off: ./Off } } ]
                children:
                  - { name: On, active: false, position: [190, 0], sprite: { art: switch_on.svg, size: [170, 85] } }
                  - { name: Off, position: [190, 0], sprite: { art: switch_off.svg, size: [170, 85] } }
              - { prefab: captions }
        """;

    /// <summary>
    /// The object that is deactivated when no caption shows.
    /// </summary>
    private const string Box = "Canvas/Captions/Box";
    /// <summary>
    /// Made afresh for each test, so captions start with nothing stored.
    /// </summary>
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Cap", Scene));

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Null when no caption is up.
    /// </summary>
    private static string? Caption(HeadlessGame game) => game.Object("Canvas/Captions").GetScript<Captions>()!.Showing;

    /// <summary>
    /// Asks whether the key exists and ignores its value: off means that the key is absent.
    /// </summary>
    private static bool Stored(HeadlessGame game) => game.Store.KeyExists(SaveKeys.CaptionsOn, SaveKeys.SettingsFile);

    /// <summary>
    /// The two pictures must be opposite and agree with the store; checking one of them would miss
    /// a switch that shows both.
    /// </summary>
    private static void AssertSwitch(HeadlessGame game, bool on)
    {
        Assert.Equal((on, !on), (game.Active("Canvas/Switch/On"), game.Active("Canvas/Switch/Off")));
        Assert.Equal(on, Stored(game));
    }

    [Fact]
    public void Captions_are_off_until_switched_on_and_the_switch_lasts_across_restarts()
    {
        var game = _fixture.Start("Cap");
        AssertSwitch(game, on: false);
        game.Tap("Stage/Buzzer");
        Assert.Equal(new[] { "Bubu" }, game.Sounds());
        Assert.Null(Caption(game));
        // Playing with captions off must not write a settings file with defaults in it.
        Assert.False(game.Store.FileExists(SaveKeys.SettingsFile));

        game.Tap("Canvas/Switch");
        AssertSwitch(game, on: true);
        // After this the switch can know its state from the store alone.
        game.Restart();
        AssertSwitch(game, on: true);
        game.Tap("Stage/Buzzer");
        Assert.Equal("[buzzer] Not right.", Caption(game));

        game.Tap("Canvas/Switch");
        AssertSwitch(game, on: false);
        // Lets the buzzer's caption from before run out, so that the null below is due to the
        // switch.
        game.Wait(Captions.ShowSeconds);
        game.Tap("Stage/Buzzer");
        Assert.Null(Caption(game));
        game.Restart();
        AssertSwitch(game, on: false);
        game.Tap("Stage/Buzzer");
        Assert.Null(Caption(game));
    }

    [Fact]
    public void A_caption_stays_a_second_and_a_half_and_a_newer_one_replaces_it()
    {
        var game = _fixture.Start("Cap");
        game.Tap("Canvas/Switch");
        game.Tap("Stage/Buzzer");
        // Leaves half a second of the buzzer's caption, enough for the click to be tapped while it
        // still shows.
        game.Wait(1.0);
        // The click means nothing: no caption of its own, and the buzzer's stays.
        game.Tap("Stage/Clicker");
        Assert.Equal("[buzzer] Not right.", Caption(game));
        game.Tap("Stage/Chime");
        Assert.Equal("[chime] That worked!", Caption(game));
        // The chime starts its own time: 1.4 s after it, and 2.4 s after the buzzer, its caption
        // is still up. The next 0.15 s makes 1.55, just past the limit of 1.5.
        game.Wait(Captions.ShowSeconds - 0.1);
        Assert.Equal("[chime] That worked!", Caption(game));
        game.Wait(0.15);
        Assert.Null(Caption(game));
        // The box must go too, not merely its text.
        Assert.False(game.Active(Box));
    }

    [Fact]
    public void Muted_effects_make_no_sound_but_the_caption_still_shows()
    {
        var game = _fixture.Start("Cap");
        game.Tap("Canvas/Switch");
        // Mutes by writing to the store directly. The value saved is false, yet the effects are
        // off, so do not read it as "not muted".
        game.Store.Save(SaveKeys.EffectOff, false, SaveKeys.SettingsFile);
        // Forgets the sounds so far, so the empty list below judges the buzzer's tap alone.
        game.Audio.Clear();
        game.Tap("Stage/Buzzer");
        Assert.Empty(game.Sounds());
        Assert.Equal("[buzzer] Not right.", Caption(game));
    }

    [Fact]
    public void The_shipped_game_scene_captions_its_sounds_and_its_menu_has_the_switch()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        // The sound manager must refer to the very script on the captions object; with another or
        // none, sounds would play and no line would appear.
        Assert.Same(game.Object("Canvas/Captions").GetScript<Captions>(), game.Object("SEManager").GetScript<SEManager>()!.Captions);
        game.Wait(1);
        game.Key("Escape");
        // Tap returns the object that was hit, so this also proves that nothing in the open menu
        // covers the switch.
        Assert.Equal("Canvas/Windows/MenuWindow/Captions", game.Tap("Canvas/Windows/MenuWindow/Captions")?.Path);
        Assert.True(game.Active("Canvas/Windows/MenuWindow/Captions/On"));
        Assert.True(game.Store.KeyExists(SaveKeys.CaptionsOn, SaveKeys.SettingsFile));
    }
}
