/*
 * Checks SaveFileReader, which parses save files straight from a folder without going through a
 * store's cache and without changing what it finds. Each test writes files with FileSaveStore,
 * sometimes spoils or deletes some by hand, then reads and compares the result as SaveStateText
 * lines. xUnit builds a new instance per test case, so each one gets its own temporary folder.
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

        // The first store answers from memory, so it still gives 1 although the second store has
        // since written 2 to the same file.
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
        // The second save turns the first state into the .bak: the main file now holds 2 and the
        // backup 1, which is why a sound backup yields 1 below.
        store.Save("Stage", 2);
        if (!soundBackup) File.WriteAllText(_dir.File("SaveFile.sav.bak"), "junk");
        File.WriteAllText(_dir.File("SaveFile.sav"), "junk");
        // ToArray takes the names and contents now; a lazy query would run only at the final
        // assert and compare the folder with itself.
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
        // Saved twice because only a second save leaves a .bak behind.
        store.Save("Name", "y", "Interrupted.sav");
        File.Delete(_dir.File("Interrupted.sav")); // only its backup is left, as after a crash mid-save
        File.WriteAllText(_dir.File("notes.txt"), "not a save");
        File.WriteAllText(_dir.File("SaveFile.sav.damaged-20240101T000000Z"), "junk");
        File.WriteAllText(_dir.File("SaveFile.sav.tmp-0123456789abcdef"), "junk");

        var all = SaveFileReader.ReadAllFromDisk(_dir.Path);

        // The names come back sorted, Interrupted.sav is found through its backup alone, and the
        // text, damaged and temporary files are left out.
        Assert.Equal(["Interrupted.sav", "SaveFile.sav", "Settings.sav"], all.Keys);
        Assert.Equal("Name=string:\"x\"", SaveStateText.Values(all["Interrupted.sav"]));
        Assert.Equal("Items=map:{\"Sponge\":1}, Stage=int:3", SaveStateText.Values(all["SaveFile.sav"]));
        Assert.Equal("Volume=bool:true", SaveStateText.Values(all["Settings.sav"]));
        Assert.Contains("SaveFile.sav.tmp-0123456789abcdef", _dir.Names());
    }
}
