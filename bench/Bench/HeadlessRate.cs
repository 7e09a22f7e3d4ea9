using System.Diagnostics;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Bench;

/// <summary>
/// How fast the headless host plays the game scene, the figures a room explorer that tries
/// many paths lives by: game seconds per wall second, restarts per second (quit, reopen the
/// store, load the scene again) and taps per second through the real tap routing (one frame
/// each, walking round the room), with the real save store on a temporary folder.
/// </summary>
internal static class HeadlessRate
{
    private const string Scene = "GameScene";
    private static readonly string[] Walk = ["Canvas/UI/RightArrow", "Canvas/UI/LeftArrow"];

    public static int Run(double seconds)
    {
        var data = Directory.CreateTempSubdirectory("escape-room-bench-headless-").FullName;
        try
        {
            var setup = BenchGame.Setup();
            var game = new HeadlessGame(new HostBuilder().WithGame(setup), data, (folder, log) => new FileSaveStore(folder, log), Scene, LogLevel.Error).Start();
            // A short round of each first, so what is measured is the steady rate, not the JIT.
            Measure(game, 0.3);
            var (gameSeconds, restarts, taps) = Measure(game, seconds);
            Console.WriteLine($"headless {Scene}, {seconds:0.#} s of each: {gameSeconds:0} game seconds per wall second, {restarts:0} restarts per second, {taps:0} taps per second");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static (double GameSeconds, double Restarts, double Taps) Measure(HeadlessGame game, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double start = game.Time;
        while (clock.Elapsed.TotalSeconds < seconds) game.Frames(60);
        double gameSeconds = (game.Time - start) / clock.Elapsed.TotalSeconds;

        clock.Restart();
        int restarts = 0;
        for (; clock.Elapsed.TotalSeconds < seconds; restarts++) game.Restart();
        double restartRate = restarts / clock.Elapsed.TotalSeconds;

        clock.Restart();
        int taps = 0;
        for (; clock.Elapsed.TotalSeconds < seconds; taps++) WalkOn(game);
        return (gameSeconds, restartRate, taps / clock.Elapsed.TotalSeconds);
    }

    /// <summary>One tap round the room: on the right arrow, or the left where the walk has reached its end.</summary>
    public static void WalkOn(HeadlessGame game)
    {
        // The arrow shown: a view at the end of the walk has only the way back.
        var arrow = game.Object(Walk[0]).ActiveInHierarchy ? Walk[0] : Walk[1];
        if (game.Tap(arrow) == null) throw new InvalidOperationException($"a tap on {arrow} reached nothing");
    }
}
