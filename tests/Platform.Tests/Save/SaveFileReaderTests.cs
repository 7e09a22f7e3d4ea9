/*
 * Checks how SaveFileReader reads saves straight from a folder, past what a store has cached and
 * without tidying what it finds. Each test builds its state in a real temporary folder with
 * FileSaveStore and plain file calls, reads it by one name, by a list of names or as a whole
 * folder, and compares the values as SaveStateText text. Where a case needs a backup, a second
 * save to the same file makes it, or a move puts it there.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

public sealed class SaveFileReaderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Reads_what_is_on_disk_not_what_a_store_has_cached()
    {
        var store = new FileSaveStore(_dir.Path, new Log());
        store.Save("Stage", 1);
        var other = new FileSaveStore(_dir.Path, new Log());
        other.Save("Stage", 2);

        // The first store keeps answering 1 from memory although the second has already put 2 in
        // the file, so a reader that gave 1 would be using cached state.
        Assert.Equal(1, store.Load<int>("Stage"));
        var read = SaveFileReader.ReadFromDisk(_dir.Path, "SaveFile.sav");
        Assert.Equal("Stage=int:2", SaveStateText.Values(read));
        Assert.IsType<int>(read["Stage"]);
    }

    [Fact]
    public void An_absent_file_reads_as_empty()
    {
        Assert.Empty(SaveFileReader.ReadFromDisk(_dir.Path, "SaveFile.sav"));
        Assert.Empty(SaveFileReader.ReadFromDisk(Path.Combine(_dir.Path, "no such folder"), "SaveFile.sav"));
        Assert.Empty(SaveFileReader.ReadAllFromDisk(Path.Combine(_dir.Path, "no such folder")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_file_is_read_past_but_left_where_it_is(bool soundBackup)
    {
        var store = new FileSaveStore(_dir.Path, new Log());
        store.Save("Stage", 1);
        store.Save("Stage", 2);
        // The two saves leave 2 in the file and 1 in its backup. With the file damaged as well, a
        // sound backup gives 1 and a damaged one gives an empty result.
        if (!soundBackup) File.WriteAllText(_dir.File("SaveFile.sav.bak"), "junk");
        File.WriteAllText(_dir.File("SaveFile.sav"), "junk");
        var before = _dir.Names().Select(n => (n, File.ReadAllText(_dir.File(n)))).ToArray();

        var read = SaveFileReader.ReadFromDisk(_dir.Path, "SaveFile.sav");

        Assert.Equal(soundBackup ? "Stage=int:1" : "", SaveStateText.Values(read));
        Assert.Equal(before, _dir.Names().Select(n => (n, File.ReadAllText(_dir.File(n)))));
    }

    [Fact]
    public void Reads_every_save_file_of_the_folder_for_a_dump()
    {
        var store = new FileSaveStore(_dir.Path, new Log());
        store.Save("Stage", 3);
        store.Save("Items", new Dictionary<string, bool> { ["Sponge"] = true });
        store.Save("Volume", true, "Settings.sav");
        store.Save("Name", "x", "Interrupted.sav");
        // This second save puts "x" in the backup and "y" in the file, so once the file is deleted
        // the dump must show "x".
        store.Save("Name", "y", "Interrupted.sav");
        File.Delete(_dir.File("Interrupted.sav")); // only its backup is left, as after a crash mid-save
        File.WriteAllText(_dir.File("notes.txt"), "not a save");
        File.WriteAllText(_dir.File("SaveFile.sav.damaged-20240101T000000Z"), "junk");
        File.WriteAllText(_dir.File("SaveFile.sav.tmp-0123456789abcdef"), "junk");

        var all = SaveFileReader.ReadAllFromDisk(_dir.Path);

        Assert.Equal(["Interrupted.sav", "SaveFile.sav", "Settings.sav"], all.Keys);
        Assert.Equal("Name=string:\"x\"", SaveStateText.Values(all["Interrupted.sav"]));
        Assert.Equal("Items=map:{\"Sponge\":1}, Stage=int:3", SaveStateText.Values(all["SaveFile.sav"]));
        Assert.Equal("Volume=bool:true", SaveStateText.Values(all["Settings.sav"]));
        Assert.Contains("SaveFile.sav.tmp-0123456789abcdef", _dir.Names());
    }

    [Fact]
    public void Reading_named_files_opens_those_and_their_backups_alone()
    {
        var store = new FileSaveStore(_dir.Path, new Log());
        store.Save("Stage", 3);
        store.Save("Stage", 4);
        store.Save("Volume", true, "Settings.sav");
        new FileSaveStore(_dir.Path, new Log()).Save("Left", 1, "Stray.sav");
        File.WriteAllText(_dir.File("escape-room.log"), "10:00:00 INFO a log is no save\n");
        File.Delete(_dir.File("Settings.sav")); // only its backup is left, as after a crash mid-save
        store.Save("Volume", false, "Settings.sav");
        // Whatever backup the last save left, the move replaces it, so Settings.sav is absent and
        // only its backup holds false.
        File.Move(_dir.File("Settings.sav"), _dir.File("Settings.sav.bak"), overwrite: true);
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance);

        // The list mixes in an absent file, a repeated name, a path out of the folder and a name
        // without the .sav ending; none of them may fail the call or add a key to the result.
        var read = SaveFileReader.ReadFromDisk(_dir.Path, ["SaveFile.sav", "Settings.sav", "Never.sav", "SaveFile.sav", "../escape-room.log", "x.bak"], fs);

        Assert.Equal(["SaveFile.sav", "Settings.sav"], read.Keys);
        Assert.Equal("Stage=int:4", SaveStateText.Values(read["SaveFile.sav"]));
        Assert.Equal("Volume=bool:false", SaveStateText.Values(read["Settings.sav"]));
        // A history entry is an operation, a space and a name, as in "Read SaveFile.sav", so the
        // cut leaves the name. SaveFile.sav.bak must not appear, because a backup is opened only
        // when its file gives nothing.
        var touched = fs.History.Select(h => h[(h.IndexOf(' ') + 1)..]).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(["Never.sav", "Never.sav.bak", "SaveFile.sav", "Settings.sav", "Settings.sav.bak"], touched);
    }
}
