// Scene load and restart time of the shipped game scene, on the headless host:
//   SceneBench [RUNS] [CONTENT]
// "compile" reads, checks and compiles the scene file into its asset (a fresh loader each run:
// what the first load of a scene in a run costs, and --check per scene);
// "load" is one scene load of GameScene on a running game (what a fade to the scene costs);
// "restart" is a whole close-and-start of the game on GameScene (what the room's explorer does
// thousands of times). Both are medians over RUNS after a warm-up, with the 10th and 90th percentile.
using System.Diagnostics;
using EscapeRoom;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 300;
var contentDir = args.Length > 1 ? args[1] : FindContent();
var setup = GameBootstrap.Load(new ContentFolder(contentDir));
var data = Directory.CreateTempSubdirectory("scenebench-data-").FullName;
try
{
    var game = new HeadlessGame(new HostBuilder().WithGame(setup), data, (dir, log) => new FileSaveStore(dir, log), "GameScene", logLevel: LogLevel.Error).Start();
    game.Frames(2);

    var compile = Measure(runs, () => setup.CreateLoader().Asset("GameScene"));
    var load = Measure(runs, () => { game.Scene.LoadScene("GameScene"); game.Frames(1); });
    var restart = Measure(runs, () => { game.Restart(); game.Frames(1); });
    if (game.LogSink.Entries.FirstOrDefault(e => e.Level == LogLevel.Error) is { Message: { } error })
        throw new InvalidOperationException($"the game logged an error, so the figures measure nothing: {error}");

    Console.WriteLine($"GameScene, {runs} runs each (ms: median [p10, p90])");
    Console.WriteLine($"  compile  {compile}");
    Console.WriteLine($"  load     {load}");
    Console.WriteLine($"  restart  {restart}");
    return 0;
}
finally
{
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static Figures Measure(int runs, Action step)
{
    // Warm up past tiered compilation's promotions, then give the background compiler a moment.
    for (int i = 0; i < 200; i++) step();
    Thread.Sleep(500);
    for (int i = 0; i < 50; i++) step();
    var times = new double[runs];
    for (int i = 0; i < runs; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(times);
    return new Figures(times[runs / 2], times[runs / 10], times[runs * 9 / 10]);
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("no content folder: run from the repository or pass CONTENT");
}

readonly record struct Figures(double Median, double P10, double P90)
{
    public override string ToString() => $"{Median:F3} [{P10:F3}, {P90:F3}]";
}
