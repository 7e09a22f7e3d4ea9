using System.Runtime.InteropServices;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Desktop.Memory;
using EscapeRoom.Platform.Desktop.Window;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.StepScripts;
using EscapeRoom.Platform.Timing;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop;

/// <summary>The game in a native window: raylib for window, input and sound, Skia for the pictures.</summary>
public static class DesktopRunner
{
    /// <summary>Longest frame fed to the game clock: a stalled window (dragged, suspended) must not fast-forward the game.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    /// <summary>
    /// Runs until the window closes; returns an <see cref="ExitCode"/>.
    /// loadSetup runs on another thread while the window opens; what it throws is thrown from
    /// here, after the window is closed again.
    /// </summary>
    public static int Run(Func<ContentBundle> loadSetup, DesktopOptions options, Log log, ISaveStore store) =>
        Run(() => (loadSetup(), store), options, log);

    /// <summary>As Run with a store, the store made by start too, off the window's thread.</summary>
    public static int Run(Func<(ContentBundle Setup, ISaveStore Store)> start, DesktopOptions options, Log log)
    {
        NativeHeap.Tune();
        // The GL driver, settings, sounds, the art and the first scene load while the window opens.
        var starting = StartThread.Run(() =>
        {
            // First: the window's thread is waiting for the X server meanwhile.
            if (GraphicsPreload.Run()) StartupTrace.Mark("GL driver loaded");
            var (setup, store) = start();
            // A replayed script's dumps read back the files the game's stores use.
            if (options.Script is { } replay) store = replay.SaveFiles.Watch(store);
            return Start(setup, options, log, store);
        });
        StartupTrace.Mark("window opening");
        bool opened = OpenWindow(options.Width, options.Height, options.Title ?? "", hidden: options.FitToScreen);
        if (!opened)
        {
            // A content error still comes first, as it did when loading ran before the window.
            starting.GetAwaiter().GetResult();
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitCode.Failed;
        }
        StartupTrace.Mark("window open");
        DesktopSession session;
        string first;
        try
        {
            (session, first, var title) = starting.GetAwaiter().GetResult();
            if (title != options.Title) Raylib.SetWindowTitle(title);
            StartupTrace.Mark("setup joined");
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        bool remember = options.StateFolder != null && options.ScreenshotFile == null && !options.ExitAfterFirstFrame && !options.ExitAfterFrames;
        try
        {
            bool fullscreen = options.Fullscreen;
            if (options.FitToScreen)
            {
                fullscreen |= WindowPlacement.Apply(options.StateFolder, log);
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            if (fullscreen) WindowPlacement.ToggleFullscreen();
            StartupTrace.Mark("window placed");
            return Loop(session, first, options, log);
        }
        finally
        {
            // Screenshot and timing runs (--frames) leave the player's window as it was.
            if (remember) WindowPlacement.Remember(options.StateFolder!, log);
            session.Quit();
            StartupTrace.Mark("session quit");
            // Elsewhere the audio device is left to the process's end: closing it waits up to a
            // second on PulseAudio. Windows unloads the native libraries as the process ends, and
            // under a device still running that crashed it (under Wine, 1 run in 30).
            if (OperatingSystem.IsWindows())
            {
                session.CloseAudio();
                StartupTrace.Mark("audio closed");
            }
            Raylib.CloseWindow();
            StartupTrace.Mark("window closed");
        }
    }

    // Off the window's thread: nothing here calls raylib. The audio device opens once the first
    // frame is shown: opened beside the window, its threads and libraries made the window open later.
    private static (DesktopSession Session, string First, string Title) Start(ContentBundle setup, DesktopOptions options, Log log, ISaveStore store)
    {
        StartupTrace.Mark("setup loaded");
        var first = options.StartScene ?? setup.Settings.FirstScene;
        var session = new DesktopSession(setup, log, store, options.Width, options.Height, options.CacheDir);
        StartupTrace.Mark("session built");
        session.PreloadScene(first);
        session.OpenAudioAfterFirstFrame();
        return (session, first, setup.Settings.Title);
    }

    /// <summary>
    /// Opens the raylib window (resizable, vsync, Escape not closing it); false when there is no
    /// display. A hidden one is shown once it has been placed.
    /// </summary>
    public static bool OpenWindow(int width, int height, string title, bool hidden = false)
    {
        if (!DisplayCheck.HasDisplay()) return false;
        StartupTrace.Mark("display checked");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (hidden ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        if (!Raylib.IsWindowReady()) return false;
        // Escape belongs to the game's menu; closing is the window's button.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>Seconds a watched replay lingers after each tap or key, so a person can follow it (the ring's moves too).</summary>
    public const double WatchPause = 0.2;

    // Plays the script in the window; the screenshot (if any) is taken by the loop after it.
    private static int Replay(DesktopSession session, ScriptReplay script, string first, DesktopOptions options, Log log, Func<bool> stopRequested)
    {
        var game = new WindowScriptGame(session, log, script.DataDir, () => script.SaveFiles.Watch(script.ReopenStore()), script.SaveFiles, first, stopRequested);
        bool watched = options.ScreenshotFile == null && !options.ExitAfterFrames;
        var runner = new ScriptPlayer(game, Console.Out)
        {
            KeysOnly = script.KeysOnly,
            AfterInput = watched ? () => game.Wait(WatchPause) : null,
        };
        try
        {
            int code = runner.Run(script.Steps, Console.Error);
            if (code == ExitCode.Ok) log.Info($"Script played: {script.Steps.Count} steps");
            return code;
        }
        catch (WindowScriptGame.StoppedException)
        {
            log.Info("The window was closed while the script played");
            return ExitCode.Ok;
        }
    }

    private static int Loop(DesktopSession session, string first, DesktopOptions options, Log log)
    {
        bool capturing = options.ScreenshotFile != null;
        bool timed = capturing || options.ExitAfterFirstFrame || options.ExitAfterFrames;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int playFps = refresh > 0 ? refresh : 60;
        if (!timed) Raylib.SetTargetFPS(playFps);
        bool stop = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        try
        {
            if (options.Script is { } script)
            {
                // A watched replay runs at 60 frames a second, its game time exactly the headless
                // host's; a screenshot run goes as fast as the frames can be drawn.
                if (!timed) Raylib.SetTargetFPS(60);
                int code = Replay(session, script, first, options, log, () => stop || Raylib.WindowShouldClose());
                if (code != ExitCode.Ok || stop || Raylib.WindowShouldClose()) return code;
                // Then the game goes on in the player's hands (or the screenshot is taken).
                if (!timed) Raylib.SetTargetFPS(playFps);
            }
            else session.Host.Start(first);
            StartupTrace.Mark("host started");
        }
        catch (ContentException e)
        {
            log.Error($"The first scene '{first}' could not be loaded:{Environment.NewLine}{e.Message}");
            return ExitCode.Failed;
        }

        int frames = 0;
        int exitCode = ExitCode.Ok;
        bool slow = true;
        int lastFrame = Math.Max(1, options.Frames);
        Action capture = () =>
        {
            if (Screenshot.Save(options.ScreenshotFile!)) log.Info($"Screenshot of frame {frames} written to {options.ScreenshotFile}");
            else
            {
                log.Error($"Screenshot could not be written to '{options.ScreenshotFile}'");
                exitCode = ExitCode.Failed;
            }
        };
        while (!stop && !Raylib.WindowShouldClose())
        {
            // A frame that rasterised a scene took long; don't let its length jump the next animation.
            float dt = timed || slow ? GameClock.FixedStep : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            frames++;
            bool last = (capturing || options.ExitAfterFrames) && frames >= lastFrame;
            session.Frame(dt, last && capturing ? capture : null);
            slow = session.LastFrameWasSlow;
            if (last || options.ExitAfterFirstFrame) break;
        }
        return exitCode;
    }
}
