using System.Diagnostics;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Bench;

/// <summary>
/// Whole-process start-up: the game to its first drawn title frame against an empty Raylib-cs
/// window that opens the audio device as the game does. Runs are paired (floor, game warm,
/// floor, game cold, …) so each ratio compares neighbours on the same machine state; the
/// ratios' median and range are printed, with the peak resident size of each side.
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
            var code = DesktopRunner.Run(() => BenchGame.Setup(cacheDir), new DesktopOptions(ExitAfterFirstFrame: true, CacheDir: cacheDir, Title: BenchGame.Title()), log, new FileSaveStore(data, log));
            Console.Error.WriteLine(PeakRss.Line());
            return code;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private readonly record struct Run(double Ms, long PeakKib);

    public static int Compare(int pairs)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        var empty = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "EmptyWindow", "bin", Configuration(), "net10.0", "EmptyWindow.dll");
        if (!File.Exists(empty)) { Console.Error.WriteLine($"build bench/EmptyWindow first (looked for {Path.GetFullPath(empty)})"); return 2; }
        var warmCache = Directory.CreateTempSubdirectory("escape-room-bench-cache-").FullName;
        try
        {
            Time(self, "first-frame", warmCache); // fills the warm cache; also warms the OS's file cache
            Pairs(pairs, "start-up to first frame", "empty Raylib-cs window (with audio)", () => Time(empty), () => Time(self, "first-frame", warmCache), () =>
            {
                var coldCache = Directory.CreateTempSubdirectory("escape-room-bench-cache-").FullName;
                try { return Time(self, "first-frame", coldCache); }
                finally { Directory.Delete(coldCache, recursive: true); }
            });
        }
        finally
        {
            Directory.Delete(warmCache, recursive: true);
        }
        return 0;
    }

    // Floor, warm, floor, cold, … so each ratio compares neighbours; then the medians and ranges.
    private static void Pairs(int pairs, string what, string floorName, Func<Run> floor, Func<Run> warm, Func<Run> cold)
    {
        floor();
        var floorWarm = new List<Run>();
        var floorCold = new List<Run>();
        var warmRuns = new List<Run>();
        var coldRuns = new List<Run>();
        for (int i = 0; i < pairs; i++)
        {
            floorWarm.Add(floor());
            warmRuns.Add(warm());
            floorCold.Add(floor());
            coldRuns.Add(cold());
        }
        Console.WriteLine($"{what}, {pairs} pairs: {floorName} {Median(floorWarm.Select(r => r.Ms)):0} ms, peak RSS {Median(floorWarm.Select(r => (double)r.PeakKib)) / 1024:0} MiB");
        Report("warm cache", warmRuns, floorWarm);
        Report("cold cache", coldRuns, floorCold);
    }

    private static void Report(string what, List<Run> game, List<Run> floor)
    {
        var time = game.Zip(floor, (g, f) => g.Ms / f.Ms).ToList();
        var rss = game.Zip(floor, (g, f) => (double)g.PeakKib / Math.Max(1, f.PeakKib)).ToList();
        Console.WriteLine($"  {what}: game {Median(game.Select(r => r.Ms)):0} ms, ratio {Median(time):0.00} ({time.Min():0.00}–{time.Max():0.00}); "
            + $"peak RSS {Median(game.Select(r => (double)r.PeakKib)) / 1024:0} MiB, ratio {Median(rss):0.00} ({rss.Min():0.00}–{rss.Max():0.00})");
    }

    /// <summary>
    /// The Native AOT release against an AOT-published empty window: both published first (see
    /// the README). The game runs as a player starts it, for one frame, its cache and log in
    /// temporary folders; peak RSS comes from /usr/bin/time for both sides.
    /// </summary>
    public static int CompareAot(int pairs)
    {
        var root = BenchGame.RepoRoot();
        var game = Path.Combine(root, "src", "EscapeRoom", "bin", "Release", "net10.0", "linux-x64", "publish", "escape-room");
        var empty = Path.Combine(root, "bench", "EmptyWindow", "bin", "Release", "net10.0", "linux-x64", "publish", "EmptyWindow");
        foreach (var exe in new[] { game, empty })
            if (!File.Exists(exe)) { Console.Error.WriteLine($"publish it first (looked for {exe}): see the README's Benchmarks"); return 2; }
        if (!File.Exists(TimeTool)) Console.Error.WriteLine($"no {TimeTool}: peak RSS is not measured");
        var temp = Directory.CreateTempSubdirectory("escape-room-bench-aot-").FullName;
        try
        {
            var warmCache = Path.Combine(temp, "warm");
            // The floor's window size: without --windowed the game fits its window to the screen.
            string[] args = ["--frames", "1", "--windowed", "540x960", "--data-dir", Path.Combine(temp, "data")];
            Dictionary<string, string> Env(string cache) => new() { ["XDG_CACHE_HOME"] = cache, ["XDG_STATE_HOME"] = Path.Combine(temp, "state") };
            Time(game, args, Env(warmCache)); // fills the warm cache
            int cold = 0;
            Pairs(pairs, "Native AOT start-up to first frame", "empty Raylib-cs window published AOT (with audio)", () => Time(empty, [], null),
                () => Time(game, args, Env(warmCache)), () =>
                {
                    var coldCache = Path.Combine(temp, $"cold-{cold++}");
                    try { return Time(game, args, Env(coldCache)); }
                    finally { Directory.Delete(coldCache, recursive: true); }
                });
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// Peak memory of the Native AOT release in the game scene, reached from the title by Start,
    /// every wall visited and the frames steady, against the AOT empty window drawing one full-window texture as long.
    /// </summary>
    public static int CompareGameRss(int pairs)
    {
        var root = BenchGame.RepoRoot();
        var game = Path.Combine(root, "src", "EscapeRoom", "bin", "Release", "net10.0", "linux-x64", "publish", "escape-room");
        var empty = Path.Combine(root, "bench", "EmptyWindow", "bin", "Release", "net10.0", "linux-x64", "publish", "EmptyWindow");
        foreach (var exe in new[] { game, empty, TimeTool })
            if (!File.Exists(exe)) { Console.Error.WriteLine($"needs {exe}: see the README's Benchmarks"); return 2; }
        var temp = Directory.CreateTempSubdirectory("escape-room-bench-rss-").FullName;
        try
        {
            var walls = Path.Combine(temp, "walls.yaml");
            // From the title as a player comes in (Start, the fade), then round the four walls and back to the door, each view waited out.
            File.WriteAllText(walls, "- wait: 1\n- tap: Canvas/Start\n- wait: 2\n" + string.Concat(Enumerable.Repeat("- tap: Canvas/UI/RightArrow\n- wait: 1\n", 4)));
            var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache"), ["XDG_STATE_HOME"] = Path.Combine(temp, "state") };
            string[] Args(int i) => ["--windowed", "540x960", "--data-dir", Path.Combine(temp, $"data-{i}"), "--script", walls, "--frames", "120"];
            Time(game, Args(-1), env); // fills the picture cache, as a player's second start finds it
            var floorRuns = new List<Run>();
            var gameRuns = new List<Run>();
            for (int i = 0; i < pairs; i++)
            {
                floorRuns.Add(Time(empty, ["textured", "360"], null));
                gameRuns.Add(Time(game, Args(i), env));
            }
            Console.WriteLine($"peak RSS in the game scene (AOT, every wall visited), {pairs} pairs: floor (one full-window texture) {Median(floorRuns.Select(r => (double)r.PeakKib)) / 1024:0} MiB");
            var rss = gameRuns.Zip(floorRuns, (g, f) => (double)g.PeakKib / Math.Max(1, f.PeakKib)).ToList();
            Console.WriteLine($"  game {Median(gameRuns.Select(r => (double)r.PeakKib)) / 1024:0} MiB, ratio {Median(rss):0.00} ({rss.Min():0.00}–{rss.Max():0.00})");
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        return 0;
    }

    private const string TimeTool = "/usr/bin/time";

    private static Run Time(string dll, params string[] args) => Time(dll, args, null);

    private static Run Time(string file, string[] args, Dictionary<string, string>? env)
    {
        bool managed = file.EndsWith(".dll", StringComparison.Ordinal);
        bool timed = !managed && File.Exists(TimeTool);
        var start = new ProcessStartInfo(managed ? "dotnet" : timed ? TimeTool : file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (timed) { start.ArgumentList.Add("-f"); start.ArgumentList.Add(PeakRss.Prefix + "%M"); }
        if (managed || timed) start.ArgumentList.Add(file);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? []) start.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // A script's events on standard output are not the bench's; read and dropped.
        p.BeginOutputReadLine();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited {p.ExitCode}: {err}");
        return new Run(clock.Elapsed.TotalMilliseconds, PeakKib(err, required: managed || timed));
    }

    // The last line wins: /usr/bin/time's comes after the program's own.
    private static long PeakKib(string stderr, bool required)
    {
        long found = -1;
        foreach (var line in stderr.Split('\n'))
            if (line.StartsWith(PeakRss.Prefix, StringComparison.Ordinal) && long.TryParse(line[PeakRss.Prefix.Length..].Trim(), out var kib))
                found = kib;
        if (found < 0 && required) throw new InvalidOperationException($"no '{PeakRss.Prefix.Trim()}' line in the run's standard error: {stderr}");
        return Math.Max(0, found);
    }

    private static double Median(IEnumerable<double> values)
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
