using System.Runtime.InteropServices;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Audio;
using EscapeRoom.Platform.Desktop.Drawing;
using EscapeRoom.Platform.Desktop.Input;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop;

/// <summary>The game in a native window: raylib for window, input and sound, Skia for the pictures.</summary>
public static class DesktopRunner
{
    /// <summary>Longest frame fed to the game clock: a stalled window (dragged, suspended) must not fast-forward the game.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    private const float FixedFrameSeconds = 1f / 60f;

    /// <summary>Runs until the window closes; returns the exit code (0 fine, 1 failure, 2 no display).</summary>
    public static int Run(GameSetup setup, DesktopOptions options, Log log, ISaveStore store)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), setup.Settings.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        try
        {
            return RunWindow(setup, options, log, store);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunWindow(GameSetup setup, DesktopOptions options, Log log, ISaveStore store)
    {
        // Escape belongs to the game's menu; closing is the window's button.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        bool capturing = options.ScreenshotFile != null;
        bool timed = capturing || options.ExitAfterFirstFrame;
        if (!timed)
        {
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        }

        var screen = new ScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using var audio = RaylibAudioBackend.Open(log, setup.Sounds);
        var services = new EngineServices
        {
            Log = log, Store = store, Audio = audio, Links = new SystemLinkOpener(log), Screen = screen,
            Settings = setup.Settings, Sounds = setup.Sounds, Dispatcher = new(),
        };
        var loader = setup.CreateLoader();
        var host = new GameHost(services, screen, (name, s) => loader.Load(name, s));
        using var svgs = new SvgLibrary(setup.Content);
        using var renderer = new SceneRenderer(svgs, log);
        host.Draw = scene =>
        {
            if (!Raylib.IsWindowMinimized()) renderer.Draw(scene, host.Geometry, Raylib.GetTime());
        };

        var first = options.StartScene ?? setup.Settings.FirstScene;
        try
        {
            host.Start(first);
        }
        catch (ContentException e)
        {
            log.Error($"The first scene '{first}' could not be loaded:{Environment.NewLine}{e.Message}");
            return 1;
        }

        bool stop = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });

        var pointer = new PointerInput();
        var keyboard = new KeyboardInput();
        int frames = 0;
        bool slowFrame = true;
        int exitCode = 0;
        while (!stop && !Raylib.WindowShouldClose())
        {
            screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float dt = timed || slowFrame ? FixedFrameSeconds : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            pointer.Poll(host);
            if (keyboard.Poll(host)) Raylib.ToggleBorderlessWindowed();

            Raylib.BeginDrawing();
            host.Frame(dt);
            // A frame that rasterised a scene took long; don't let its length jump the next animation.
            slowFrame = renderer.DidHeavyWork;
            frames++;
            if (capturing && frames >= Math.Max(1, options.Frames))
            {
                if (!Screenshot.Save(options.ScreenshotFile!))
                {
                    log.Error($"Screenshot could not be written to '{options.ScreenshotFile}'");
                    exitCode = 1;
                }
                else log.Info($"Screenshot of frame {frames} written to {options.ScreenshotFile}");
                Raylib.EndDrawing();
                break;
            }
            Raylib.EndDrawing();
            if (options.ExitAfterFirstFrame) break;
            pointer.UpdateCursor(host);
        }
        host.Quit();
        return exitCode;
    }
}
