/*
 * Opens a real window, plays a scene until it settles, then measures managed bytes and time over a
 * run of fixed-step frames. The exit code is the verdict: 0 when nothing was allocated, 1 when
 * anything was, 2 when no window opened. Time is only printed.
 */
using System.Diagnostics;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.Timing;
using Raylib_cs;

namespace EscapeRoom.Bench;

/// <summary>A quick check without BenchmarkDotNet: bytes allocated and time over many steady frames of a scene.</summary>
internal static class QuickFrame
{
    public static int Run(string scene, int width, int height, int frames)
    {
        if (!DesktopRunner.OpenWindow(width, height, "bench")) { Console.Error.WriteLine(DisplayCheck.NoDisplayMessage); return 2; }
        var data = Directory.CreateTempSubdirectory("escape-room-bench-").FullName;
        try
        {
            var log = new Log { MinimumLevel = LogLevel.Error };
            log.AddSink(new TextWriterLogSink(Console.Error));
            using var session = new DesktopSession(BenchGame.Setup(), log, new FileSaveStore(data, log), width, height);
            session.OpenAudio();
            session.Host.Start(scene);
            // Start-up work and first-use allocations land in these uncounted frames.
            for (int i = 0; i < 120; i++) session.Frame(GameClock.FixedStep);
            // A keyboard player's frame draws the focus ring too: it must cost nothing more.
            session.Host.QueueKey(Platform.Input.KeyboardFocus.Next);
            for (int i = 0; i < 10; i++) session.Frame(GameClock.FixedStep);
            bool ring = session.Host.Scene is { } shown && session.Host.Focus.ShowsRing(shown, session.Host.Geometry);

            // Created before the first byte reading, so the stopwatch's own allocation stays out
            // of the count.
            var clock = new Stopwatch();
            // Counts this thread only; allocations on background threads do not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            for (int i = 0; i < frames; i++) session.Frame(GameClock.FixedStep);
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"scene {scene} at {width}x{height}: {frames} frames, {allocated / (double)frames:0.##} managed bytes per frame, {clock.Elapsed.TotalMilliseconds / frames:0.###} ms per frame{(ring ? ", focus ring shown" : "")}");
            // Tests the total, not the rounded average: 24 bytes over 600 frames prints 0.04 and
            // still returns 1.
            return allocated == 0 ? 0 : 1;
        }
        finally
        {
            // The session is disposed on leaving the try block, so before its window closes.
            Raylib.CloseWindow();
            Directory.Delete(data, recursive: true);
        }
    }
}
