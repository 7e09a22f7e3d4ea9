using System.Diagnostics;

namespace EscapeRoom.SaveBench;

/// <summary>
/// A quick pass/fail check that SaveData's save and restore grow linearly: the time of a save
/// plus a restore at 10,000 objects over that at 1,000, with the store in memory so disk noise
/// can't hide a walk that grows faster. Linear is about 10; the check fails at 20 or more.
/// </summary>
public static class LinearityCheck
{
    public const double Limit = 20;

    /// <summary>Prints the ratio; true when it is under the limit.</summary>
    public static bool Run()
    {
        using var small = new SceneStates(1_000, StoreKind.Memory);
        using var large = new SceneStates(10_000, StoreKind.Memory);
        double ratio = double.MaxValue;
        // The best of a few tries: noise only ever makes a run slower.
        for (int attempt = 0; attempt < 3 && ratio >= Limit; attempt++)
            ratio = Math.Min(ratio, Median(large, 7) / Median(small, 70));
        Console.WriteLine($"save+restore 10,000 / 1,000 objects: {ratio:F1} (linear about 10; limit {Limit})");
        return ratio < Limit;
    }

    /// <summary>Median time of one save plus restore, after a warm-up.</summary>
    private static double Median(SceneStates scene, int rounds)
    {
        for (int i = 0; i < 3; i++) Round(scene);
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Round(scene);
            times[i] = Stopwatch.GetTimestamp() - start;
        }
        Array.Sort(times);
        return times[rounds / 2];
    }

    private static void Round(SceneStates scene)
    {
        scene.Save();
        scene.RestoreOther();
    }
}
