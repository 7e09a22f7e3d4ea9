/*
 * Measures DesktopSession.Frame at one fixed step, with a real window open and GameScene running.
 * Setup opens the window before it builds the session, then starts audio and the scene; Frame
 * advances that same session on each call. Cleanup disposes the session while the window is still
 * open, then closes the window and deletes the save folder.
 */
using BenchmarkDotNet.Attributes;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.Timing;
using Raylib_cs;

namespace EscapeRoom.Bench;

/// <summary>One frame of the game scene in the real window, once its pictures are in the atlas: time and managed bytes.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SteadyFrameBenchmark
{
    private DesktopSession _session = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!DesktopRunner.OpenWindow(540, 960, "bench")) throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        _data = Directory.CreateTempSubdirectory("escape-room-bench-").FullName;
        var log = new Log { MinimumLevel = LogLevel.Error };
        _session = new DesktopSession(BenchGame.Setup(), log, new FileSaveStore(_data, log), 540, 960);
        _session.OpenAudio();
        _session.Host.Start("GameScene");
        // These frames run before measuring starts, so first-use work in them counts towards
        // neither time nor bytes.
        for (int i = 0; i < 120; i++) _session.Frame(GameClock.FixedStep);
    }

    [Benchmark]
    public void Frame() => _session.Frame(GameClock.FixedStep);

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(_data, recursive: true);
    }
}
