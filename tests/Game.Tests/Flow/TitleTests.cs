/*
 * Plays the title scene and its caution dialog through taps and keys, and checks which scene
 * follows, what becomes of the progress file and what is logged. Without a save, Start leads
 * straight to GameScene; with one it opens the caution, whose OK deletes the progress and then
 * fades into a new game. Saves, settings and disk failures are set up through the fixture's store
 * before the game starts, because the title decides from them what to offer. FaultyDisk makes
 * chosen reads or deletes fail, and one test covers the way back from the Clear scene.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Flow;

/// <summary>The shipped title: start, continue and the caution before a new game over a saved one.</summary>
public sealed class TitleTests : IDisposable
{
    private const string Caution = "Canvas/Caution";
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // A saved game and stored settings, written before the game starts.
    private void SaveGame() => _fixture.Store.Save(SaveKeys.CurrentIndex, 2);

    private HeadlessGame Title()
    {
        var game = _fixture.Start("Title");
        game.Wait(1.2); // the fade-in, and the ad network's first interstitial ready
        return game;
    }

    /// <summary>
    /// Counts log entries whose whole text is PlayInterstitial, so rewording that message would
    /// turn the counts to 0.
    /// </summary>
    private static int Interstitials(HeadlessGame game) => game.LogSink.Entries.Count(e => e.Message == "PlayInterstitial");

    [Theory]
    // saved?, button,          scene after 1 s, caution shown, interstitials
    [InlineData(false, "Canvas/Start", "GameScene", false, 0)]
    [InlineData(true, "Canvas/Continue", "GameScene", false, 1)]
    [InlineData(true, "Canvas/Start", "Title", true, 0)]
    public void The_title_offers_continue_exactly_over_a_saved_game(bool saved, string button, string scene, bool caution, int interstitials)
    {
        if (saved) SaveGame();
        var game = Title();

        Assert.Equal(saved, game.Active("Canvas/Continue"));
        if (saved) Assert.Equal("Play", game.Object("Canvas/Continue").Animator!.Playing);
        // Tap returns the object that took the press, so the comparison also proves that nothing
        // else lay over the button.
        Assert.Equal(button, game.Tap(button)?.Path);
        Assert.Equal(caution, game.Active(Caution));
        // One second outlasts the fade-out to GameScene, so a scene that is still Title afterwards
        // means no load was begun.
        game.Wait(1.0);

        Assert.Equal(scene, game.Scene.Name);
        Assert.Equal(interstitials, Interstitials(game));
        // Continue must leave the file in place, and so must Start while the caution is only
        // asking.
        Assert.Equal(saved, game.Store.FileExists(SaveKeys.ProgressFile));
        Assert.Equal([], game.Errors());
    }

    [Fact]
    public void Presses_while_the_title_fades_out_start_nothing_again()
    {
        SaveGame();
        var game = _fixture.Start("Title");
        game.Frames(2); // before the first interstitial is ready, so each OK that shows one says so
        game.Tap("Canvas/Start");
        // Only this first OK may count; the presses after it arrive while the fade is running.
        game.Tap($"{Caution}/OK");
        game.Tap($"{Caution}/OK");
        game.Tap($"{Caution}/Cancel");
        // Under the fade the dialog stays, so Continue is not uncovered for a second start.
        Assert.True(game.Active(Caution));
        game.Tap("Canvas/Continue");
        game.Tap("Canvas/HowToPlay");
        game.Wait(0.5);
        // The last frame of the fade, as the scene loads.
        game.Tap("Canvas/Start");
        game.Wait(1.0);

        Assert.Equal("GameScene", game.Scene.Name);
        Assert.False(game.Store.FileExists(SaveKeys.ProgressFile));
        // The list must hold this entry exactly once: a second OK that got through would ask for
        // another interstitial and log it again.
        Assert.Equal(["Interstitial ad is not ready yet."], game.Errors());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_title_plays_its_tune_unless_music_was_switched_off(bool musicOff, bool playing)
    {
        // A stored false under BgmOff is what silences the music, and with nothing stored the tune
        // plays. It goes into the settings file, apart from the progress.
        if (musicOff) _fixture.Store.Save(SaveKeys.BgmOff, false, SaveKeys.SettingsFile);
        var game = Title();

        var player = game.Object("BGMManager").Audio!;
        Assert.Equal(playing, player.IsPlaying);
        // The clip is set in both cases; the switch only decides whether it plays.
        Assert.Equal("TitleMusic", player.Clip?.Name);
        Assert.Equal([], game.Errors());
    }

    [Fact]
    public void OK_deletes_the_progress_before_the_fade_keeps_the_settings_and_a_return_offers_no_continue()
    {
        SaveGame();
        _fixture.Store.Save(SaveKeys.BgmOff, false, SaveKeys.SettingsFile);
        // Read before the game starts, so the comparison at the end covers the whole run byte by
        // byte.
        var settings = File.ReadAllBytes(Path.Combine(_fixture.DataDir, SaveKeys.SettingsFile));
        // The name begins like that of the progress file, so a delete by prefix instead of by
        // exact name would take this copy too.
        File.WriteAllText(Path.Combine(_fixture.DataDir, "SaveFile.sav.damaged-20240101T000000Z"), "kept for the player");
        var game = Title();
        game.Tap("Canvas/Start");

        game.Tap($"{Caution}/OK");
        // Checked straight after the tap with no Wait between, while the scene is still Title: the
        // progress is gone before the fade has run.
        Assert.False(game.Store.FileExists(SaveKeys.ProgressFile));
        Assert.Equal("Title", game.Scene.Name);
        Assert.Equal(1, Interstitials(game));
        game.Wait(1.0);

        Assert.Equal("GameScene", game.Scene.Name);
        Assert.Contains(game.LogSink.Entries, e => e.Message == "Nodata");
        // The stored false under BgmOff reaches the new scene as well, so the music stays silent
        // there.
        Assert.False(game.Object("BGMManager").Audio!.IsPlaying);
        Assert.Equal(settings, File.ReadAllBytes(Path.Combine(_fixture.DataDir, SaveKeys.SettingsFile)));
        // Neither the file nor its backup is left to bring the old game back; the damaged copy stays.
        Assert.Equal(["SaveFile.sav.damaged-20240101T000000Z"], Directory.GetFiles(_fixture.DataDir, "SaveFile.sav*").Select(Path.GetFileName));

        // Back to the title through the menu before any step is saved: nothing to continue.
        game.Wait(1.2);
        Assert.True(game.Host.Services.Ads.TryClose()); // the interstitial, up since OK
        game.Key("Escape");
        game.Tap("Canvas/Windows/MenuWindow/BackToTitle");
        game.Tap("Canvas/Windows/MenuWindow/Caution/ToTitle");
        game.Wait(1.3);
        Assert.Equal("Title", game.Scene.Name);
        Assert.False(game.Active("Canvas/Continue"));
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("Escape")]
    public void Closing_the_caution_keeps_the_save_and_continue_still_works(string how)
    {
        SaveGame();
        var game = Title();
        game.Tap("Canvas/Start");
        Assert.NotEqual("Canvas/Continue", game.Tap("Canvas/Continue")?.Path); // the dialog covers it

        // Both ways have to end on the Cancel button: Escape is expected to press it and to return
        // it as the object pressed.
        if (how == "tap") game.Tap($"{Caution}/Cancel");
        else Assert.Equal($"{Caution}/Cancel", game.Key("Escape")?.Path);
        Assert.False(game.Active(Caution));
        Assert.True(game.Store.FileExists(SaveKeys.ProgressFile));

        game.Tap("Canvas/Continue");
        game.Wait(1.0);
        Assert.Equal("GameScene", game.Scene.Name);
        // The one interstitial belongs to Continue; closing the caution must not show another.
        Assert.Equal(1, Interstitials(game));
    }

    [Fact]
    public void A_progress_file_that_cannot_be_deleted_keeps_the_caution_up_and_starts_no_game()
    {
        SaveGame();
        // Swapped in after the save is written and before the title starts, so the file is there
        // to be offered and only its deletion fails.
        _fixture.Store.FileSystem = new FaultyDisk(noDeletes: true);
        var game = Title();
        game.Tap("Canvas/Start");
        game.Tap($"{Caution}/OK");
        game.Wait(1.0);

        Assert.Equal("Title", game.Scene.Name);
        Assert.True(game.Active(Caution));
        Assert.Equal(TitleCoution.CannotDeleteText, game.Object($"{Caution}/Message").Label!.Text);
        Assert.Contains(game.Errors(), e => e.StartsWith("TitleCoution on 'Canvas/Caution': the saved progress 'SaveFile.sav' could not be deleted", StringComparison.Ordinal));
        Assert.Equal(0, Interstitials(game));
        // Asked of the real disk, not of the store, so a wrong answer from the store cannot hide a
        // deleted file.
        Assert.True(File.Exists(Path.Combine(_fixture.DataDir, SaveKeys.ProgressFile)));

        // Closed and opened again, it asks its question again.
        game.Tap($"{Caution}/Cancel");
        game.Tap("Canvas/Start");
        // The failure text replaced the label's text, so opening the dialog has to put the
        // question back.
        Assert.Equal("Start a new game? Your saved progress will be deleted.", game.Object($"{Caution}/Message").Label!.Text);
    }

    [Fact]
    public void A_progress_file_that_cannot_be_read_is_not_deleted_by_a_new_game_and_comes_back_next_start()
    {
        SaveGame();
        _fixture.Store.Save(SaveKeys.CurrentIndex, 3); // the first save is now the backup
        var file = Path.Combine(_fixture.DataDir, SaveKeys.ProgressFile);
        var bytes = File.ReadAllBytes(file);
        // Only this exact path fails to read; the backup beside it still can be read. That
        // separates a save that is missing from one that is there but out of reach.
        _fixture.Store.FileSystem = new FaultyDisk(unreadable: file);
        var game = Title();
        // The store reports the failed read through Notice, which must be null again once the file
        // can be read.
        Assert.NotNull(game.Store.Notice);
        game.Tap("Canvas/Start");
        game.Tap($"{Caution}/OK");
        game.Wait(1.0);

        Assert.Equal("Title", game.Scene.Name);
        Assert.Equal(TitleCoution.CannotDeleteText, game.Object($"{Caution}/Message").Label!.Text);
        // OK must neither delete nor overwrite a file the game could not read, as the player's
        // latest progress may still be in it.
        Assert.Equal(bytes, File.ReadAllBytes(file));

        // With the failing disk taken away, a restart reads the untouched file and offers Continue
        // again.
        _fixture.Store.FileSystem = null;
        game.Restart();
        Assert.Null(game.Store.Notice);
        Assert.True(game.Active("Canvas/Continue"));
    }

    [Fact]
    public void Without_the_Adverts_object_the_caution_logs_the_missing_service_and_still_starts_afresh()
    {
        SaveGame();
        var game = Title();
        // Switched off before Start opens the caution. The missing service may cost the
        // interstitial and one log entry, but not the new game.
        game.Object("Adverts").SetActive(false);
        game.Tap("Canvas/Start");
        game.Tap($"{Caution}/OK");
        game.Wait(1.0);

        Assert.Equal("GameScene", game.Scene.Name);
        Assert.Equal(["TitleCoution on 'Canvas/Caution': adverts found no active object 'Adverts' with Adverts at scene start"], game.Errors());
    }

    [Fact]
    public void The_how_to_play_card_starts_the_game()
    {
        // No save exists here, so the card can lead to GameScene without a caution in between.
        var game = Title();
        game.Tap("Canvas/HowToPlay");
        game.Wait(1.0);
        Assert.Equal("GameScene", game.Scene.Name);
    }

    [Fact]
    public void On_the_clear_screen_a_stray_tap_stays_and_only_the_button_leads_back_to_the_title_which_offers_to_continue()
    {
        // The save is needed for the last check: Continue is only offered over saved progress.
        SaveGame();
        var game = _fixture.Start("Clear");
        game.Wait(0.6);
        Assert.Null(game.Tap("Stage/Background"));
        // Long enough for a fade-out to finish, so a stray tap that had started one would show as
        // a changed scene.
        game.Wait(1.0);
        Assert.Equal("Clear", game.Scene.Name);
        Assert.Equal("Canvas/ToTitle", game.Tap("Canvas/ToTitle")?.Path);
        game.Wait(1.0);
        Assert.Equal("Title", game.Scene.Name);
        Assert.True(game.Active("Canvas/Continue"));
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    // The real disk with one kind of failure: every read of one file (as an I/O error), or
    // every delete (as in a read-only folder).
    private sealed class FaultyDisk(string? unreadable = null, bool noDeletes = false) : IStoreFileSystem
    {
        private static readonly RealStoreFileSystem Real = RealStoreFileSystem.Instance;
        /// <summary>
        /// The path is compared as plain text, so a test has to pass it in the form the store uses.
        /// Other paths go to the real disk.
        /// </summary>
        public byte[]? TryReadAllBytes(string path, int maxLength) =>
            path == unreadable ? throw new IOException("Input/output error") : Real.TryReadAllBytes(path, maxLength);
        public StoreEntry KindOf(string path) => Real.KindOf(path);
        public IReadOnlyList<string> ListFiles(string folder, string prefix) => Real.ListFiles(folder, prefix);
        public bool CreateFolder(string folder) => Real.CreateFolder(folder);
        public IStoreWriteFile CreateNew(string path) => Real.CreateNew(path);
        public void Move(string source, string destination, bool overwrite) => Real.Move(source, destination, overwrite);
        public bool TryLink(string existing, string link) => Real.TryLink(existing, link);
        public void Delete(string path)
        {
            // Thrown before the real delete is reached, so the file stays on disk just as it does
            // when access is denied.
            if (noDeletes) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            Real.Delete(path);
        }
        public void SyncFolder(string folder) => Real.SyncFolder(folder);
    }
}
