using System.Diagnostics;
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

        for (int i = 0; i < 20; i++) { RawFloor.Write(raw, bytes); store.Save(SaveKeys.AllChildActiveStates, stage); }
        disk.Reset();
        long storeTicks = 0, floorTicks = 0;
        var ratios = new double[saves];
        for (int i = 0; i < saves; i++)
        {
            // Paired: each save next to a floor run, in alternating order, so drift in the disk's speed hits both.
            long t0 = Stopwatch.GetTimestamp(), t1, t2;
            if (i % 2 == 0)
            {
                RawFloor.Write(raw, bytes);
                t1 = Stopwatch.GetTimestamp();
                stage[flip] = !stage[flip];
                store.Save(SaveKeys.AllChildActiveStates, stage);
                t2 = Stopwatch.GetTimestamp();
                floorTicks += t1 - t0;
                storeTicks += t2 - t1;
                ratios[i] = (double)(t2 - t1) / (t1 - t0);
            }
            else
            {
                stage[flip] = !stage[flip];
                store.Save(SaveKeys.AllChildActiveStates, stage);
                t1 = Stopwatch.GetTimestamp();
                RawFloor.Write(raw, bytes);
                t2 = Stopwatch.GetTimestamp();
                storeTicks += t1 - t0;
                floorTicks += t2 - t1;
                ratios[i] = (double)(t1 - t0) / (t2 - t1);
            }
        }
        Array.Sort(ratios);

        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / saves;
        Console.WriteLine($"Steps of one store save ({bytes.Length} bytes, mean of {saves}):");
        foreach (var (step, ticks) in disk.Ticks)
            Console.WriteLine($"  {step,-24} {Us(ticks),9:F1} us  {100.0 * ticks / storeTicks,5:F1} %");
        long other = storeTicks - disk.Ticks.Values.Sum();
        Console.WriteLine($"  {"store's own work",-24} {Us(other),9:F1} us  {100.0 * other / storeTicks,5:F1} %");
        Console.WriteLine($"  {"whole save",-24} {Us(storeTicks),9:F1} us");
        Console.WriteLine($"  {"atomic replace (floor)",-24} {Us(floorTicks),9:F1} us");
        Console.WriteLine($"  ratio save / floor: mean {(double)storeTicks / floorTicks:F2}, median of pairs {ratios[saves / 2]:F2} " +
                          $"(10th-90th percentile {ratios[saves / 10]:F2}-{ratios[saves * 9 / 10]:F2}) (goal 1.2)");
    }
}
