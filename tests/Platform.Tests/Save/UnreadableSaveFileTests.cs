using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// The system failing to open or read a save (an I/O error, no file handles, no memory, no
/// permission) is not damage: EINTR and EAGAIN are tried again; anything else is an ERROR, the
/// file stays where it is and nothing replaces or deletes it in this run, so the next start
/// reads it again. Only content that was read and found wrong is moved aside.
/// </summary>
public sealed class UnreadableSaveFileTests : IDisposable
{
    private const string Name = "SaveFile.sav";
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public UnreadableSaveFileTests() => _log.AddSink(_sink);

    public void Dispose() => _dir.Dispose();

    private byte[]? Bytes(string name) => File.Exists(_dir.File(name)) ? File.ReadAllBytes(_dir.File(name)) : null;

    /// <summary>Stage 3 in the file, 1 in its backup (two saves).</summary>
    private void TwoSaves()
    {
        var store = new FileSaveStore(_dir.Path, new Log());
        store.Save("Stage", 1);
        store.Save("Stage", 3);
    }

    public static TheoryData<string, string, string, bool> Errors => new()
    {
        // the call that fails, errno, strace's "when" (1: the first call only, 1+: every call), whether the file then loads
        { "openat", "EINTR", "1", true },
        { "openat", "EAGAIN", "1", true },
        { "openat", "EAGAIN", "1+", false },
        { "openat", "EINTR", "1+", false },
        { "openat", "EMFILE", "1", false },
        { "openat", "ENFILE", "1", false },
        { "openat", "ENOMEM", "1", false },
        { "openat", "EACCES", "1", false },
        { "openat", "EIO", "1", false },
        { "pread64", "EINTR", "1", true },
        { "pread64", "EAGAIN", "1", true },
        { "pread64", "EMFILE", "1", false },
        { "pread64", "ENFILE", "1", false },
        { "pread64", "ENOMEM", "1", false },
        { "pread64", "EACCES", "1", false },
        { "pread64", "EIO", "1", false },
    };

    [StraceTheory]
    [MemberData(nameof(Errors))]
    public void A_system_error_reading_the_file_is_retried_or_reported_and_the_file_kept(string call, string errno, string when, bool loads)
    {
        TwoSaves();
        var (file, backup) = (Bytes(Name), Bytes(Name + ".bak"));

        // The child loads the file, then saves Stage 2; only calls on SaveFile.sav itself fail.
        var (code, stderr) = StraceChild.SaveOnce(_dir.Path, "-P", _dir.File(Name), "-e", $"trace={call}", "-e", $"inject={call}:error={errno}:when={when}");

        Assert.True(code == 0, stderr);
        var next = new FileSaveStore(_dir.Path, new Log());
        if (loads)
        {
            Assert.DoesNotContain(" ERROR ", stderr);
            Assert.Equal(2, next.Load<int>("Stage"));
            return;
        }
        var error = stderr.Split('\n').FirstOrDefault(l => l.Contains(" ERROR ") && l.Contains($"'{_dir.File(Name)}' could not be read"));
        Assert.True(error != null, $"no ERROR naming the file: {stderr}");
        Assert.Contains($"(errno ", error);
        Assert.Contains("Could not save", stderr);
        // Left as it was, with its backup; the next start finds the newest state again.
        Assert.Equal(file, Bytes(Name));
        Assert.Equal(backup, Bytes(Name + ".bak"));
        Assert.Equal([Name, Name + ".bak"], _dir.Names());
        Assert.Equal(3, next.Load<int>("Stage"));
    }

    public static TheoryData<string, string> Copies => new()
    {
        // which copy cannot be read, what the other one is
        { "file", "no backup" },
        { "file", "sound backup" },
        { "file", "damaged backup" },
        { "backup", "no file" },
        { "backup", "damaged file" },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void Nothing_replaces_or_deletes_an_unreadable_copy_and_the_player_is_told(string unreadable, string other)
    {
        TwoSaves();
        if (other == "no backup") File.Delete(_dir.File(Name + ".bak"));
        if (other == "damaged backup") File.WriteAllBytes(_dir.File(Name + ".bak"), "damaged"u8.ToArray());
        if (other == "no file") File.Delete(_dir.File(Name));
        if (other == "damaged file") File.WriteAllBytes(_dir.File(Name), "damaged"u8.ToArray());
        var failing = unreadable == "file" ? Name : Name + ".bak";
        var kept = Bytes(failing);
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance)
        {
            FailWhen = step => step == $"Read {failing}" ? new IOException("Input/output error") : null,
        };
        var store = new FileSaveStore(_dir.Path, _log, fs);

        // The sound backup is played on; without one the file counts as empty.
        Assert.Equal(other == "sound backup" ? 1 : null, store.TryLoad<int>("Stage", out var stage) ? stage : (int?)null);
        var error = Assert.Single(_sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read"));
        Assert.Contains(_dir.File(failing) + "'", error.Message);
        Assert.Contains("Input/output error", error.Message);
        Assert.Contains(Name, store.Notice);
        _sink.Clear();

        store.Save("Stage", 4);
        using (store.Batch()) store.Save("Hints", new List<bool> { true });
        store.DeleteKey("Stage");
        store.DeleteFile();
        // What the store reports stays what it loaded: a refused delete is no new game.
        Assert.Equal(other == "sound backup", store.FileExists());

        // Each call refused (a key that is not there has nothing to delete).
        Assert.Equal(other == "sound backup" ? 4 : 3, _sink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(_dir.File(Name)) && e.Message.Contains("not replaced")));
        Assert.Equal(kept, Bytes(failing));
        Assert.DoesNotContain(_dir.Names(), n => n.StartsWith(failing + ".damaged-"));
        // The next start, when the disk reads again, finds it.
        var next = new FileSaveStore(_dir.Path, new Log());
        Assert.Equal(unreadable == "file" ? 3 : 1, next.Load<int>("Stage"));
        Assert.Null(next.Notice);
    }

    [Fact]
    public void Another_file_still_saves_and_a_sound_store_gives_no_notice()
    {
        TwoSaves();
        var fs = new FaultyFileSystem(RealStoreFileSystem.Instance)
        {
            FailWhen = step => step == $"Read {Name}" ? new IOException("Input/output error") : null,
        };
        var store = new FileSaveStore(_dir.Path, _log, fs);
        Assert.Null(store.Notice);

        store.Save("EffectOff", false, "SaveFile2.sav");
        Assert.Null(store.Notice);
        Assert.True(new FileSaveStore(_dir.Path, new Log()).KeyExists("EffectOff", "SaveFile2.sav"));

        Assert.Equal(1, store.Load<int>("Stage")); // from the backup
        Assert.NotNull(store.Notice);
    }
}
