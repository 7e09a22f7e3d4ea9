using System.Diagnostics;
using System.Globalization;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Bench;

/// <summary>
/// A long headless run as the runner plays it (event lines written, to nowhere; the log at
/// INFO), round and round the game scene: a second of frames, a walk of taps, a restart. It
/// prints the resident size, the managed heap and what the recorder keeps, ten times over
/// the run: a recorder that keeps everything shows as a line that climbs.
/// </summary>
internal static class HeadlessSoak
{
    private const string Scene = "GameScene";
    private const int TapsACycle = 20;

    public static int Run(double seconds)
    {
        var data = Directory.CreateTempSubdirectory("escape-room-bench-soak-").FullName;
        try
        {
            var game = new HeadlessGame(new HostBuilder().WithGame(BenchGame.Setup()), data, (folder, log) => new FileSaveStore(folder, log), Scene);
            var player = new ScriptPlayer(game, TextWriter.Null);
            if (player.Run([], TextWriter.Null) != 0) throw new InvalidOperationException("the game did not start");
            Console.WriteLine($"headless soak of {Scene}, {seconds:0.#} s: wall s, RSS MiB, managed MiB, sounds kept, log lines kept, game s");
            var clock = Stopwatch.StartNew();
            long cycles = 0;
            for (int sample = 0; sample <= 10; sample++)
            {
                while (clock.Elapsed.TotalSeconds < seconds * sample / 10) { Cycle(game); cycles++; }
                Print(clock.Elapsed.TotalSeconds, game);
            }
            Console.WriteLine($"{cycles} cycles ({cycles * 60} frames, {cycles * TapsACycle} taps, {cycles} restarts)");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Cycle(HeadlessGame game)
    {
        game.Frames(60);
        for (int i = 0; i < TapsACycle; i++) HeadlessRate.WalkOn(game);
        game.Restart();
    }

    private static void Print(double wall, HeadlessGame game)
    {
        var c = CultureInfo.InvariantCulture;
        long rss = Environment.WorkingSet;
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        Console.WriteLine(string.Create(c, $"{wall,6:0.0} s  RSS {rss / 1048576.0,7:0.0} MiB  managed {managed / 1048576.0,7:0.0} MiB  sounds {game.Audio.History.Count,9}  log {game.LogSink.Entries.Count,9}  game {game.Time,9:0} s"));
    }
}
