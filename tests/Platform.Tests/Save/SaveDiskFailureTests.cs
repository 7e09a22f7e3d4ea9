/*
 * Makes the disk fail under FileSaveStore, either through a FaultyFileSystem that throws at a
 * chosen step or through a real mount that is full or read-only. The tests start from two saves,
 * so that a file and a backup exist, then break the disk and try to change something. Afterwards
 * they compare the bytes on disk, the store's answers from memory and the answers of a fresh
 * store, which must agree on the old state. Where the disk recovers, the same store has to save
 * again without being reopened.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>A full disk and a read-only folder: an ERROR, the old file intact, no exception, and the game goes on.</summary>
public sealed class SaveDiskFailureTests : IDisposable
{
    private const string Name = "SaveFile.sav";
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public SaveDiskFailureTests() => _log.AddSink(_sink);

    public void Dispose() => _dir.Dispose();

    private byte[] Bytes(string name) => File.ReadAllBytes(_dir.File(name));

    /// <summary>
    /// The message must hold the full path as well as the cause; on failure the assertion prints
    /// the messages that were logged instead.
    /// </summary>
    private void AssertErrorNaming(string what) =>
        Assert.True(_sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(_dir.File(Name)) && e.Message.Contains(what)),
            $"no ERROR naming the file and '{what}': {string.Join(" / ", _sink.Entries.Select(e => e.Message))}");

    /// <summary>
    /// Leaves Stage=2 in the file and Stage=1 in the backup, so a test can tell from the number
    /// which of them was loaded.
    /// </summary>
    private FileSaveStore StoreWithTwoSaves(IStoreFileSystem? fs = null)
    {
        var store = new FileSaveStore(_dir.Path, _log, fs);
        store.Save("Stage", 1);
        store.Save("Stage", 2);
        return store;
    }

    [Theory]
    [InlineData("Write")]
    [InlineData("Flush")]
    [InlineData("Close")]
    public void Disk_full_at_any_write_step_keeps_the_old_file(string step)
    {
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance);
        var store = StoreWithTwoSaves(fs);
        var file = Bytes(Name);
        var backup = Bytes(Name + ".bak");
        // FailWhen gets the text of each step, such as "Write" followed by a name, and returns the
        // exception to throw or null to let the step run.
        fs.FailWhen = s => s.StartsWith(step + " ") ? new IOException("No space left on device") : null;

        store.Save("Stage", 3);
        store.Save("Hints", new List<bool> { true });

        AssertErrorNaming("No space left on device");
        Assert.Equal(file, Bytes(Name));
        Assert.Equal(backup, Bytes(Name + ".bak"));
        // The failed save has to clean up its temporary file, or it would show up in this listing.
        Assert.Equal([Name, Name + ".bak"], _dir.Names());
        // Memory goes back with the disk: keeping 3 would let the game go on with a value that a
        // restart loses.
        Assert.Equal(2, store.Load<int>("Stage"));
        Assert.False(store.KeyExists("Hints"));
        Assert.Equal(2, new FileSaveStore(_dir.Path, new Log()).Load<int>("Stage"));

        fs.FailWhen = null;
        store.Save("Stage", 4);
        Assert.Equal(4, new FileSaveStore(_dir.Path, new Log()).Load<int>("Stage"));
    }

    [MountFact]
    public void Disk_full_on_a_real_tiny_file_system_keeps_the_old_file()
    {
        // The mount hides what was in the folder before, so it has to come before the first saves.
        using var mount = Mount.Tmpfs(_dir.Path, "64k");
        var store = StoreWithTwoSaves();
        var file = Bytes(Name);
        FillDisk(_dir.File("filler"));

        store.Save("Story", new string('x', 20_000));

        AssertErrorNaming("No space left on device");
        Assert.Equal(file, Bytes(Name));
        Assert.Equal([Name, Name + ".bak", "filler"], _dir.Names());
        Assert.False(store.KeyExists("Story"));
        Assert.Equal("Stage=int:2", SaveStateText.Values(new FileSaveStore(_dir.Path, new Log()).Snapshot()));

        File.Delete(_dir.File("filler"));
        store.Save("Stage", 3);
        Assert.Equal(3, new FileSaveStore(_dir.Path, new Log()).Load<int>("Stage"));
    }

    /// <summary>
    /// The backup is made in two steps: the current file is linked under another name, and a
    /// temporary name is then moved onto .bak. Failing either one must stop the save before the
    /// file itself is replaced.
    /// </summary>
    [Theory]
    [InlineData("Link SaveFile.sav -> ")]
    [InlineData("Move SaveFile.sav.tmp-")]
    public void A_failed_backup_step_refuses_the_save_and_keeps_the_old_backup(string failing)
    {
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance);
        var store = StoreWithTwoSaves(fs);
        var file = Bytes(Name);
        var backup = Bytes(Name + ".bak");
        // Only the backup's steps: the temporary's own rename into place goes to NAME, not NAME.bak.
        fs.FailWhen = s => s.StartsWith(failing, StringComparison.Ordinal) && (failing.StartsWith("Link") || s.EndsWith(".bak"))
            ? new IOException("Too many links") : null;

        store.Save("Stage", 3);

        AssertErrorNaming("Too many links");
        Assert.Equal(file, Bytes(Name));
        Assert.Equal(backup, Bytes(Name + ".bak"));
        Assert.Equal([Name, Name + ".bak"], _dir.Names());
        Assert.Equal(2, store.Load<int>("Stage"));
    }

    private static void FillDisk(string path)
    {
        // Without a buffer each block goes straight to the system, so the full disk throws inside
        // the loop, where it is caught, and not when the stream is closed.
        using var filler = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    [MountFact]
    public void A_read_only_folder_fails_every_change_and_keeps_the_files()
    {
        var store = StoreWithTwoSaves();
        var file = Bytes(Name);
        var backup = Bytes(Name + ".bak");
        using (Mount.ReadOnly(_dir.Path))
        {
            store.Save("Stage", 3);
            AssertErrorNaming("Read-only file system");
            // Cleared between the steps, so that each change has to log its own error and cannot
            // pass on an earlier one.
            _sink.Clear();
            store.DeleteKey("Stage");
            AssertErrorNaming("Read-only file system");
            _sink.Clear();
            store.DeleteFile();
            AssertErrorNaming("Read-only file system");

            Assert.Equal(2, store.Load<int>("Stage"));
            Assert.True(store.FileExists());
            // A separate sink, because _sink already holds the expected error. Merely loading from
            // a read-only folder must log none.
            var fresh = new MemoryLogSink();
            var log = new Log();
            log.AddSink(fresh);
            Assert.Equal(2, new FileSaveStore(_dir.Path, log).Load<int>("Stage"));
            Assert.DoesNotContain(fresh.Entries, e => e.Level == LogLevel.Error);
        }
        Assert.Equal(file, Bytes(Name));
        Assert.Equal(backup, Bytes(Name + ".bak"));
        Assert.Equal([Name, Name + ".bak"], _dir.Names());
    }

    [MountFact]
    public void A_damaged_file_in_a_read_only_folder_waits_to_be_moved_aside()
    {
        StoreWithTwoSaves();
        var damaged = "not a save"u8.ToArray();
        File.WriteAllBytes(_dir.File(Name), damaged);
        using var mount = Mount.ReadOnly(_dir.Path);

        var store = new FileSaveStore(_dir.Path, _log);
        // The damaged file cannot be decoded, so the value comes from the backup, which holds
        // Stage=1.
        Assert.Equal(1, store.Load<int>("Stage"));
        AssertErrorNaming("could not be moved aside");
        // Saving now would overwrite the damaged bytes before they were kept, so the store refuses
        // until they can be moved.
        store.Save("Stage", 5);
        AssertErrorNaming("must be moved aside first");
        Assert.Equal(damaged, Bytes(Name));

        mount.MakeWritable();
        // The same store tries the move again as part of this save, then writes; the damaged bytes
        // survive under the new name.
        store.Save("Stage", 5);
        Assert.Equal(5, new FileSaveStore(_dir.Path, new Log()).Load<int>("Stage"));
        var aside = Assert.Single(_dir.Names(), n => n.StartsWith(Name + ".damaged-"));
        Assert.Equal(damaged, Bytes(aside));
    }
}
