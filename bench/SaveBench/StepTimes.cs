using EscapeRoom.Game;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>
/// Where the time of one store save goes: each I/O step timed over many saves of the room-sized
/// progress file, next to the floor (a bare durable atomic replace) run in the same loop. What the steps don't cover is the
/// store's own work (copying, serialising, checksum).
/// </summary>
public static class StepTimes
{
    public static void Run(int saves = 300)
    {
        var disk = new TimingFileSystem();
        FileSaveStore store = null!;
        using var room = new BenchScene(StoreSaveBenchmarks.StagePaths, StoreSaveBenchmarks.Items, StoreSaveBenchmarks.Hints,
            (folder, log) => store = new FileSaveStore(folder, log, disk));
        room.SaveData.SaveObjectStates();
        room.RequireNoErrors();
        var stage = store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates);
        var flip = stage.Keys.Last();
        var bytes = File.ReadAllBytes(Path.Combine(store.Folder, store.DefaultFile));
        var raw = Path.Combine(store.Folder, "Raw.sav");

        var pairs = PairedRatio.Run(saves, () =>
        {
            stage[flip] = !stage[flip];
            store.Save(SaveKeys.AllChildActiveStates, stage);
        }, () => RawFloor.Write(raw, bytes), warmedUp: disk.Reset);
        long storeTicks = pairs.MeasuredTicks, floorTicks = pairs.FloorTicks;

        double Us(long ticks) => pairs.Microseconds(ticks);
        Console.WriteLine($"Steps of one store save ({bytes.Length} bytes, mean of {saves}):");
        foreach (var (step, ticks) in disk.Ticks)
            Console.WriteLine($"  {step,-24} {Us(ticks),9:F1} us  {100.0 * ticks / storeTicks,5:F1} %");
        long other = storeTicks - disk.Ticks.Values.Sum();
        Console.WriteLine($"  {"store's own work",-24} {Us(other),9:F1} us  {100.0 * other / storeTicks,5:F1} %");
        Console.WriteLine($"  {"whole save",-24} {Us(storeTicks),9:F1} us");
        Console.WriteLine($"  {"atomic replace (floor)",-24} {Us(floorTicks),9:F1} us");
        Console.WriteLine($"  ratio save / floor: {pairs.Summary()} (goal 1.2)");
    }
}
