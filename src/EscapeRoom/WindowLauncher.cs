using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom;

/// <summary>Maps the command line onto the window's options and runs the game in a window.</summary>
internal static class WindowLauncher
{
    /// <summary>Frames a screenshot waits for when --frames is not given: one second, past the fade-in.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Runs the game in a window; settings and sounds load while it opens. Throws ContentException for them.</summary>
    /// <remarks>The window's last size, place and fullscreen state are kept in the data folder.</remarks>
    public static int Run(ContentFolder content, AppOptions options, Log log, ISaveStore store, string dataDir) =>
        DesktopRunner.Run(() => GameBootstrap.Load(content), ToDesktop(options, SettingsTitle.Peek(content), dataDir), log, store);

    public static DesktopOptions ToDesktop(AppOptions options, string? title = null, string? dataDir = null)
    {
        var (width, height) = options.Windowed ?? (540, 960);
        int frames = options.Frames ?? (options.Screenshot != null ? DefaultScreenshotFrames : 1);
        return new DesktopOptions(width, height, options.Fullscreen, options.Screenshot, frames, ExitAfterFirstFrame: false, StartScene: options.Scene,
            CacheDir: AppPaths.CacheDir(), Title: title, FitToScreen: options.Windowed == null, StateFolder: dataDir);
    }

    /// <summary>The art check of --check and scene loading: the file exists and parses as SVG.</summary>
    public static Func<string, string?>? ArtChecker(ContentFolder content) => SvgArtChecker.For(content);
}
