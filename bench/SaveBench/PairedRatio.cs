using System.Diagnostics;

namespace EscapeRoom.SaveBench;

/// <summary>
/// A measured run against its floor in pairs, alternating which goes first, so drift in the
/// disk's speed hits both: the ratio of each pair's two times, and their sums.
/// </summary>
public sealed class PairedRatio
{
    private readonly List<double> _ratios = new();

    public long MeasuredTicks { get; private set; }
    public long FloorTicks { get; private set; }
    public int Pairs => _ratios.Count;

    /// <summary>Runs pairs of measured and floor (20 unrecorded first, to warm up; warmedUp runs
    /// after them) and returns the ratios.</summary>
    public static PairedRatio Run(int pairs, Action measured, Action floor, Action? warmedUp = null)
    {
        var result = new PairedRatio();
        for (int i = -20; i < pairs; i++)
        {
            if (i == 0) warmedUp?.Invoke();
            result.Pair(i, measured, floor, record: i >= 0);
        }
        return result;
    }

    /// <summary>One pair; the i-th pair runs the floor first when i is even.</summary>
    public void Pair(int i, Action measured, Action floor, bool record = true)
    {
        long t0 = Stopwatch.GetTimestamp(), t1, t2, m, f;
        if (i % 2 == 0)
        {
            floor();
            t1 = Stopwatch.GetTimestamp();
            measured();
            t2 = Stopwatch.GetTimestamp();
            (f, m) = (t1 - t0, t2 - t1);
        }
        else
        {
            measured();
            t1 = Stopwatch.GetTimestamp();
            floor();
            t2 = Stopwatch.GetTimestamp();
            (m, f) = (t1 - t0, t2 - t1);
        }
        if (!record) return;
        MeasuredTicks += m;
        FloorTicks += f;
        _ratios.Add((double)m / f);
    }

    public double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Pairs;

    /// <summary>"median of pairs 1.05 (10th-90th percentile 0.95-1.20, whole range 0.80-2.10), mean 1.06".</summary>
    public string Summary()
    {
        var sorted = _ratios.Order().ToList();
        int n = sorted.Count;
        return $"median of pairs {sorted[n / 2]:F2} (10th-90th percentile {sorted[n / 10]:F2}-{sorted[n * 9 / 10]:F2}, " +
               $"whole range {sorted[0]:F2}-{sorted[^1]:F2}), ratio of means {(double)MeasuredTicks / FloorTicks:F2}";
    }
}
