/*
 * Checks FileSaveStore against a real temporary folder: what saves, loads and deletes leave in
 * memory, on disk and in the log. xUnit builds a new instance for each test case, so the folder,
 * sink and log are shared by the stores of one case only. A second store over the same folder
 * stands for a restarted game, because it has to read the files and cannot answer from the first
 * store's cache. Tests that count disk work pass a FaultyFileSystem and compare its Steps and
 * History before and after a call. SaveFileReader and SaveFileFormat give a view of the files that
 * does not go through a store.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

public sealed class FileSaveStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public FileSaveStoreTests() => _log.AddSink(_sink);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Stores made here log to the same sink, so an assertion on _sink.Entries covers the messages
    /// of every store the test has opened so far.
    /// </summary>
    private FileSaveStore NewStore(IStoreFileSystem? fs = null) => new(_dir.Path, _log, fs);

    /// <summary>
    /// Only the names travel as theory data; the test looks up the value and its typed loader in
    /// SaveSamples.All.
    /// </summary>
    public static TheoryData<string> Samples => SaveSamples.Names();

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_value_comes_back_from_the_cache_and_from_disk(string sample)
    {
        var (value, load) = SaveSamples.All[sample];
        // Both sides are turned into text, so one string comparison serves scalars, lists and maps
        // alike and compares collections by content.
        var expected = SaveStateText.Value(value);
        var store = NewStore();
        store.Save("value", value);
        store.Save("value", value, "Other.sav");

        // The same store answers here, from what Save left in memory; the reopened store below has
        // to decode the file.
        Assert.Equal(expected, SaveStateText.Value(load(store, "value", null)));
        var reopened = NewStore();
        Assert.Equal(expected, SaveStateText.Value(load(reopened, "value", null)));
        Assert.Equal(expected, SaveStateText.Value(load(reopened, "value", "Other.sav")));
        Assert.Equal(expected, SaveStateText.Value(SaveFileReader.ReadFromDisk(_dir.Path, "SaveFile.sav")["value"]));
        // Starting in an empty folder is normal, so neither the missing files nor the saves may
        // cause a warning or an error.
        Assert.DoesNotContain(_sink.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Files_are_separate_and_a_call_without_a_file_uses_the_progress_file()
    {
        var store = NewStore();
        Assert.Equal("SaveFile.sav", store.DefaultFile);
        // The same key gets 3 in one file and 7 in the other, so a mix-up between files shows up
        // as a wrong number.
        store.Save("Stage", 3);
        store.Save("Stage", 7, "SaveFile2.sav");
        store.Save("Volume", true, "Settings");

        var reopened = NewStore();
        Assert.Equal(3, reopened.Load<int>("Stage"));
        Assert.Equal(3, reopened.Load<int>("Stage", "SaveFile.sav"));
        Assert.Equal(7, reopened.Load<int>("Stage", "SaveFile2.sav"));
        Assert.False(reopened.KeyExists("Volume"));
        Assert.True(reopened.KeyExists("Volume", "Settings"));
        // Each file was saved once, so there was no earlier state to keep and no .bak appears.
        Assert.Equal(["SaveFile.sav", "SaveFile2.sav", "Settings"], _dir.Names());

        var custom = new FileSaveStore(_dir.Path, _log, defaultFile: "SaveFile2.sav");
        Assert.Equal(7, custom.Load<int>("Stage"));
    }

    /// <summary>
    /// The backup is one write behind. After the third save the file holds Hints and Stage=2, while
    /// .bak holds the state after the second save, Stage=2 alone; Stage=1 is gone.
    /// </summary>
    [Fact]
    public void Saving_again_keeps_the_previous_state_as_bak()
    {
        var store = NewStore();
        store.Save("Stage", 1);
        store.Save("Stage", 2);
        store.Save("Hints", new List<bool> { true });

        Assert.True(SaveFileFormat.TryDecode(File.ReadAllBytes(_dir.File("SaveFile.sav.bak")), out var backup, out var problem), problem);
        Assert.Equal("Stage=int:2", SaveStateText.Values(backup));
        Assert.Equal("Hints=list:[1], Stage=int:2", SaveStateText.Values(SaveFileReader.ReadFromDisk(_dir.Path, "SaveFile.sav")));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Saving_the_value_a_key_already_holds_writes_nothing(string sample)
    {
        var value = SaveSamples.All[sample].Value;
        NewStore().Save("Key", SaveValues.CopyOut(value));
        NewStore().Save("Key", SaveValues.CopyOut(value)); // the first save's state now in .bak too
        var file = File.ReadAllBytes(_dir.File("SaveFile.sav"));
        // A write would replace this marker with the current file's state. Comparing the main file
        // alone could miss a rewrite that produced identical bytes.
        File.WriteAllBytes(_dir.File("SaveFile.sav.bak"), "the older state"u8.ToArray());
        var store = NewStore();

        store.Save("Key", SaveValues.CopyOut(value));
        // The batch ends with this statement, so closing a batch that changed nothing must not
        // write either.
        using (store.Batch()) store.Save("Key", SaveValues.CopyOut(value));

        Assert.Equal(file, File.ReadAllBytes(_dir.File("SaveFile.sav")));
        Assert.Equal("the older state"u8.ToArray(), File.ReadAllBytes(_dir.File("SaveFile.sav.bak")));
        // Another value still writes.
        store.Save("Key", 12345);
        Assert.Equal(12345, NewStore().Load<int>("Key"));
    }

    [Fact]
    public void The_same_value_is_written_where_the_state_came_from_the_backup()
    {
        NewStore().Save("Stage", 2);
        // Only the backup is left. The store will hold Stage=2 in memory, equal to the value saved
        // next, yet skipping that save would leave the main file missing.
        File.Move(_dir.File("SaveFile.sav"), _dir.File("SaveFile.sav.bak"));
        var store = NewStore();

        store.Save("Stage", 2);

        Assert.Equal(2, SaveFileReader.ReadFromDisk(_dir.Path, "SaveFile.sav")["Stage"]);
        Assert.Contains("SaveFile.sav", _dir.Names());
    }

    [Fact]
    public void DeleteKey_removes_only_that_key_and_lasts()
    {
        var store = NewStore();
        store.Save("a", 1);
        store.Save("b", true);
        store.DeleteKey("a");

        Assert.False(store.KeyExists("a"));
        // A deleted key behaves like one that never existed: Load throws instead of returning a
        // default such as 0.
        Assert.Throws<KeyNotFoundException>(() => store.Load<int>("a"));
        var reopened = NewStore();
        Assert.Equal("b=bool:true", SaveStateText.Values(reopened.Snapshot()));
        Assert.True(reopened.FileExists());
    }

    [Fact]
    public void Deleting_a_missing_key_or_file_touches_nothing()
    {
        NewStore().Save("a", 1);
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance);
        var store = NewStore(fs);
        // This lookup triggers the first read of the file, so the step count taken next is not
        // disturbed by loading.
        Assert.True(store.KeyExists("a"));
        var before = fs.Steps;
        store.DeleteKey("missing");
        Assert.Equal(before, fs.Steps);
        // Asking about Never.sav costs disk steps of its own, so the count is taken again before
        // the delete.
        Assert.False(store.FileExists("Never.sav"));
        var afterRead = fs.Steps;
        store.DeleteFile("Never.sav");
        // The delete looks at the backup's name first and then the file's, finds neither, and
        // issues no delete step. Skipping afterRead entries works because Steps counts the entries
        // of History.
        Assert.Equal(["Kind Never.sav.bak", "Kind Never.sav"], fs.History.Skip(afterRead));
        Assert.DoesNotContain(_sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void DeleteFile_removes_the_file_and_its_backup_and_nothing_else()
    {
        var store = NewStore();
        store.Save("Stage", 1);
        store.Save("Stage", 2);
        store.Save("Stage", 9, "SaveFile2.sav");
        store.Save("Stage", 8, "SaveFile2.sav");
        // Both names begin with SaveFile.sav, so a delete that matched by prefix instead of by
        // exact name would take them too.
        File.WriteAllText(_dir.File("SaveFile.sav.damaged-20240101T000000Z"), "kept for the user");
        File.WriteAllText(_dir.File("SaveFile.sav2"), "not ours");

        store.DeleteFile();

        Assert.False(store.FileExists());
        Assert.False(store.KeyExists("Stage"));
        Assert.Equal(["SaveFile.sav.damaged-20240101T000000Z", "SaveFile.sav2", "SaveFile2.sav", "SaveFile2.sav.bak"], _dir.Names());
        var reopened = NewStore();
        Assert.False(reopened.FileExists());
        Assert.Equal(8, reopened.Load<int>("Stage", "SaveFile2.sav"));

        store.Save("Stage", 5);
        Assert.Equal(5, NewStore().Load<int>("Stage"));
        // DeleteFile removed the old state, so the save after it has nothing to back up. A .bak
        // here would bring the deleted game back if the file were lost.
        Assert.False(File.Exists(_dir.File("SaveFile.sav.bak")));
    }

    [Fact]
    public void FileExists_follows_saves_and_deletes()
    {
        var store = NewStore();
        Assert.False(store.FileExists());
        store.Save("a", true);
        Assert.True(store.FileExists());
        // This removes the last key. The file stays, holding no values, and still counts as
        // existing, for this store and for a reopened one.
        store.DeleteKey("a");
        Assert.True(store.FileExists());
        Assert.True(NewStore().FileExists());
        store.DeleteFile();
        Assert.False(store.FileExists());
        Assert.False(NewStore().FileExists());
    }

    [Fact]
    public void After_the_first_read_lookups_do_no_IO()
    {
        NewStore().Save("Stage", 4);
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance);
        var store = NewStore(fs);

        Assert.True(store.KeyExists("Stage"));
        var afterFirstRead = fs.Steps;
        Assert.Equal(1, fs.History.Count(h => h == "Read SaveFile.sav"));
        // The loop includes a key that is absent: a miss must also be answered from memory and not
        // send the store back to the disk.
        for (int i = 0; i < 100; i++)
        {
            Assert.True(store.KeyExists("Stage"));
            Assert.False(store.KeyExists("Other"));
            Assert.Equal(4, store.Load<int>("Stage"));
            Assert.True(store.FileExists());
        }
        Assert.Equal(afterFirstRead, fs.Steps);

        store.Save("Stage", 5);
        var afterSave = fs.Steps;
        Assert.True(store.FileExists());
        Assert.Equal(5, store.Load<int>("Stage"));
        store.DeleteFile();
        var afterDelete = fs.Steps;
        Assert.False(store.FileExists());
        Assert.False(store.KeyExists("Stage"));
        Assert.Equal(afterDelete, fs.Steps);
        // Shows that the delete itself did reach the disk, so the unchanged count after it means
        // the lookups were free and not that counting had stopped.
        Assert.True(afterDelete > afterSave);
    }

    /// <summary>
    /// Covers empty and blank names, path separators and dot names, control characters, characters
    /// Windows forbids, its device names in any case and with an extension, outer spaces and a
    /// trailing dot, and the endings the store uses for its own backup, temporary and damaged
    /// files. The last name is plain letters, so only its length of 121 can be the reason. The list
    /// is the same on every platform, so a save folder can move between systems.
    /// </summary>
    public static TheoryData<string> BadNames => new(
        "", " ", "a/b", "a\\b", "/etc/passwd", "..", ".", "../SaveFile.sav", "a..b", "dir/", "nul\0byte", "tab\tname",
        "a:b", "a*b", "a?b", "a<b", "a|b", "a\"b", "CON", "nul.sav", "Com1.txt", "trailing.", "trailing ", " leading",
        "SaveFile.sav.bak", "SaveFile.sav.tmp-0123", "SaveFile.sav.damaged-20240101T000000Z", new string('x', 121));

    [Theory]
    [MemberData(nameof(BadNames))]
    public void File_names_that_are_not_plain_names_are_programming_errors(string name)
    {
        var store = NewStore();
        Action[] calls =
        [
            () => store.Save("k", 1, name),
            () => store.Load<int>("k", name),
            () => store.KeyExists("k", name),
            () => store.DeleteKey("k", name),
            () => store.FileExists(name),
            () => store.DeleteFile(name),
            () => SaveFileReader.ReadFromDisk(_dir.Path, name),
            () => new FileSaveStore(_dir.Path, _log, defaultFile: name),
        ];
        // The message check makes sure the file name was refused, not some other argument.
        // ThrowsAny also accepts types derived from ArgumentException.
        foreach (var call in calls)
            Assert.Contains("Save file name", Assert.ThrowsAny<ArgumentException>(call).Message);
        Assert.Empty(_dir.Names());
        // Names lists no folders, so a folder created from a name such as "dir/" has to be looked
        // for separately.
        Assert.Empty(Directory.GetDirectories(_dir.Path));
    }

    /// <summary>
    /// The counterpart of BadNames: a leading dot, an inner space, non-ASCII letters and .bak in
    /// the middle are fine, since only the ending marks a backup.
    /// </summary>
    [Theory]
    [InlineData("SaveFile2.sav")]
    [InlineData("settings")]
    [InlineData(".hidden")]
    [InlineData("two words.sav")]
    [InlineData("ünïcødé ☃.sav")]
    [InlineData("SaveFile.bak.sav")]
    public void Plain_names_work(string name)
    {
        NewStore().Save("k", 12, name);
        Assert.Equal(12, NewStore().Load<int>("k", name));
        Assert.Equal([name], _dir.Names());
    }

    [Fact]
    public void Loading_a_missing_key_throws_KeyNotFound()
    {
        // Three ways to miss follow: no file at all, a file without the key, and a key that exists
        // only in another file.
        var store = NewStore();
        Assert.Contains("'Stage'", Assert.Throws<KeyNotFoundException>(() => store.Load<int>("Stage")).Message);
        store.Save("Other", 1);
        Assert.Throws<KeyNotFoundException>(() => store.Load<int>("Stage"));
        Assert.Throws<KeyNotFoundException>(() => store.Load<int>("Other", "Elsewhere.sav"));
    }

    /// <summary>
    /// Load converts nothing: an int is refused as long and even as object, and a list is refused
    /// as IList&lt;bool&gt;, although C# itself would allow those casts.
    /// </summary>
    public static TheoryData<string, Type> WrongTypes => new()
    {
        { "int zero", typeof(bool) }, { "int zero", typeof(long) }, { "int zero", typeof(string) }, { "int zero", typeof(object) },
        { "bool true", typeof(int) }, { "string empty", typeof(List<bool>) }, { "list mixed", typeof(Dictionary<string, bool>) },
        { "list mixed", typeof(IList<bool>) }, { "map mixed", typeof(List<bool>) }, { "map empty", typeof(IDictionary<string, bool>) },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void Loading_with_another_type_throws_InvalidCast(string sample, Type asType)
    {
        var store = NewStore();
        store.Save("k", SaveSamples.All[sample].Value);
        // The type is known only at run time, so Load is closed over it by reflection. Looking it
        // up by name needs Load to have no overloads, and Invoke wraps what it throws, which is
        // why the test inspects InnerException.
        var load = typeof(FileSaveStore).GetMethod(nameof(FileSaveStore.Load))!.MakeGenericMethod(asType);
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => load.Invoke(store, ["k", null]));
        Assert.IsType<InvalidCastException>(error.InnerException);
        Assert.Contains("'k'", error.InnerException!.Message);
    }

    /// <summary>
    /// Numbers other than int are refused, not narrowed. A lone surrogate is half of a UTF-16 pair
    /// and has no valid UTF-8 form, so it is refused both as a value and as a map key.
    /// </summary>
    public static TheoryData<string, object?> UnsupportedValues => new()
    {
        { "long", 5L }, { "float", 1.5f }, { "double", 2.0 }, { "short", (short)3 }, { "char", 'c' },
        { "List<int>", new List<int> { 1 } }, { "bool[]", new[] { true } }, { "Dictionary<string,int>", new Dictionary<string, int>() },
        { "Dictionary<int,bool>", new Dictionary<int, bool>() }, { "object", new object() }, { "null", null },
        { "lone surrogate", "a\ud800b" }, { "lone surrogate map key", new Dictionary<string, bool> { ["\udc00"] = true } },
    };

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public void Saving_an_unsupported_value_throws_ArgumentException_and_writes_nothing(string what, object? value)
    {
        var store = NewStore();
        var error = Assert.ThrowsAny<ArgumentException>(() => store.Save("k", value));
        Assert.Contains("'k'", error.Message);
        Assert.False(store.KeyExists("k"), what);
        // The value is refused before anything touches the folder, so not even an empty or
        // temporary file remains.
        Assert.Empty(_dir.Names());
    }

    [Theory]
    [InlineData("null")]
    [InlineData("empty")]
    [InlineData("lone surrogate")]
    public void Bad_keys_are_programming_errors(string what)
    {
        // The last arm gives a key ending in a high surrogate without its partner.
        var key = what switch { "null" => null, "empty" => "", _ => "k\ud800" };
        var store = NewStore();
        Assert.ThrowsAny<ArgumentException>(() => store.Save(key!, 1));
        Assert.ThrowsAny<ArgumentException>(() => store.KeyExists(key!));
        Assert.ThrowsAny<ArgumentException>(() => store.Load<int>(key!));
        Assert.ThrowsAny<ArgumentException>(() => store.DeleteKey(key!));
    }

    [Fact]
    public void Lists_and_maps_are_copied_in_and_out()
    {
        var store = NewStore();
        var list = new List<bool> { true };
        var map = new Dictionary<string, bool> { ["a"] = true };
        store.Save("list", list);
        store.Save("map", map);
        // Changing the caller's objects after Save, and the loaded ones further down, would alter
        // the store's state if it shared references with its callers.
        list.Add(false);
        map["b"] = false;

        var loadedList = store.Load<List<bool>>("list");
        var loadedMap = store.Load<Dictionary<string, bool>>("map");
        loadedList.Clear();
        loadedMap["c"] = true;

        Assert.Equal([true], store.Load<List<bool>>("list"));
        Assert.Equal(["a"], store.Load<Dictionary<string, bool>>("map").Keys);
        Assert.Equal("list=list:[1], map=map:{\"a\":1}", SaveStateText.Values(NewStore().Snapshot()));
    }

    [Fact]
    public void Files_and_a_new_folder_are_for_the_user_only()
    {
        if (OperatingSystem.IsWindows()) return; // the per-user profile folder's ACL does this there
        var folder = Path.Combine(_dir.Path, "data", "escape-room");
        var store = new FileSaveStore(folder, _log);
        store.Save("a", 1);
        // The second save creates the .bak, so its mode can be checked as well.
        store.Save("a", 2);
        const UnixFileMode userRw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userRw, File.GetUnixFileMode(Path.Combine(folder, "SaveFile.sav")));
        Assert.Equal(userRw, File.GetUnixFileMode(Path.Combine(folder, "SaveFile.sav.bak")));
        // That is 0700 for the folder and 0600 for the files; without the execute bit the user
        // could not open anything inside the folder.
        Assert.Equal(userRw | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void Leftover_temporary_files_of_an_interrupted_save_go_at_first_read()
    {
        NewStore().Save("a", 1);
        File.WriteAllText(_dir.File("SaveFile.sav.tmp-00000000deadbeef"), "half a save");
        File.WriteAllText(_dir.File("SaveFile2.sav.tmp-00000000deadbeef"), "another file's");

        Assert.Equal(1, NewStore().Load<int>("a"));
        // The other leftover belongs to SaveFile2.sav, which was not read here, so it has to stay.
        Assert.Equal(["SaveFile.sav", "SaveFile2.sav.tmp-00000000deadbeef"], _dir.Names());
    }

    [Fact]
    public void A_leftover_name_that_is_no_file_is_reported_and_left_alone_while_the_rest_go()
    {
        NewStore().Save("a", 1);
        var folder = _dir.File("SaveFile.sav.tmp-0000000000000001");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "someone's.txt"), "kept");
        File.WriteAllText(_dir.File("SaveFile.sav.tmp-0000000000000002"), "half a save");
        // Removing this leftover must remove the link only, not the save it points to.
        File.CreateSymbolicLink(_dir.File("SaveFile.sav.tmp-0000000000000003"), _dir.File("SaveFile.sav"));

        Assert.Equal(1, NewStore().Load<int>("a"));

        Assert.Equal(["SaveFile.sav"], _dir.Names());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "someone's.txt")));
        // Exactly one warning: the plain leftover and the link go without one, and only the folder
        // is reported.
        var warn = Assert.Single(_sink.Entries, e => e.Level == LogLevel.Warn);
        Assert.Contains($"'{folder}'", warn.Message);
        Assert.Contains("a folder", warn.Message);
    }

    [Fact]
    public void A_file_missing_beside_a_sound_backup_loads_the_backup()
    {
        var store = NewStore();
        store.Save("a", 1);
        store.Save("a", 2);
        File.Delete(_dir.File("SaveFile.sav")); // as a crash between the two renames leaves it

        var reopened = NewStore();
        Assert.True(reopened.FileExists());
        // The second save moved a=1 into .bak, so the state before the last save comes back, not
        // a=2.
        Assert.Equal(1, reopened.Load<int>("a"));
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("SaveFile.sav"));
        // Saving on top of the recovered state must write the recovered key too, not just the new
        // one.
        reopened.Save("b", true);
        Assert.Equal("a=int:1, b=bool:true", SaveStateText.Values(NewStore().Snapshot()));
    }
}
