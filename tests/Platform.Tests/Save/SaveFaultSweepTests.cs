using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// For each call of a play session and each I/O step that call makes, fail that step (throw,
/// short write, or crash and lose what was not synced), then open a new store on what the disk
/// holds: it must give exactly the state before the call or after it, and never complain.
/// </summary>
public sealed class SaveFaultSweepTests
{
    private static readonly string[] Files = ["SaveFile.sav", "Settings.sav"];

    private static void Setup(ISaveStore store)
    {
        // Two saves, so the progress file has a .bak from the start.
        store.Save("Stage", 1);
        store.Save("Sound", false);
    }

    private static readonly (string Name, Action<ISaveStore> Run)[] Session =
    [
        ("save an int", s => s.Save("Stage", 2)),
        ("save a list", s => s.Save("Hints", new List<bool> { true, false, true })),
        ("save a map", s => s.Save("Items", new Dictionary<string, bool> { ["Sponge"] = true, ["Key"] = false })),
        ("save a string", s => s.Save("Name", "Ada")),
        ("save into a new file", s => s.Save("Volume", true, "Settings.sav")),
        ("overwrite a value", s => s.Save("Stage", 3)),
        ("delete a key", s => s.DeleteKey("Hints")),
        ("delete the file", s => s.DeleteFile()),
        ("save after the delete", s => s.Save("Stage", 1)),
        ("save again", s => s.Save("Stage", 4)),
    ];

    public static TheoryData<string, Fault> Cases => new()
    {
        { "memory", Fault.Throw },
        { "memory", Fault.PartialWrite },
        { "memory", Fault.Crash },
        { "memory without hard links", Fault.Throw },
        { "memory without hard links", Fault.Crash },
        { "real", Fault.Throw },
        { "real", Fault.PartialWrite },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_at_any_step_leaves_the_old_state_or_the_new_one(string disk, Fault fault)
    {
        var expected = ExpectedStates();
        for (int call = 0; call < Session.Length; call++)
        {
            int steps = CountSteps(disk, call, expected);
            var outcomes = new HashSet<string>();
            for (int step = 1; step <= steps; step++)
                outcomes.UnionWith(RunWithFault(disk, fault, call, step, expected[call], expected[call + 1]));
            // Both ends must have been reached somewhere, or the sweep missed the commit point.
            Assert.Equal(["new", "old"], outcomes.Order());
        }
    }

    /// <summary>The state after the setup and after each call, from a run without faults.</summary>
    private static string[] ExpectedStates()
    {
        using var disk = Disk.Create("memory");
        var store = new FileSaveStore(disk.Folder, new Log(), disk.Fs);
        Setup(store);
        var states = new List<string> { SaveStateText.Of(store, Files) };
        foreach (var (_, run) in Session)
        {
            run(store);
            states.Add(SaveStateText.Of(store, Files));
        }
        Assert.Equal(states.Count, states.Distinct().Count());
        return states.ToArray();
    }

    private static int CountSteps(string kind, int call, string[] expected)
    {
        using var disk = Disk.Create(kind);
        var fs = new FaultyFileSystem(disk.Fs);
        var store = StoreBefore(disk, fs, call, new Log());
        Assert.Equal(expected[call], SaveStateText.Of(store, Files));
        int before = fs.Steps;
        Session[call].Run(store);
        Assert.Equal(expected[call + 1], SaveStateText.Of(new FileSaveStore(disk.Folder, new Log(), disk.Fs), Files));
        return fs.Steps - before;
    }

    private static FileSaveStore StoreBefore(Disk disk, FaultyFileSystem fs, int call, Log log)
    {
        var store = new FileSaveStore(disk.Folder, log, fs);
        Setup(store);
        foreach (var (_, run) in Session.Take(call)) run(store);
        return store;
    }

    private static IEnumerable<string> RunWithFault(string kind, Fault fault, int call, int step, string oldState, string newState)
    {
        using var disk = Disk.Create(kind);
        var fs = new FaultyFileSystem(disk.Fs);
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = StoreBefore(disk, fs, call, log);
        Assert.Equal(oldState, SaveStateText.Of(store, Files)); // also reads every file, so the fault lands in the write

        fs.FailAt = fs.Steps + step;
        fs.Kind = fault;
        Session[call].Run(store);
        var where = $"{Session[call].Name}, fault '{fault}' at step {step} ({fs.History[fs.FailAt.Value - 1]})";

        if (fault == Fault.Crash)
        {
            var memory = (MemoryFileSystem)disk.Fs;
            for (int kept = 0; kept <= memory.UnsyncedFolderChanges; kept++)
            {
                var image = memory.AfterCrash(kept);
                var restartSink = new MemoryLogSink();
                var restartLog = new Log();
                restartLog.AddSink(restartSink);
                var reloaded = SaveStateText.Of(new FileSaveStore(disk.Folder, restartLog, image), Files);
                yield return Judge(reloaded, oldState, newState, $"{where}, {kept} unsynced folder changes kept");
                Assert.DoesNotContain(restartSink.Entries, e => e.Level == LogLevel.Error);
                Assert.DoesNotContain(image.ListFiles(disk.Folder, ""), n => n.Contains(".tmp-"));
            }
            yield break;
        }

        Assert.True(sink.Entries.Any(e => e.Level == LogLevel.Error && Files.Any(e.Message.Contains)), $"{where}: no ERROR naming the file");
        // Before any restart, whose first read would clear leftovers anyway.
        Assert.DoesNotContain(disk.Fs.ListFiles(disk.Folder, ""), n => n.Contains(".tmp-"));
        var cached = SaveStateText.Of(store, Files);
        var onDisk = SaveStateText.Of(new FileSaveStore(disk.Folder, new Log(), disk.Fs), Files);
        yield return Judge(onDisk, oldState, newState, where);
        Assert.True(cached == onDisk, $"{where}: the store says\n  {cached}\nbut a restart loads\n  {onDisk}");

        // The game goes on, and its next save works.
        store.Save("After", 1, "Settings.sav");
        Assert.Equal(SaveStateText.Of(store, Files), SaveStateText.Of(new FileSaveStore(disk.Folder, new Log(), disk.Fs), Files));
        Assert.True(store.KeyExists("After", "Settings.sav"), where);
    }

    private static string Judge(string reloaded, string oldState, string newState, string where)
    {
        if (reloaded == oldState) return "old";
        if (reloaded == newState) return "new";
        Assert.Fail($"{where}: a restart loads\n  {reloaded}\nwhich is neither the old state\n  {oldState}\nnor the new one\n  {newState}");
        return "";
    }

    /// <summary>The disk under test: in memory (which can crash), with or without hard links, or a real temporary folder.</summary>
    private sealed class Disk : IDisposable
    {
        private readonly TempFolder? _temp;

        private Disk(IStoreFileSystem fs, string folder, TempFolder? temp)
        {
            Fs = fs;
            Folder = folder;
            _temp = temp;
        }

        public IStoreFileSystem Fs { get; }
        public string Folder { get; }

        public static Disk Create(string kind)
        {
            if (kind.StartsWith("memory", StringComparison.Ordinal))
                return new Disk(new MemoryFileSystem { HardLinks = kind == "memory" }, Path.GetFullPath("/sweep/escape-room"), null);
            var temp = new TempFolder();
            return new Disk(RealStoreFileSystem.Instance, temp.Path, temp);
        }

        public void Dispose() => _temp?.Dispose();
    }
}
