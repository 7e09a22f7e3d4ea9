/*
 * Checks batches of the save store against a disk in memory, wrapped so that calls are recorded
 * and can be made to fail. Each test changes values through one store, then opens a second store
 * on the bare disk to see what was really written. Comparing the two separates what the batch
 * shows its own user from what a restart would load.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>Changes grouped in a batch are seen at once and land together, in one durable write per file.</summary>
public sealed class SaveBatchTests : IDisposable
{
    private static readonly string Folder = Path.GetFullPath("/batch/escape-room");
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the disk, the history and the log
    /// start empty.
    /// </summary>
    private readonly MemoryFileSystem _disk = new();
    private readonly FaultyFileSystem _fs;
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public SaveBatchTests()
    {
        _fs = new FaultyFileSystem(_disk);
        _log.AddSink(_sink);
    }

    public void Dispose() { }

    private FileSaveStore Store() => new(Folder, _log, _fs);

    /// <summary>
    /// Reads past the failing wrapper and with a log of its own, so injected faults do not reach it
    /// and its messages stay out of the sink under test.
    /// </summary>
    private FileSaveStore Reopened(MemoryFileSystem? disk = null) => new(Folder, new Log(), disk ?? _disk);

    /// <summary>
    /// Counts writes by the new files created, as a save creates one to write into.
    /// </summary>
    private int Writes => _fs.History.Count(h => h.StartsWith("CreateNew", StringComparison.Ordinal));

    [Fact]
    public void Changes_inside_are_read_back_at_once_and_written_once_per_file_at_the_end()
    {
        var store = Store();
        store.Save("Stage", 1);
        // The first save has already written, so the later counts are taken relative to it.
        int before = Writes;
        using (store.Batch())
        {
            store.Save("Items", new Dictionary<string, bool> { ["Sponge"] = true });
            store.Save("Stage", 2);
            store.Save("Hints", new List<bool> { true, false });
            store.DeleteKey("Stage");
            store.Save("Music", false, "Settings.sav");
            Assert.False(store.KeyExists("Stage"));
            Assert.Equal(new List<bool> { true, false }, store.Load<List<bool>>("Hints"));
            Assert.True(store.FileExists("Settings.sav"));
            Assert.Equal(before, Writes);
            // A second store sees only the disk, which shows that the values read back above came
            // from memory.
            Assert.False(Reopened().KeyExists("Items"));
        }
        // Five changes touch two files, the default one and Settings.sav, hence two more writes.
        Assert.Equal(before + 2, Writes);
        var reloaded = Reopened();
        Assert.False(reloaded.KeyExists("Stage"));
        Assert.True(reloaded.Load<Dictionary<string, bool>>("Items")["Sponge"]);
        Assert.Equal(new List<bool> { true, false }, reloaded.Load<List<bool>>("Hints"));
        Assert.True(reloaded.KeyExists("Music", "Settings.sav"));
    }

    [Fact]
    public void Nested_batches_write_when_the_outermost_ends()
    {
        var store = Store();
        var outer = store.Batch();
        using (store.Batch()) store.Save("A", 1);
        // Ending the inner batch writes nothing while the outer one is open.
        Assert.Equal(0, Writes);
        store.Save("B", 2);
        outer.Dispose();
        outer.Dispose(); // a second dispose must not end another batch
        Assert.Equal(1, Writes);
        Assert.Equal((1, 2), (Reopened().Load<int>("A"), Reopened().Load<int>("B")));
    }

    [Fact]
    public void A_failed_write_at_the_end_loses_the_whole_batch_and_keeps_the_old_state()
    {
        var store = Store();
        store.Save("Stage", 1);
        store.Save("Hints", new List<bool> { false });
        // Set after the two saves, so there is an old state on disk to fall back to.
        _fs.FailWhen = what => what.StartsWith("Write", StringComparison.Ordinal) ? new IOException("No space left on device") : null;
        using (store.Batch())
        {
            store.Save("Stage", 2);
            store.Save("Hints", new List<bool> { true });
        }
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No space left on device"));
        // The store's memory must go back as well, or the game would go on with values that a
        // restart does not have.
        Assert.Equal(1, store.Load<int>("Stage"));
        Assert.Equal(new List<bool> { false }, store.Load<List<bool>>("Hints"));
        var reloaded = Reopened();
        Assert.Equal(1, reloaded.Load<int>("Stage"));
        Assert.Equal(new List<bool> { false }, reloaded.Load<List<bool>>("Hints"));
    }

    [Fact]
    public void A_crash_before_the_batch_ends_leaves_the_state_before_it()
    {
        var store = Store();
        store.Save("Stage", 1);
        var batch = store.Batch();
        store.Save("Stage", 2);
        store.Save("Items", new Dictionary<string, bool> { ["Key"] = true });
        // The process dies here: nothing of the batch has reached the disk.
        var after = Reopened(_disk.AfterCrash(keptFolderChanges: int.MaxValue));
        // Even with every unsynced folder change kept, the disk has only the save made before the
        // batch.
        Assert.Equal(1, after.Load<int>("Stage"));
        Assert.False(after.KeyExists("Items"));
        // Ended only after the checks, since ending it writes the changes.
        batch.Dispose();
    }

    [Fact]
    public void Deleting_a_file_inside_a_batch_drops_its_pending_changes()
    {
        var store = Store();
        store.Save("Stage", 1);
        using (store.Batch())
        {
            store.Save("Stage", 2);
            store.DeleteFile();
            Assert.False(store.FileExists());
        }
        // Checked again after the batch has ended: the pending Stage 2 must not bring the file
        // back.
        Assert.False(store.FileExists());
        Assert.False(Reopened().FileExists());
    }
}
