/*
 * Tests the menu through buttons, the Escape key and direct calls to GameSetting, and compares
 * displays, music player, sounds and settings file. A setting that is off is stored as a key that
 * exists, and one that is on as no key; AssertSettings checks that everything showing this state
 * agrees. Room starts the game, lets its opening pass and clears the audio history, so sound lists
 * begin with the test's own steps. The last test plays a whole session through the step runner and
 * reads its events back as JSON.
 */
using EscapeRoom.Platform.Logging;
using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Menu;

/// <summary>The game scene's menu: its windows, Escape, the links and the music and sound switches.</summary>
public sealed class GameSettingTests : IDisposable
{
    private const string Menu = "Canvas/Windows/MenuWindow";
    private const string Hints = "Canvas/Windows/HintWindow";
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private HeadlessGame Room()
    {
        var game = _fixture.Start();
        // The wait comes before the clearing, so sounds and music started in the first 0.6 seconds
        // are not counted by the tests.
        game.Wait(0.6);
        game.Audio.Clear();
        return game;
    }

    private static GameSetting Setting(HeadlessGame game) => game.Object("Canvas/Windows").GetScript<GameSetting>()!;

    private static bool MusicPlaying(HeadlessGame game) => game.Object("BGMManager").Audio!.IsPlaying;

    /// <summary>
    /// Asks just whether the key exists. The stored value plays no part, so even a key saved as
    /// false means off.
    /// </summary>
    private static bool Stored(HeadlessGame game, string key) => game.Store.KeyExists(key, SaveKeys.SettingsFile);

    // Music on, sound on, as the displays, the player and the settings file show them.
    private static void AssertSettings(HeadlessGame game, bool music, bool sound)
    {
        // Both displays are checked as a pair, so neither both on nor both off can pass.
        Assert.Equal((music, !music), (game.Active($"{Menu}/Music/On"), game.Active($"{Menu}/Music/Off")));
        Assert.Equal((sound, !sound), (game.Active($"{Menu}/Sound/On"), game.Active($"{Menu}/Sound/Off")));
        Assert.Equal(music, MusicPlaying(game));
        Assert.Equal((!music, !sound), (Stored(game, SaveKeys.BgmOff), Stored(game, SaveKeys.EffectOff)));
        // The two properties are true when the setting is off, the opposite sense of this method's
        // parameters.
        Assert.Equal((!music, !sound), (Setting(game).BGMSwitch, Setting(game).EffectSwitch));
    }

    [Fact]
    public void First_launch_shows_both_switches_on_plays_the_music_and_writes_no_settings_file()
    {
        var game = Room();
        AssertSettings(game, music: true, sound: true);
        // On is the absence of a key, so a first launch has nothing to write.
        Assert.False(game.Store.FileExists(SaveKeys.SettingsFile));
    }

