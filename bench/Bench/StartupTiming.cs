using System.Diagnostics;
using EscapeRoom.Platform.Core;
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
        var code = RunWindow(cacheDir, new DesktopOptions(ExitAfterFirstFrame: true));
        Console.Error.WriteLine(PeakRss.Line());
        return code;
    }

    /// <summary>The game's window in this process as options say, its cache in cacheDir, its saves in a temporary folder, its errors on standard error.</summary>
    internal static int RunWindow(string cacheDir, DesktopOptions options)
    {
        var data = Directory.CreateTempSubdirectory("escape-room-bench-").FullName;
        try
        {
            var log = new Log { MinimumLevel = LogLevel.Error };
            log.AddSink(new TextWriterLogSink(Console.Error));
            return DesktopRunner.Run(() => BenchGame.Setup(cacheDir), options with { CacheDir = cacheDir, Title = BenchGame.Title() }, log, new FileSaveStore(data, log));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>One run: wall time from spawn to exit, peak RSS, its standard error and the system clock (µs) at spawn and exit.</summary>
    internal readonly record struct Run(double Ms, long PeakKib, string Stderr = "", long SpawnMicros = 0, long ExitMicros = 0)
    {
        /// <summary>Milliseconds from spawn to the trace's "first frame shown", or 0 when the run did not mark it.</summary>
        public double FirstFrameMs => StartupBreakdown.At(this, StartupTrace.FirstFrameShown);
    }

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
    private static (List<Run> FloorWarm, List<Run> Warm, List<Run> FloorCold, List<Run> Cold) Pairs(int pairs, string what, string floorName, Func<Run> floor, Func<Run> warm, Func<Run> cold)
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
        return (floorWarm, warmRuns, floorCold, coldRuns);
    }

    private static void Report(string what, List<Run> game, List<Run> floor)
    {
        var time = game.Zip(floor, (g, f) => g.Ms / f.Ms).ToList();
        var rss = game.Zip(floor, (g, f) => (double)g.PeakKib / Math.Max(1, f.PeakKib)).ToList();
        Console.WriteLine($"  {what}: game {Median(game.Select(r => r.Ms)):0} ms, ratio {Median(time):0.00} ({time.Min():0.00}–{time.Max():0.00}); "
            + $"peak RSS {Median(game.Select(r => (double)r.PeakKib)) / 1024:0} MiB, ratio {Median(rss):0.00} ({rss.Min():0.00}–{rss.Max():0.00})");
        // Where both sides marked it: spawn to the first frame on screen, without the closing down.
        if (game.Concat(floor).All(r => r.FirstFrameMs > 0))
        {
            var shown = game.Zip(floor, (g, f) => g.FirstFrameMs / f.FirstFrameMs).ToList();
            Console.WriteLine($"    to the first frame shown: game {Median(game.Select(r => r.FirstFrameMs)):0} ms, floor {Median(floor.Select(r => r.FirstFrameMs)):0} ms, "
                + $"ratio {Median(shown):0.00} ({shown.Min():0.00}–{shown.Max():0.00})");
        }
    }

    /// <summary>
    /// The Native AOT release against an AOT-published empty window: both published first (see
    /// the README). The game runs as a player starts it, for one frame, its cache and log in
    /// temporary folders; peak RSS comes from /usr/bin/time for both sides. Both sides write their
    /// start-up marks, so the time to the first frame shown is paired too; with trace, where the
    /// time goes is printed after the ratios.
    /// </summary>
    public static int CompareAot(int pairs, bool trace = false)
    {
        var (game, empty) = AotBinaries();
        foreach (var exe in new[] { game, empty })
            if (!File.Exists(exe)) { Console.Error.WriteLine($"publish it first (looked for {exe}): see the README's Benchmarks"); return 2; }
        if (!File.Exists(TimeTool)) Console.Error.WriteLine($"no {TimeTool}: peak RSS is not measured");
        var temp = Directory.CreateTempSubdirectory("escape-room-bench-aot-").FullName;
        try
        {
            // One cache home for both sides: Mesa keeps its compiled shaders there too, and an
            // empty one would cost the game's cold side some 50 ms of shader compiling the floor never pays.
            var cacheHome = Path.Combine(temp, "cache");
            var gameCache = Path.Combine(cacheHome, "escape-room");
            var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheHome, ["XDG_STATE_HOME"] = Path.Combine(temp, "state"), [StartupTrace.Variable] = "1" };
            // The floor's window size: without --windowed the game fits its window to the screen.
            string[] args = ["--frames", "1", "--windowed", "540x960", "--data-dir", Path.Combine(temp, "data")];
            Time(game, args, env); // fills the game's cache and Mesa's
            // A player's second start finds every sound in the cache too (the tunes are made well
            // after the first frame, so a one-frame run never leaves them there).
            FillSounds(gameCache);
            var runs = Pairs(pairs, "Native AOT start-up to first frame", "empty Raylib-cs window published AOT (with audio)", () => Time(empty, [], env),
                () => Time(game, args, env), () => WithEmptyCache(gameCache, () => Time(game, args, env)));
            if (trace)
            {
                StartupBreakdown.Print("floor", runs.FloorWarm.Concat(runs.FloorCold).ToList());
                StartupBreakdown.Print("game, warm cache", runs.Warm);
                StartupBreakdown.Print("game, cold cache", runs.Cold);
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        return 0;
    }

    /// <summary>The run with the game's own cache (pictures and sounds) emptied, then put back: a player's first start, Mesa's shaders kept.</summary>
    private static Run WithEmptyCache(string gameCache, Func<Run> run)
    {
        var kept = gameCache + ".warm";
        Directory.Move(gameCache, kept);
        try { return run(); }
        finally
        {
            if (Directory.Exists(gameCache)) Directory.Delete(gameCache, recursive: true);
            Directory.Move(kept, gameCache);
        }
    }

    /// <summary>Names another published build (main's, say) that the RSS benches run alternately with the game, so both pair against the same floor runs.</summary>
    public const string BaseVariable = "ESCAPE_ROOM_BENCH_BASE";

    private static string? BaseBinary() => Environment.GetEnvironmentVariable(BaseVariable) is { Length: > 0 } b ? Path.GetFullPath(b) : null;

    // The game's runs (and the base build's, when one is named) against a floor's, pair by pair.
    private static void ReportRss(List<Run> gameRuns, List<Run> floorRuns, List<Run> baseRuns, string floorName = "")
    {
        static double Mib(List<Run> runs) => Median(runs.Select(r => (double)r.PeakKib)) / 1024;
        string Ratio(List<Run> runs, List<Run> against)
        {
            var r = runs.Zip(against, (g, f) => (double)g.PeakKib / Math.Max(1, f.PeakKib)).ToList();
            return $"{Median(r):0.00} ({r.Min():0.00}–{r.Max():0.00})";
        }
        Console.WriteLine($"  game {Mib(gameRuns):0} MiB, ratio {Ratio(gameRuns, floorRuns)}{floorName}");
        if (baseRuns.Count == 0) return;
        Console.WriteLine($"  base {Mib(baseRuns):0} MiB, ratio {Ratio(baseRuns, floorRuns)}{floorName}");
        Console.WriteLine($"  game against base, pair by pair: {Ratio(gameRuns, baseRuns)}");
    }

    /// <summary>
    /// Peak memory of the Native AOT release in the game scene, reached from the title by Start,
    /// every wall visited and the frames steady (or, with walk, the room played through by its
    /// walkthrough to the clear screen), against the AOT empty window drawing one full-window texture.
    /// </summary>
    public static int CompareGameRss(int pairs, bool walk = false, bool emptyCache = false)
    {
        var (game, empty) = AotBinaries();
        var baseGame = BaseBinary();
        foreach (var exe in new[] { game, empty, TimeTool })
            if (!File.Exists(exe)) { Console.Error.WriteLine($"needs {exe}: see the README's Benchmarks"); return 2; }
        var temp = Directory.CreateTempSubdirectory("escape-room-bench-rss-").FullName;
        try
        {
            var walls = Path.Combine(temp, "walls.yaml");
            // From the title as a player comes in (Start, the fade), then round the four walls and back to the door, each view waited out.
            File.WriteAllText(walls, "- wait: 1\n- tap: Canvas/Start\n- wait: 2\n" + (walk
                ? File.ReadAllText(Path.Combine(BenchGame.RepoRoot(), "content", "walkthrough.yaml"))
                : string.Concat(Enumerable.Repeat("- tap: Canvas/UI/RightArrow\n- wait: 1\n", 4))));
            var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache"), ["XDG_STATE_HOME"] = Path.Combine(temp, "state") };
            string[] Args(int i) => ["--windowed", "540x960", "--data-dir", Path.Combine(temp, $"data-{i}"), "--script", walls, "--frames", "120"];
            var gameCache = Path.Combine(temp, "cache", "escape-room");
            Time(game, Args(-1), env); // fills the picture cache, as a player's second start finds it
            Run Game(string exe, int i) => emptyCache ? WithEmptyCache(gameCache, () => Time(exe, Args(i), env)) : Time(exe, Args(i), env);
            var floorRuns = new List<Run>();
            var gameRuns = new List<Run>();
            var baseRuns = new List<Run>();
            for (int i = 0; i < pairs; i++)
            {
                floorRuns.Add(Time(empty, ["textured", "360"], null));
                gameRuns.Add(Game(game, i));
                if (baseGame != null) baseRuns.Add(Game(baseGame, pairs + i));
            }
            Console.WriteLine($"peak RSS in the game scene (AOT, {(walk ? "the walkthrough played" : "every wall visited")}, {(emptyCache ? "empty" : "warm")} cache), {pairs} pairs: floor (one full-window texture) {Median(floorRuns.Select(r => (double)r.PeakKib)) / 1024:0} MiB");
            ReportRss(gameRuns, floorRuns, baseRuns);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        return 0;
    }

    /// <summary>Makes every sound of the repository's content into the cache folder, as a player's first start leaves it.</summary>
    internal static void FillSounds(string cacheDir)
    {
        var sounds = BenchGame.Setup(cacheDir).Sounds;
        foreach (var name in sounds.Names)
            if (sounds.TryGet(name, out var clip)) _ = clip.Samples;
    }

    /// <summary>
    /// Peak memory of the Native AOT release at the title, warm (every picture and sound in the
    /// cache), for the frames given (one: the first frame, then the exit, as startup-aot; 600: the
    /// title held about as long as a player looks at it, with what starts after the first frame),
    /// against both AOT floors in the same run: the empty window that clears its frames, and the
    /// one that draws one full-window texture in each.
    /// </summary>
    public static int CompareTitleRss(int pairs, int frames, bool emptyCache = false)
    {
        var (game, empty) = AotBinaries();
        var baseGame = BaseBinary();
        foreach (var exe in new[] { game, empty, TimeTool })
            if (!File.Exists(exe)) { Console.Error.WriteLine($"needs {exe}: see the README's Benchmarks"); return 2; }
        var temp = Directory.CreateTempSubdirectory("escape-room-bench-title-").FullName;
        try
        {
            var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(temp, "cache"), ["XDG_STATE_HOME"] = Path.Combine(temp, "state") };
            string[] args = ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--windowed", "540x960", "--data-dir", Path.Combine(temp, "data")];
            string[] textured = ["textured", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            var gameCache = Path.Combine(temp, "cache", "escape-room");
            Time(game, args, env);
            FillSounds(gameCache);
            Run Game(string exe) => emptyCache ? WithEmptyCache(gameCache, () => Time(exe, args, env)) : Time(exe, args, env);
            var clearing = new List<Run>();
            var texturing = new List<Run>();
            var gameRuns = new List<Run>();
            var baseRuns = new List<Run>();
            for (int i = 0; i < pairs; i++)
            {
                clearing.Add(Time(empty, [], null));
                gameRuns.Add(Game(game));
                texturing.Add(Time(empty, textured, null));
                if (baseGame != null) baseRuns.Add(Game(baseGame));
            }
            double Mib(List<Run> runs) => Median(runs.Select(r => (double)r.PeakKib)) / 1024;
            Console.WriteLine($"peak RSS at the title (AOT, {(emptyCache ? "empty cache" : "warm")}, {frames} frames), {pairs} runs of each: "
                + $"floor clearing a frame {Mib(clearing):0} MiB, floor drawing one full-window texture {Mib(texturing):0} MiB");
            ReportRss(gameRuns, clearing, baseRuns, " against the clearing floor");
            ReportRss(gameRuns, texturing, [], " against the textured floor");
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
        return 0;
    }

    /// <summary>Names another published game to time against the floor (an older build, say).</summary>
    public const string GameVariable = "ESCAPE_ROOM_BENCH_GAME";

    /// <summary>The published AOT game (or the one GameVariable names) and the AOT empty window.</summary>
    internal static (string Game, string Empty) AotBinaries()
    {
        var root = BenchGame.RepoRoot();
        var game = Environment.GetEnvironmentVariable(GameVariable) is { Length: > 0 } other ? Path.GetFullPath(other)
            : Path.Combine(root, "src", "EscapeRoom", "bin", "Release", "net10.0", "linux-x64", "publish", "escape-room");
        return (game, Path.Combine(root, "bench", "EmptyWindow", "bin", "Release", "net10.0", "linux-x64", "publish", "EmptyWindow"));
    }

    internal const string TimeTool = "/usr/bin/time";

    private static Run Time(string dll, params string[] args) => Time(dll, args, null);

    internal static Run Time(string file, string[] args, Dictionary<string, string>? env)
    {
        bool managed = file.EndsWith(".dll", StringComparison.Ordinal);
        bool timed = !managed && File.Exists(TimeTool);
        var start = new ProcessStartInfo(managed ? "dotnet" : timed ? TimeTool : file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (timed) { start.ArgumentList.Add("-f"); start.ArgumentList.Add(PeakRss.Prefix + "%M"); }
        if (managed || timed) start.ArgumentList.Add(file);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? []) start.Environment[k] = v;
        long spawned = UnixMicros();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // A script's events on standard output are not the bench's; read and dropped.
        p.BeginOutputReadLine();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        long exited = UnixMicros();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited {p.ExitCode}: {err}");
        return new Run(clock.Elapsed.TotalMilliseconds, PeakKib(err, required: managed || timed), err, spawned, exited);
    }

    // The clock the start-up trace's marks are in.
    private static long UnixMicros() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;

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

    internal static double Median(IEnumerable<double> values)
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
