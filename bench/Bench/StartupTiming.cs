using System.Diagnostics;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Bench;

/// <summary>
/// Whole-process start-up: the game to its first drawn title frame against an empty Raylib-cs
/// window, run alternately so both see the same machine, compared by their medians: once with
/// a picture cache filled by an earlier run (warm) and once with an empty one (cold).
/// </summary>
internal static class StartupTiming
{
    /// <summary>The game's side: start, draw the first frame, exit; pictures are cached in cacheDir.</summary>
    public static int FirstFrame(string cacheDir)
    {
        var data = Directory.CreateTempSubdirectory("escape-room-bench-").FullName;
        try
        {
            var log = new Log { MinimumLevel = LogLevel.Error };
            log.AddSink(new TextWriterLogSink(Console.Error));
            return DesktopRunner.Run(BenchGame.Setup, new DesktopOptions(ExitAfterFirstFrame: true, CacheDir: cacheDir, Title: BenchGame.Title()), log, new FileSaveStore(data, log));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public static int Compare(int runs)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var empty = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "EmptyWindow", "bin", Configuration(), "net10.0", "EmptyWindow.dll");
        if (!File.Exists(empty)) { Console.Error.WriteLine($"build bench/EmptyWindow first (looked for {Path.GetFullPath(empty)})"); return 2; }
        var warmCache = Directory.CreateTempSubdirectory("escape-room-bench-cache-").FullName;
        var warm = new List<double>();
        var cold = new List<double>();
        var floor = new List<double>();
        try
        {
            Time(self, "first-frame", warmCache); // fills the warm cache; also warms the OS's file cache
            Time(empty);
            for (int i = 0; i < runs; i++)
            {
                floor.Add(Time(empty));
                warm.Add(Time(self, "first-frame", warmCache));
                var coldCache = Directory.CreateTempSubdirectory("escape-room-bench-cache-").FullName;
                try { cold.Add(Time(self, "first-frame", coldCache)); }
                finally { Directory.Delete(coldCache, recursive: true); }
            }
        }
        finally
        {
            Directory.Delete(warmCache, recursive: true);
        }
        double f = Median(floor);
        Console.WriteLine($"start-up to first frame, median of {runs}: empty Raylib-cs window {f:0} ms");
        Console.WriteLine($"  warm picture cache: game {Median(warm):0} ms, ratio {Median(warm) / f:0.00}");
        Console.WriteLine($"  cold picture cache: game {Median(cold):0} ms, ratio {Median(cold) / f:0.00}");
        return 0;
    }

    private static double Time(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited {p.ExitCode}: {err}");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Configuration() =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif
}