    [Fact]
    public void Starting_with_music_and_sound_off_rewrites_nothing()
    {
        // Saved as false on purpose: the key's presence alone must switch the music off.
        _fixture.Store.Save(SaveKeys.BgmOff, false, SaveKeys.SettingsFile);
        _fixture.Store.Save(SaveKeys.EffectOff, false, SaveKeys.SettingsFile);
        var file = Path.Combine(_fixture.DataDir, SaveKeys.SettingsFile);
        // Each save moves the former state into the backup, so it now holds the first key alone. A
        // needless rewrite by the game would put both keys there, even if the main file came out
        // the same.
        var (before, backup) = (File.ReadAllBytes(file), File.ReadAllBytes(file + ".bak"));

        var game = Room();
        AssertSettings(game, music: false, sound: false);
        game.Restart();
        AssertSettings(game, music: false, sound: false);

        // The backup still holds the state before the last change (music off alone).
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(backup, File.ReadAllBytes(file + ".bak"));
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    public void A_switch_flips_its_setting_which_a_restart_keeps_and_a_second_push_undoes(string row)
    {
        bool music = row == "Music";
        var game = Room();
        game.Key("Escape");
        // Escape has opened the menu with a beep, which is cleared so that the silence of the push
        // can be checked.
        game.Audio.Clear();

        game.Tap($"{Menu}/{row}");
        Assert.Empty(game.Sounds()); // the push itself is silent
        // For the row "Music" this expects music off and sound on; for "Sound", where music is
        // false, it expects music on and sound off.
        AssertSettings(game, music: !music, sound: music);

        // The restart has to rebuild the setting from the file, and it closes the menu, so Escape
        // is needed again.
        game.Restart();
        game.Wait(0.6);
        game.Audio.Clear();
        AssertSettings(game, music: !music, sound: music);
        game.Key("Escape");
        Assert.Equal(music ? ["Pi"] : [], game.Sounds()); // opening the menu beeps only with the sound on

        game.Tap($"{Menu}/{row}");
        AssertSettings(game, music: true, sound: true);
        game.Audio.Clear();
        game.Tap($"{Menu}/Close");
        // Both settings are on again in either case, so closing the menu must be heard.
        Assert.Equal(["Cansel"], game.Sounds());
    }

    [Fact]
    public void Music_switched_back_on_starts_the_tune_from_its_beginning()
    {
        var game = Room();
        var setting = Setting(game);
        // The first push turns the music off; the history is then cleared, so just the second push
        // is measured.
        setting.BGMPush();
        game.Audio.Clear();
        setting.BGMPush();
        var played = Assert.Single(game.Audio.History);
        // Switching on must leave a new start in the history. OneShot is false, so the tune plays
        // on the music player itself and not as a passing effect.
        Assert.Equal(("Music", "BGMManager", false), (played.Clip, played.Player, played.OneShot));
    }

    [Fact]
    public void Escape_opens_the_menu_and_then_closes_the_window_on_top()
    {
        var game = Room();
        // Key returns the object that Escape acted on, so each step shows which button was pushed
        // for the player.
        string? Escape() => game.Key("Escape")?.Path;

        // With no window open, Escape pushes the menu button.
        Assert.Equal("Canvas/UI/MenuButton", Escape());
        Assert.True(game.Active(Menu));

        game.Tap($"{Menu}/Hints");
        Assert.True(game.Active(Hints));
        Assert.Equal($"{Hints}/Close", Escape());
        Assert.False(game.Active(Hints));
        Assert.True(game.Active(Menu));

        game.Tap($"{Menu}/BackToTitle");
        // The caution lies inside the menu and must be cancelled before Escape can close the menu
        // itself.
        Assert.Equal($"{Menu}/Caution/Cancel", Escape());
        Assert.False(game.Active($"{Menu}/Caution"));

        Assert.Equal($"{Menu}/Close", Escape());
        Assert.False(game.Active(Menu));
        // In order: menu opened, hints opened, hints closed, caution opened, caution cancelled,
        // menu closed.
        Assert.Equal(["Pi", "Pi", "Cansel", "Pi", "Cansel", "Cansel"], game.Sounds());
    }

    [Fact]
    public void The_window_opened_last_is_drawn_and_tapped_over_the_other()
    {
        var game = Room();
        var setting = Setting(game);
        // Opened by direct calls, because the order matters here: hints first, then the menu on
        // top.
        setting.HintWindowOpen();
        setting.MenuWindowOpen();
        Assert.Equal($"{Menu}/OtherGame", game.Tap($"{Menu}/OtherGame")?.Path);

        setting.HintWindowOpen();
        // The same spot is tapped as before, but now the hint window lies over the button. Any
        // part of that window may take the tap.
        Assert.StartsWith(Hints, game.Tap($"{Menu}/OtherGame")?.Path);
        var windows = game.Object("Canvas/Windows").Children.Select(c => c.Name);
        // The window opened last is moved to the end of the children, and that order decides both
        // drawing and tapping.
        Assert.Equal(["MenuWindow", "HintWindow"], windows);
        // The first tap opened the link; the covered one must not have opened it again.
        Assert.Single(game.Links.Opened);
    }

    [Fact]
    public void The_other_game_button_beeps_and_opens_its_link()
    {
        var game = Room();
        game.Key("Escape");
        game.Audio.Clear();
        game.Tap($"{Menu}/OtherGame");
        Assert.Equal(["https://example.com/inventors-study/other-game"], game.Links.Opened);
        Assert.Equal(["Pi"], game.Sounds());
        Assert.True(game.Active(Menu));
    }

    // The help ships with the game: no address to open, so nothing that can lead nowhere. It is
    // the menu's own panel, so looking at it leaves the windows' order as it was.
    [Fact]
    public void How_to_play_opens_the_help_window_over_the_menu_and_back_or_escape_closes_it()
    {
        var game = Room();
        game.Key("Escape");
        game.Audio.Clear();
        // A function and not a stored list, so the order can be read again at the end and compared
        // with the first reading.
        string[] Windows() => game.Object("Canvas/Windows").Children.Select(c => c.Name).ToArray();
        var windows = Windows();
        Assert.Equal($"{Menu}/HowToPlay", game.Tap($"{Menu}/HowToPlay")?.Path);
        Assert.True(game.Active($"{Menu}/HowToPlayWindow"));
        Assert.Empty(game.Links.Opened);
        // The help is on top, so the first Escape closes it and leaves the menu open.
        Assert.Equal($"{Menu}/HowToPlayWindow/Close", game.Key("Escape")?.Path);
        Assert.False(game.Active($"{Menu}/HowToPlayWindow"));
        Assert.True(game.Active(Menu));
        game.Tap($"{Menu}/HowToPlay");
        game.Tap($"{Menu}/HowToPlayWindow/Close");
        Assert.False(game.Active($"{Menu}/HowToPlayWindow"));
        Assert.Equal(["Pi", "Cansel", "Pi", "Cansel"], game.Sounds());
        Assert.Equal(windows, Windows());
    }

    [Fact]
    public void A_link_that_cannot_be_opened_says_so_on_screen_and_in_the_log()
    {
        var game = Room();
        // Makes the opening fail with this text, which the log must repeat further down.
        game.Links.FailWith = "xdg-open exited with code 3";
        game.Key("Escape");
        game.Tap($"{Menu}/OtherGame");
        game.Frames(1);
        // The screen shows a fixed line, while the reason for the failure goes to the log as a
        // warning.
        Assert.Equal(GameScript.LinkFailedLine, game.Object("Canvas/Captions").GetScript<Captions>()!.Showing);
        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("xdg-open exited with code 3", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Title", "Pi")]
    [InlineData("Clear", null)]
    public void The_fades_lead_to_the_title_with_a_beep_and_to_the_clear_screen_without(string scene, string? sound)
    {
        var game = Room();
        if (scene == "Title") Setting(game).FadeOutTitle();
        else Setting(game).FadeOutClear();
        // Checked before any time passes, so the beep belongs to the start of the fade and not to
        // the new scene.
        Assert.Equal(sound == null ? [] : [sound], game.Sounds());
        // The scene has changed once 1.1 seconds have passed.
        game.Wait(1.1);
        Assert.Equal(scene, game.Scene.Name);
    }

    [Fact]
    public void Settings_survive_a_new_game_over_a_save_and_a_restart_played_through_the_runner()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = new ScriptPlayer(_fixture.Create("GameScene", rethrow: false), output);
        // The script takes the book, turns the music and then the sound off, goes to the title,
        // starts a new game through the caution and dumps the state; then it restarts and dumps
        // again. Music goes first, while effects are still on. The waits let the scene changes
        // finish before the next tap.
        int code = runner.Run(StepScriptParser.Parse($"""
            - wait: 0.6
            - tap: Stage/DoorWall/Book
            - tap: Canvas/UI/ItemBox/Book/Detail/Back
            - wait: 0.1
            - key: Escape
            - tap: {Menu}/Music
            - tap: {Menu}/Sound
            - tap: {Menu}/BackToTitle
            - tap: {Menu}/Caution/ToTitle
            - wait: 1.8
            - tap: Canvas/Start
            - tap: Canvas/Caution/OK
            - wait: 1
            - dump: true
            - restart: true
            - wait: 0.6
            - dump: true
            """, "steps.yaml"), errors);
        // A failed run shows the collected error text as the message of the assertion.
        Assert.True(code == 0, errors.ToString());

        // The output holds one JSON object per line, and empty lines are dropped before parsing.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Picks one field from the events of one kind and keeps them in the order they happened.
        string[] Of(string kind, string field) => lines.Where(l => l.GetProperty("event").GetString() == kind).Select(l => l.GetProperty(field).GetString()!).ToArray();
        // The first game, the title, the new game and its restart make four scene events.
        Assert.Equal(["GameScene", "Title", "GameScene", "GameScene"], Of("scene", "name"));
        // Sounds until the switch: the Book taken, its detail view closed, the menu's beep; none after it, in either game.
        Assert.Equal(["Get", "Cansel", "Pi"], Of("sound", "clip"));
        var dumps = lines.Where(l => l.GetProperty("event").GetString() == "dump").ToArray();
        // One dump comes from the new game and one from after the restart, and both must show the
        // same.
        foreach (var dump in dumps)
        {
            var saves = dump.GetProperty("saves");
            Assert.False(saves.TryGetProperty(SaveKeys.ProgressFile, out _)); // the new game saved nothing yet
            var settings = saves.GetProperty(SaveKeys.SettingsFile);
            // The settings have their own file, so the new game drops the progress and keeps both
            // switches off.
            Assert.True(settings.TryGetProperty(SaveKeys.BgmOff, out _) && settings.TryGetProperty(SaveKeys.EffectOff, out _));
            var objects = dump.GetProperty("objects");
            Assert.True(objects.GetProperty($"{Menu}/Music/Off").GetProperty("active").GetBoolean());
            Assert.True(objects.GetProperty($"{Menu}/Sound/Off").GetProperty("active").GetBoolean());
            // The book taken in the first game is back in its place, so the new game did not carry
            // the old progress over.
            Assert.True(objects.GetProperty("Stage/DoorWall/Book").GetProperty("active").GetBoolean());
        }
        // The last music event must be the stop from the switch: neither the new game nor the
        // restart may start the tune again.
        Assert.Equal("stop", Of("music", "action")[^1]);
    }
}
