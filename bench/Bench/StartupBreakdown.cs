using EscapeRoom.Platform.Core;

namespace EscapeRoom.Bench;

/// <summary>
/// Where a start goes: the marks runs wrote (<see cref="StartupTrace"/>), each as the median
/// milliseconds from the process's spawn, in the order they came, with the step from the
/// mark before; the process's exit closes the list.
/// </summary>
internal static class StartupBreakdown
{
    /// <summary>Milliseconds from the run's spawn to its first mark of that name; 0 when it has none.</summary>
    public static double At(StartupTiming.Run run, string mark)
    {
        foreach (var (name, micros, _) in Marks(run.Stderr))
            if (name == mark) return (micros - run.SpawnMicros) / 1000.0;
        return 0;
    }

    private static IEnumerable<(string Name, long Micros, string Thread)> Marks(string stderr)
    {
        foreach (var line in stderr.Split('\n'))
        {
            if (!line.StartsWith(StartupTrace.Prefix, StringComparison.Ordinal)) continue;
            var parts = line[StartupTrace.Prefix.Length..].TrimEnd('\r').Split(' ', 3);
            if (parts.Length == 3 && long.TryParse(parts[0], out var micros)) yield return (parts[2], micros, parts[1]);
        }
    }

    public static void Print(string side, IReadOnlyList<StartupTiming.Run> runs)
    {
        // Per mark, its offsets from spawn over the runs (a mark written twice keeps its first).
        var offsets = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var threads = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var run in runs)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, micros, thread) in Marks(run.Stderr))
            {
                if (!seen.Add(name)) continue;
                if (!offsets.TryGetValue(name, out var list)) offsets[name] = list = new List<double>();
                list.Add((micros - run.SpawnMicros) / 1000.0);
                threads[name] = thread == "1" ? "main" : "bg";
            }
            if (!offsets.TryGetValue("(process exited)", out var exits)) offsets["(process exited)"] = exits = new List<double>();
            exits.Add((run.ExitMicros - run.SpawnMicros) / 1000.0);
            threads["(process exited)"] = "";
        }
        Console.WriteLine($"where the time goes, {side} ({runs.Count} runs; median ms from spawn, step from the mark before):");
        double before = 0;
        foreach (var (name, list) in offsets.OrderBy(kv => StartupTiming.Median(kv.Value)))
        {
            double at = StartupTiming.Median(list);
            Console.WriteLine($"  {at,7:0.0} {at - before,7:+0.0;-0.0}  {threads[name],-4} {name}{(list.Count < runs.Count ? $" (in {list.Count} runs)" : "")}");
            before = at;
        }
    }
}
