using BenchmarkDotNet.Attributes;
using EscapeRoom.Game;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>
/// One durable save of a room-sized progress file (25 items, 400 stage paths, 14 hint flags)
/// against the floor: the same file's bytes put in place by a bare durable atomic replace
/// (temporary, fsync, rename, folder fsync) in the same folder.
/// </summary>
public class StoreSaveBenchmarks
{
    public const int Items = 25;
    public const int StagePaths = 400;
    public const int Hints = 14;

    private BenchScene _room = null!;
    private FileSaveStore _store = null!;
    private FileSaveStore _noDisk = null!;
    private Dictionary<string, bool> _stage = null!;
    private string _flipKey = null!;
    private byte[] _fileBytes = null!;
    private string _rawPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        _room = new BenchScene(StagePaths, Items, Hints, (folder, log) => _store = new FileSaveStore(folder, log));
        _room.SaveData.SaveObjectStates();
        _room.RequireNoErrors();
        _stage = _store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates);
        _flipKey = _stage.Keys.Last();
        _fileBytes = File.ReadAllBytes(Path.Combine(_store.Folder, _store.DefaultFile));
        _rawPath = Path.Combine(_store.Folder, "Raw.sav");
        _noDisk = new FileSaveStore(_store.Folder, new Log(), new NullFileSystem());
        _noDisk.Save(SaveKeys.ChildActiveStates, _store.Load<Dictionary<string, bool>>(SaveKeys.ChildActiveStates));
        _noDisk.Save(SaveKeys.BoolList, _store.Load<List<bool>>(SaveKeys.BoolList));
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    /// <summary>The floor: the progress file's bytes put in place by a bare durable atomic replace.</summary>
    [Benchmark(Baseline = true)]
    public void AtomicReplace() => RawFloor.Write(_rawPath, _fileBytes);

    /// <summary>One Save of the stage map, one flag changed each time, so every save writes new content.</summary>
    [Benchmark]
    public void StoreSave()
    {
        _stage[_flipKey] = !_stage[_flipKey];
        _store.Save(SaveKeys.AllChildActiveStates, _stage);
    }

    /// <summary>The same save with no I/O at all: the store's own work (copies, JSON, checksum).</summary>
    [Benchmark]
    public void StoreSaveNoDisk()
    {
        _stage[_flipKey] = !_stage[_flipKey];
        _noDisk.Save(SaveKeys.AllChildActiveStates, _stage);
    }

    /// <summary>What the game does on a progress save: SaveData's three saves (items, stage, hints)
    /// in one batch, one durable write. One object is switched first: a save that changes
    /// nothing writes nothing.</summary>
    [Benchmark]
    public void RoomProgressSave() => ProgressSaveOfOneChange(_room);

    private static void ProgressSaveOfOneChange(BenchScene room)
    {
        var flip = room.Game.Object("Stage/Wall0/Desk/Lamp");
        flip.SetActive(!flip.ActiveSelf);
        room.SaveData.SaveObjectStates();
    }

    /// <summary>The room's progress save against the floor writing the same file's bytes in the
    /// same folder, in alternating pairs: the figure to quote.</summary>
    public static IEnumerable<string> Paired(int pairs)
    {
        FileSaveStore store = null!;
        using var room = new BenchScene(StagePaths, Items, Hints, (folder, log) => store = new FileSaveStore(folder, log));
        ProgressSaveOfOneChange(room);
        room.RequireNoErrors();
        var bytes = File.ReadAllBytes(Path.Combine(store.Folder, store.DefaultFile));
        var raw = Path.Combine(store.Folder, "Raw.sav");
        var result = PairedRatio.Run(pairs, () => ProgressSaveOfOneChange(room), () => RawFloor.Write(raw, bytes));
        room.RequireNoErrors();
        yield return $"paired, {pairs} pairs: progress save {result.Microseconds(result.MeasuredTicks):F1} us, " +
                     $"floor {result.Microseconds(result.FloorTicks):F1} us ({bytes.Length} bytes)";
        yield return $"RoomProgressSave / floor, {result.Summary()} (goal 1.2)";
    }
}
