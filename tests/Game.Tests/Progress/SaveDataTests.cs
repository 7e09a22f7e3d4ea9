/*
 * Checks what the progress file holds and how a start restores it, in headless runs of one Room
 * scene. A test changes active flags or a hint step, calls SaveObjectStates on the SaveData
 * script, then reads the file through Saved or starts the game again. Progress sits under three
 * keys: item flags by name, stage flags by full path, and the list of solved steps. A file can
 * also be planted through the fixture's store, which must happen before Start, since restoring
 * takes place during the start.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game.Tests.Progress;

public sealed class SaveDataTests : IDisposable
{
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Room", Rooms.Room));

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_fresh_start_restores_nothing_logs_both_lines_and_shows_the_first_hint()
    {
        var game = _fixture.Start("Room");
        Assert.Contains(game.LogSink.Entries, e => e is { Level: LogLevel.Info, Message: "Nodata" });
        Assert.Contains(game.LogSink.Entries, e => e is { Level: LogLevel.Warn, Message: "No saved active states found." });
        Assert.True(game.Object("Hints/H0").ActiveSelf);
        Assert.False(game.Object("Hints/H1").ActiveSelf);
        // Starting alone must not write: there are still no saved entries.
        Assert.False(_fixture.Saved().Any());
    }

    /// <summary>
    /// Each row breaks one key: a plain value or list where a dictionary belongs, or a dictionary
    /// where the list belongs.
    /// </summary>
    public static TheoryData<string, object> WrongTypes => new()
    {
        { SaveKeys.ChildActiveStates, true },
        { SaveKeys.ChildActiveStates, new List<bool> { true } },
        { SaveKeys.AllChildActiveStates, 3 },
        { SaveKeys.BoolList, new Dictionary<string, bool> { ["0"] = true } },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_key_stored_with_the_wrong_type_counts_as_absent_and_the_rest_restores(string key, object wrong)
    {
        // The wrong value has to come last: an indexer initialiser assigns in order, so [key]
        // overwrites the good value set above it and leaves the other two intact.
        var stored = new Dictionary<string, object>
        {
            [SaveKeys.ChildActiveStates] = new Dictionary<string, bool> { ["Sponge"] = true },
            [SaveKeys.AllChildActiveStates] = new Dictionary<string, bool> { ["Stage/Desk/Lamp"] = true },
            [SaveKeys.BoolList] = new List<bool> { true, false, false },
            [key] = wrong,
        };
        foreach (var (k, v) in stored) _fixture.Store.Save(k, v);
        // Read before the start, for comparison with the copy set aside later.
        var damaged = File.ReadAllBytes(Path.Combine(_fixture.DataDir, SaveKeys.ProgressFile));

        var game = _fixture.Start("Room");

        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains(SaveKeys.ProgressFile) && e.Message.Contains($"'{key}'"));
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Level == LogLevel.Error);
        // The stored flags are the opposite of the scene's, so a flag that stays put shows its key
        // was dropped. With AllChildActiveStates damaged, Sponge turns on, Lamp stays off, and H0
        // is hidden because step 0 was restored as solved.
        Assert.Equal(key != SaveKeys.ChildActiveStates, game.Object("Box/Sponge").ActiveSelf);
        Assert.Equal(key != SaveKeys.AllChildActiveStates, game.Object("Stage/Desk/Lamp").ActiveSelf);
        Assert.Equal(key == SaveKeys.BoolList, game.Object("Hints/H0").ActiveSelf);

        // Two saves, yet one copy set aside: the second save finds a good file and must not set it
        // aside again.
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();

        var aside = Assert.Single(Directory.GetFiles(_fixture.DataDir), f => Path.GetFileName(f).StartsWith(SaveKeys.ProgressFile + ".damaged-"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var saved = _fixture.Saved();
        Assert.IsType<Dictionary<string, bool>>(saved[SaveKeys.ChildActiveStates]);
        Assert.IsType<Dictionary<string, bool>>(saved[SaveKeys.AllChildActiveStates]);
        // A damaged list starts over with no step solved; otherwise the restored first step is
        // written back.
        Assert.Equal(key == SaveKeys.BoolList ? [false, false, false] : new List<bool> { true, false, false }, saved[SaveKeys.BoolList]);
    }

    [Fact]
    public void The_save_writes_own_flags_by_name_and_by_full_path_and_skips_the_two_roots()
    {
        var game = _fixture.Start("Room");
        // Parents are switched off as well as children, so the save must read each object's own
        // flag rather than its effective state.
        game.Object("Stage/Desk/Lamp/Bulb").SetActive(false);
        game.Object("Stage/Desk/Lamp").SetActive(false);
        game.Object("Stage").SetActive(false);
        game.Object("Box").SetActive(false);
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();

        var saved = _fixture.Saved();
        var items = (Dictionary<string, bool>)saved[SaveKeys.ChildActiveStates];
        var stage = (Dictionary<string, bool>)saved[SaveKeys.AllChildActiveStates];
        // Two children named Twin share one entry: the later one wins.
        Assert.Equal(new Dictionary<string, bool> { ["Sponge"] = false, ["Twin"] = true }, items);
        Assert.False(stage.ContainsKey("Stage"));
        Assert.False(stage["Stage/Desk/Lamp/Bulb"]);
        Assert.True(stage["Stage/Desk/Drawer"]); // own flag, though the stage root is off
        // Ten is the number of stage entries the Room scene yields without the root, so adding or
        // removing a stage object there changes this number.
        Assert.Equal(10, stage.Count);
        Assert.Equal(new List<bool> { false, false, false }, saved[SaveKeys.BoolList]);
    }

    [Fact]
    public void A_restart_restores_every_own_flag_including_under_an_inactive_parent()
    {
        var game = _fixture.Start("Room");
        game.Object("Stage/Desk/Lamp/Bulb").SetActive(false);
        game.Object("Stage/Desk/DrawerOpen").SetActive(true);
        game.Object("Box/Sponge").SetActive(true);
        game.Object("Box/Twin").SetActive(true);      // the first Twin; the later one is saved
        game.Object("Box").SetActive(false);
        // Solving step 0 moves the hint on from H0 to H1, which the restart must reproduce from
        // the saved list.
        game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolTrue(0);
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();

        // The first start logged Nodata; without clearing, the last check would find that line.
        game.LogSink.Clear();
        game.Restart();
        Assert.False(game.Object("Stage/Desk/Lamp").ActiveSelf);
        Assert.False(game.Object("Stage/Desk/Lamp/Bulb").ActiveSelf);
        Assert.True(game.Object("Stage/Desk/DrawerOpen").ActiveSelf);
        Assert.True(game.Object("Box/Sponge").ActiveSelf);
        Assert.True(game.Object("Box").ActiveSelf);          // the inventory parent keeps the scene's flag
        // The single entry for Twin applies to both children of that name.
        Assert.All(game.Object("Box").Children.Where(c => c.Name == "Twin"), t => Assert.True(t.ActiveSelf));
        Assert.False(game.Object("Box/Sponge/Frame").ActiveSelf); // descendants of items are not saved
        Assert.False(game.Object("Hints/H0").ActiveSelf);
        Assert.True(game.Object("Hints/H1").ActiveSelf);
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Message == "Nodata");
    }

    [Fact]
    public void Entries_for_objects_that_are_gone_are_ignored_and_dropped_at_the_next_save()
    {
        var game = _fixture.Start("Room");
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        // The first run ends before the scene file changes, and the second start uses the same
        // fixture's data, so the old lamp entries are present when it restores.
        game.Host.Quit();
        // An update of the game renames the lamp; the next run compiles the new scene (a restart keeps the run's).
        var renamed = Rooms.Room.Replace("name: Lamp", "name: Lantern");
        File.WriteAllText(_fixture.ContentBundle.Content.ScenePath("Room"), renamed);
        game = _fixture.Start("Room");
        Assert.False(game.Object("Stage/Desk/Lantern").ActiveSelf); // the scene's flag, no entry for the new path
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        var stage = (Dictionary<string, bool>)_fixture.Saved()[SaveKeys.AllChildActiveStates];
        // The save is rebuilt from the objects in the scene, not merged with the old file; the
        // bulb reappears under its new path.
        Assert.DoesNotContain(stage.Keys, k => k.Contains("Lamp"));
        Assert.Contains("Stage/Desk/Lantern/Bulb", stage.Keys);
    }

    [Fact]
    public void Deleting_the_progress_file_leaves_the_settings_file()
    {
        var game = _fixture.Start("Room");
        game.Store.Save(SaveKeys.EffectOff, false, SaveKeys.SettingsFile);
        game.Store.Save(SaveKeys.BgmOff, false, SaveKeys.SettingsFile);
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        // Without arguments the call targets the progress file.
        game.Store.DeleteFile();
        Assert.False(game.Store.FileExists(SaveKeys.ProgressFile));
        game.Restart();
        // The stored values are false, so the test asks for the keys, not the values.
        Assert.True(game.Store.KeyExists(SaveKeys.EffectOff, SaveKeys.SettingsFile));
        Assert.True(game.Store.KeyExists(SaveKeys.BgmOff, SaveKeys.SettingsFile));
        Assert.False(game.Store.FileExists(SaveKeys.ProgressFile));
    }

    [Fact]
    public void The_progress_save_lands_whole_in_one_write()
    {
        var game = _fixture.Start("Room");
        var saveData = game.Object("SaveData").GetScript<SaveData>()!;
        saveData.SaveObjectStates();
        var first = _fixture.Saved();
        // One change for each of the three keys, so a key written separately would show up as a
        // mixed backup.
        game.Object("Box/Sponge").SetActive(true);
        game.Object("Stage/Desk/Lamp").SetActive(true);
        game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolTrue(0);
        saveData.SaveObjectStates();

        // One write replaces the file whole, so the backup is exactly the previous progress save,
        // never a state with some of the three keys new and some old.
        File.Copy(Path.Combine(_fixture.DataDir, SaveKeys.ProgressFile + ".bak"), Path.Combine(_fixture.DataDir, "Previous.sav"));
        var previous = _fixture.Saved("Previous.sav");
        Assert.Equal(first.Keys.Order(), previous.Keys.Order());
        foreach (var key in first.Keys) Assert.Equal(first[key], previous[key]);
        // Sponge differs between backup and current file, which proves the second save really
        // changed something.
        Assert.False(((Dictionary<string, bool>)previous[SaveKeys.ChildActiveStates])["Sponge"]);
        Assert.True(((Dictionary<string, bool>)_fixture.Saved()[SaveKeys.ChildActiveStates])["Sponge"]);
    }
}
