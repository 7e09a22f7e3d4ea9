using System.Diagnostics;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Bench;

/// <summary>
/// Whole-process start-up: the game to its first drawn title frame against an empty Raylib-cs
/// window, run alternately so both see the same machine, compared by their medians.
/// </summary>
internal static class StartupTiming
{
    /// <summary>The game's side: start, draw the first frame, exit.</summary>
    public static int FirstFrame()
    {
        var data = Directory.CreateTempSubdirectory("escape-room-bench-").FullName;
        try
        {
            var log = new Log { MinimumLevel = LogLevel.Error };
            log.AddSink(new TextWriterLogSink(Console.Error));
            return DesktopRunner.Run(BenchGame.Setup(), new DesktopOptions(ExitAfterFirstFrame: true), log, new FileSaveStore(data, log));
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
        var game = new List<double>();
        var floor = new List<double>();
        Time(self, "first-frame");
        Time(empty, null); // one of each to warm the disk cache
        for (int i = 0; i < runs; i++)
        {
            floor.Add(Time(empty, null));
            game.Add(Time(self, "first-frame"));
        }
        double g = Median(game), f = Median(floor);
        Console.WriteLine($"start-up to first frame, median of {runs}: game {g:0} ms, empty Raylib-cs window {f:0} ms, ratio {g / f:0.00}");
        return 0;
    }

    private static double Time(string dll, string? arg)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        if (arg != null) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {arg} exited {p.ExitCode}: {err}");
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
