/*
 * Passes each call to the real file system and adds its duration to a total per step name, which
 * StepTimes prints as shares of a whole save. Time does the measuring, and files from CreateNew
 * are wrapped so that their writes, flushes and closes land in the same Ticks. The totals are
 * updated without a lock, so calls must not overlap.
 */
using System.Diagnostics;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>The real disk, with the time of each step of a save added up by step name.</summary>
public sealed class TimingFileSystem : IStoreFileSystem
{
    private readonly IStoreFileSystem _disk = RealStoreFileSystem.Instance;

    /// <summary>Ticks (Stopwatch) per step, in the order the steps first ran.</summary>
    public Dictionary<string, long> Ticks { get; } = new();

    /// <summary>
    /// Called after warm-up saves, so that only the measured ones count.
    /// </summary>
    public void Reset() => Ticks.Clear();

    public byte[]? TryReadAllBytes(string path, int maxLength) => Time("read", () => _disk.TryReadAllBytes(path, maxLength));
    public StoreEntry KindOf(string path) => Time("look at a name", () => _disk.KindOf(path));
    public bool TryLink(string existing, string link) => Time("link file as .bak", () => _disk.TryLink(existing, link));
    public IReadOnlyList<string> ListFiles(string folder, string prefix) => Time("list", () => _disk.ListFiles(folder, prefix));
    public bool CreateFolder(string folder) => Time("create folder", () => _disk.CreateFolder(folder));
    public IStoreWriteFile CreateNew(string path) => new TimedFile(this, Time("create temp", () => _disk.CreateNew(path)));

    /// <summary>
    /// The destination's ending tells the two renames of a save apart. The lambda returns 0 only
    /// because Time needs a result.
    /// </summary>
    public void Move(string source, string destination, bool overwrite) =>
        Time(destination.EndsWith(".bak", StringComparison.Ordinal) ? "rename file to .bak" : "rename temp into place",
            () => { _disk.Move(source, destination, overwrite); return 0; });

    public void Delete(string path) => Time(path.EndsWith(".bak", StringComparison.Ordinal) ? "delete old .bak" : "delete", () => { _disk.Delete(path); return 0; });
    public void SyncFolder(string folder) => Time("fsync folder", () => { _disk.SyncFolder(folder); return 0; });

    /// <summary>
    /// The finally block counts a call that throws too, and the exception still reaches the caller.
    /// </summary>
    private T Time<T>(string step, Func<T> run)
    {
        long start = Stopwatch.GetTimestamp();
        try { return run(); }
        finally { Ticks[step] = Ticks.GetValueOrDefault(step) + Stopwatch.GetTimestamp() - start; }
    }

    private sealed class TimedFile(TimingFileSystem fs, IStoreWriteFile file) : IStoreWriteFile
    {
        public string Path => file.Path;
        public void Write(ReadOnlySpan<byte> bytes)
        {
            // Timed by hand because a lambda can't capture a span, which rules out Time here.
            long start = Stopwatch.GetTimestamp();
            file.Write(bytes);
            fs.Ticks["write"] = fs.Ticks.GetValueOrDefault("write") + Stopwatch.GetTimestamp() - start;
        }
        public void Flush() => fs.Time("fsync temp", () => { file.Flush(); return 0; });
        public void Close() => fs.Time("close", () => { file.Close(); return 0; });
    }
}
