/*
 * Compares the cost of a game frame in several views with that of drawing one textured rectangle
 * in the same window, and prints a table row per view. Run opens the window once, then gives each
 * view a new session and save folder, taps its way there and waits for it to settle. It then times
 * blocks of floor and game frames in turn. The window and floor texture are shared by all views
 * and released last.
 */
using System.Diagnostics;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using Raylib_cs;

namespace EscapeRoom.Bench;

/// <summary>
/// Steady frames of each kind of view against the floor of the same window: one full-window
/// texture drawn a frame. Game and floor alternate in blocks, so the machine's load falls on
/// both alike; each pair's ratio is reported as median and range.
/// </summary>
internal static class ViewFrames
{
    // Each view as the taps that reach it from a new game on the door wall.
    private static readonly (string Name, string[] Taps)[] Views =
    {
        ("wall", Array.Empty<string>()),
        ("close-up", new[] { "Canvas/UI/LeftArrow", "Stage/WashWall/Washstand/Cabinet" }),
        ("menu", new[] { "Canvas/UI/MenuButton" }),
        ("hint window", new[] { "Canvas/UI/MenuButton", "Canvas/Windows/MenuWindow/Hints" }),
        ("ad", new[] { "Canvas/UI/MenuButton", "Canvas/Windows/MenuWindow/Hints", "Canvas/Windows/HintWindow/HintButton" }),
    };

    /// <summary>
    /// Returns 2 when no window opens, 1 when a measured game block allocated managed bytes on this
    /// thread, else 0. Needs at least one pair, since the ratios are indexed after sorting.
    /// </summary>
    public static int Run(int pairs, int width, int height)
    {
        const int block = 120;
        if (!DesktopRunner.OpenWindow(width, height, "bench")) { Console.Error.WriteLine(DisplayCheck.NoDisplayMessage); return 2; }
        var floor = FloorTexture(width, height);
        Console.WriteLine($"steady frames at {width}x{height}, {pairs} pairs of {block} frames, game / floor (one full-window texture)");
        Console.WriteLine("| view | game ms | floor ms | ratio median (min-max) | bytes per frame |");
        Console.WriteLine("|---|---|---|---|---|");
        int code = 0;
        try
        {
            foreach (var (name, taps) in Views)
            {
                var data = Directory.CreateTempSubdirectory("escape-room-bench-").FullName;
                try
                {
                    var log = new Log { MinimumLevel = LogLevel.Error };
                    log.AddSink(new TextWriterLogSink(Console.Error));
                    // Declared inside the try, so the session is disposed before the finally block
                    // deletes the folder its save store uses.
                    using var session = new DesktopSession(BenchGame.Setup(), log, new FileSaveStore(data, log), width, height);
                    session.OpenAudio();
                    session.Host.Start("GameScene");
                    Frames(session, 120);
                    foreach (var path in taps)
                    {
                        // Looked up only after the previous tap's frames have run, because a later
                        // path may name something that tap brings up. A missing object or tap area
                        // throws, so a wrong view is not measured by mistake.
                        var obj = session.Host.Scene!.FindByPath(path) ?? throw new InvalidOperationException($"no object '{path}'");
                        var centre = TapRouter.CentreOf(obj, session.Host.Geometry) ?? throw new InvalidOperationException($"'{path}' has no tap area");
                        session.Host.QueueTap(centre);
                        // 90 frames at 1/60 s give each tap 1.5 seconds of game time to take
                        // effect.
                        Frames(session, 90);
                    }
                    if (name == "ad" && session.Host.Services.Ads.Showing == null) throw new InvalidOperationException("no ad came up");
                    // Past every fade and the ad's countdown, so what is measured is the steady frame.
                    Frames(session, 360);
                    var ratios = new double[pairs];
                    double gameTotal = 0, floorTotal = 0;
                    long allocated = 0;
                    var clock = new Stopwatch();
                    for (int p = 0; p < pairs; p++)
                    {
                        clock.Restart();
                        for (int i = 0; i < block; i++) DrawFloor(floor, width, height);
                        double f = clock.Elapsed.TotalMilliseconds;
                        // Read after the floor block and again after the game block, so only the
                        // game's allocations are summed. The counter covers this thread alone.
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        clock.Restart();
                        Frames(session, block);
                        double g = clock.Elapsed.TotalMilliseconds;
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                        // A game block of 180 ms against a floor block of 120 ms gives 1.5; below
                        // 1 the game was the faster.
                        ratios[p] = g / f;
                        gameTotal += g;
                        floorTotal += f;
                    }
                    // Sorting puts the minimum first, the maximum last and the median at pairs /
                    // 2. With 10 pairs that is index 5, the upper of the two middle values.
                    Array.Sort(ratios);
                    double perFrame = allocated / (double)(pairs * block);
                    Console.WriteLine($"| {name} | {gameTotal / (pairs * block):0.###} | {floorTotal / (pairs * block):0.###} | {ratios[pairs / 2]:0.00} ({ratios[0]:0.00}-{ratios[^1]:0.00}) | {perFrame:0.##} |");
                    // One allocating view is enough to set the exit code, and the remaining views
                    // are still measured.
                    if (allocated != 0) code = 1;
                }
                finally { Directory.Delete(data, recursive: true); }
            }
        }
        finally
        {
            // The texture belongs to the window's graphics context, so it is unloaded before the
            // window closes.
            Raylib.UnloadTexture(floor);
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>
    /// Advances game time by 1/60 s a frame however long the frame really takes, and with input
    /// reading off, so the queued taps drive the view.
    /// </summary>
    private static void Frames(DesktopSession session, int count)
    {
        for (int i = 0; i < count; i++) session.Frame(1f / 60f, readInput: false);
    }

    // An opaque picture the size of the window: what the least textured frame must draw.
    private static Texture2D FloorTexture(int width, int height)
    {
        var image = Raylib.GenImageGradientLinear(width, height, 0, new Color(60, 40, 30, 255), new Color(200, 160, 110, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy of the pixels by now, so the image in main memory can go.
        Raylib.UnloadImage(image);
        return texture;
    }

    private static void DrawFloor(Texture2D texture, int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 17, 15, 255));
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }
}
