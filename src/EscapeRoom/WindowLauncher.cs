using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom;

/// <summary>Maps the command line onto the window's options and runs the game in a window.</summary>
internal static class WindowLauncher
{
    /// <summary>Frames a screenshot waits for when --frames is not given: one second, past the fade-in.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Runs the game in a window; settings and sounds load while it opens. Throws ContentException for them.</summary>
    /// <remarks>The window's last size, place and fullscreen state are kept in the data folder.</remarks>
    /// <remarks>With steps, the window plays them first (the script's restarts reopen the data folder's store).</remarks>
    /// <remarks>beforeSetup runs first while the window opens, off its thread (the log file, the data folder); what it throws is thrown from here.</remarks>
    public static int Run(ContentFolder content, AppOptions options, Log log, string dataDir, IReadOnlyList<Step>? steps = null, Action? beforeSetup = null)
    {
        var replay = steps == null ? null : new ScriptReplay(steps, dataDir, () => new FileSaveStore(dataDir, log), options.KeysOnly);
        return DesktopRunner.Run(() =>
        {
            beforeSetup?.Invoke();
            ISaveStore store = new FileSaveStore(dataDir, log);
            return (GameBootstrap.Load(content, cacheDir: AppPaths.CacheDir()), store);
        }, ToDesktop(options, SettingsTitle.Peek(content), dataDir, replay), log);
    }

    public static DesktopOptions ToDesktop(AppOptions options, string? title = null, string? dataDir = null, ScriptReplay? replay = null)
    {
        var (width, height) = options.Windowed ?? (540, 960);
        // After a script the picture is of the frame after its last step; the script's own waits settle it.
        int frames = options.Frames ?? (options.Screenshot != null && replay == null ? DefaultScreenshotFrames : 1);
        return new DesktopOptions(width, height, options.Fullscreen, options.Screenshot, frames, ExitAfterFirstFrame: false, StartScene: options.Scene,
            CacheDir: AppPaths.CacheDir(), Title: title, FitToScreen: options.Windowed == null, StateFolder: dataDir, ExitAfterFrames: options.Frames != null, Script: replay);
    }

    /// <summary>The art check of --check and scene loading: the file exists and parses as SVG.</summary>
    public static Func<string, string?>? ArtChecker(ContentFolder content) => SvgArtChecker.For(content);
}
