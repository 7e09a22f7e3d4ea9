using System.Net.Sockets;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// A save file's name taken by a FIFO, a folder or a socket: reported with an ERROR, never opened
/// (a FIFO would block the game for ever), never moved or replaced, and the backup used if sound.
/// </summary>
public sealed class NotARegularFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<Socket> _sockets = new();

    public void Dispose()
    {
        foreach (var socket in _sockets) socket.Dispose();
        _dir.Dispose();
    }

    private void Make(string kind, string name)
    {
        var path = _dir.File(name);
        switch (kind)
        {
            case "FIFO": Mount.Run("mkfifo", path).ThrowIfFailed(); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "symlink":
                // To a sound save elsewhere, which must be neither read nor changed.
                Directory.CreateDirectory(_dir.File("elsewhere"));
                File.WriteAllBytes(Elsewhere, ElsewhereBytes);
                File.CreateSymbolicLink(path, Elsewhere);
                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                _sockets.Add(socket);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
        }
    }

    private string Elsewhere => _dir.File("elsewhere/target.sav");
    private static readonly byte[] ElsewhereBytes = SaveFileFormat.EncodeFile(new Dictionary<string, object> { ["Stage"] = 9 });

    private StoreEntry KindOnDisk(string name) => RealStoreFileSystem.Instance.KindOf(_dir.File(name));

    /// <summary>Runs what may block on a FIFO; a hang fails the test instead of hanging the run.</summary>
    private void WithinSeconds(string what, Action run)
    {
        var task = Task.Run(run);
        if (task.Wait(TimeSpan.FromSeconds(10))) return;
        // Release the blocked reader so the test run can go on.
        foreach (var fifo in _dir.Names().Where(n => KindOnDisk(n) == StoreEntry.Pipe))
            using (new FileStream(_dir.File(fifo), FileMode.Open, FileAccess.Write)) { }
        Assert.Fail($"{what} blocked on a name that is not a regular file");
    }

    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var kind in new[] { "FIFO", "folder", "socket", "symlink" })
            foreach (var name in new[] { "SaveFile.sav", "SaveFile.sav.bak" })
                foreach (var soundOther in new[] { true, false })
                    data.Add(kind, name, soundOther);
        return data;
    }

    [SkippableUnixTheory]
    [MemberData(nameof(Cases))]
    public void A_name_taken_by_something_else_is_reported_and_left_alone(string kind, string taken, bool soundOther)
    {
        // The other one of the file and its backup: sound, or damaged.
        var other = taken == "SaveFile.sav" ? "SaveFile.sav.bak" : "SaveFile.sav";
        File.WriteAllBytes(_dir.File(other), soundOther
            ? SaveFileFormat.EncodeFile(new Dictionary<string, object> { ["Stage"] = 3 })
            : "damaged"u8.ToArray());
        Make(kind, taken);
        var before = KindOnDisk(taken);
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new FileSaveStore(_dir.Path, log);

        WithinSeconds("loading", () => Assert.Equal(soundOther, store.KeyExists("Stage")));
        WithinSeconds("saving", () => store.Save("Stage", 4));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(_dir.File(taken)) && e.Message.Contains("not a regular file"));
        WithinSeconds("reading from a tool", () => SaveFileReader.ReadAllFromDisk(_dir.Path));

        Assert.Equal(before, KindOnDisk(taken));
        Assert.DoesNotContain(_dir.Names(), n => n.StartsWith(taken + ".damaged-"));
        if (taken == "SaveFile.sav")
        {
            // Nothing is saved over it: the store says what a restart would load.
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Could not save"));
            Assert.Equal(soundOther ? 3 : (int?)null, store.TryLoad<int>("Stage", out var stage) ? stage : null);
        }
        else
        {
            // The backup's name is taken: the file itself still saves, without a backup.
            Assert.Equal(4, new FileSaveStore(_dir.Path, new Log()).Load<int>("Stage"));
        }

        // A new game deletes the save and leaves the taken name as it is.
        WithinSeconds("deleting the file", () => store.DeleteFile());
        Assert.False(new FileSaveStore(_dir.Path, new Log()).FileExists());
        Assert.Equal(before, KindOnDisk(taken));
        if (kind == "symlink") Assert.Equal(ElsewhereBytes, File.ReadAllBytes(Elsewhere));
    }

    [SkippableUnixFact]
    public void A_tool_reading_every_file_skips_a_FIFO_under_any_name()
    {
        new FileSaveStore(_dir.Path, new Log()).Save("Stage", 2);
        Make("FIFO", "pipe");
        Make("FIFO", "SaveFile2.sav");

        IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> all = null!;
        WithinSeconds("reading every file", () => all = SaveFileReader.ReadAllFromDisk(_dir.Path));

        Assert.Equal(["SaveFile.sav"], all.Keys);
        Assert.Equal(StoreEntry.Pipe, KindOnDisk("pipe"));
    }
}

/// <summary>A theory that needs Unix file kinds (FIFOs, sockets); skipped with the reason elsewhere.</summary>
public sealed class SkippableUnixTheoryAttribute : TheoryAttribute
{
    public SkippableUnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "FIFOs and Unix sockets in a folder are Unix things";
    }
}

/// <summary>A fact that needs Unix file kinds (FIFOs, sockets); skipped with the reason elsewhere.</summary>
public sealed class SkippableUnixFactAttribute : FactAttribute
{
    public SkippableUnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "FIFOs and Unix sockets in a folder are Unix things";
    }
}
