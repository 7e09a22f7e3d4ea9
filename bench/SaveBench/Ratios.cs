/*
 * Turns finished benchmark summaries into the lines printed at the end of a run. Store and Scene
 * both take their times from Mean, in nanoseconds, and divide by 1000 to show microseconds. A
 * benchmark that did not run gives NaN, which passes through the divisions into the text instead
 * of throwing.
 */
using BenchmarkDotNet.Reports;

namespace EscapeRoom.SaveBench;

/// <summary>The budgets' ratios, read from benchmark summaries.</summary>
public static class Ratios
{
    public static IEnumerable<string> Store(Summary summary)
    {
        double floor = Mean(summary, nameof(StoreSaveBenchmarks.AtomicReplace));
        yield return $"durable atomic replace (floor): {floor / 1000:F1} us";
        foreach (var name in new[] { nameof(StoreSaveBenchmarks.StoreSave), nameof(StoreSaveBenchmarks.RoomProgressSave) })
            yield return $"{name} / floor: {Mean(summary, name) / floor:F2} (goal 1.2)";
    }

    public static IEnumerable<string> Scene(Summary summary)
    {
        foreach (var store in new[] { StoreKind.File, StoreKind.Memory })
            foreach (var method in new[] { nameof(SceneSaveBenchmarks.Save), nameof(SceneSaveBenchmarks.Restore) })
            {
                // The strings must equal the names of the parameter fields in SceneSaveBenchmarks.
                // Equals compares boxed values, so the types have to match as well as the numbers.
                double Time(int objects) => Mean(summary, method, r =>
                    Equals(r.BenchmarkCase.Parameters["Objects"], objects) && Equals(r.BenchmarkCase.Parameters["Store"], store));
                double t100 = Time(100), t1k = Time(1_000), t10k = Time(10_000), t100k = Time(100_000);
                // Growth is each time over the one before: 50 us at 100 objects and 450 us at
                // 1,000 print as x9.0.
                yield return $"{method} over {store} store: {t100 / 1000:F1} / {t1k / 1000:F1} / {t10k / 1000:F1} / {t100k / 1000:F1} us at 100 / 1,000 / 10,000 / 100,000 objects; " +
                             $"growth x{t1k / t100:F1}, x{t10k / t1k:F1} and x{t100k / t10k:F1} per 10x (linear: 10 or less)";
            }
    }

    /// <summary>Mean time in ns of one benchmark; NaN when it did not run.</summary>
    private static double Mean(Summary summary, string method, Func<BenchmarkReport, bool>? where = null)
    {
        var report = summary.Reports.FirstOrDefault(r =>
            r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && (where == null || where(r)));
        return report?.ResultStatistics?.Mean ?? double.NaN;
    }
}
