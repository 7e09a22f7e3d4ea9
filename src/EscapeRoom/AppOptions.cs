/*
 * Turns the command line into one set of options, or into messages and an exit code when the game
 * should not start. Parse declares the flags, lets System.CommandLine read them, answers --help
 * and --version, then checks values and combinations the library knows nothing of. Problems are
 * gathered in one list, so a user sees them together, and an AppOptions comes back only when that
 * list is empty. On a null result the caller should stop with exitCode.
 */
using System.CommandLine;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom;

/// <summary>The command line: every flag the game takes, parsed once.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Null when the flag was not given. Parse turns down blank text for this and the other folder,
    /// file and scene name options, so a value from it has some content.
    /// </summary>
    public string? DataDir { get; init; }
    public string? LogDir { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>
    /// Null without --windowed; from Parse, both sides are between 1 and 16384.
    /// </summary>
    public (int Width, int Height)? Windowed { get; init; }
    public bool Fullscreen { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool Check { get; init; }
    public bool Headless { get; init; }
    public string? Script { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null means no limit was asked for; a value from Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public bool KeysOnly { get; init; }
    /// <summary>
    /// Parse sets this only together with Headless, KeysOnly and Script.
    /// </summary>
    public string? WriteKeys { get; init; }

    /// <summary>Parses the arguments; on --help/--version/errors returns null with the exit code to use.</summary>
    public static AppOptions? Parse(string[] args, TextWriter output, TextWriter errors, out int exitCode)
    {
        exitCode = ExitCode.Ok;
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for saves and settings (default: the platform's data folder)", HelpName = "DIR" };
        var logDir = new Option<string>("--log-dir") { Description = "Folder for the log file (default: beside the data with --data-dir, else the platform's log folder)", HelpName = "DIR" };
        var content = new Option<string>("--content") { Description = "Content folder to play (default: the game's content/)", HelpName = "DIR" };
        var windowed = new Option<string>("--windowed") { Description = "Open a window of this size, e.g. 540x960", HelpName = "WxH" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)" };
        var logLevel = new Option<string>("--log-level") { Description = "Lowest level logged: INFO, WARN or ERROR", HelpName = "LEVEL" };
        var check = new Option<bool>("--check") { Description = "Validate all content and exit (0: fine, 1: errors on stderr)" };
        var headless = new Option<bool>("--headless") { Description = "Play without a window, running --script" };
        var script = new Option<string>("--script") { Description = "Steps to play (YAML list): without a window with --headless, else in the window for a person to watch", HelpName = "FILE" };
        var keysOnly = new Option<bool>("--keys-only") { Description = "Play every tap of --script by the keyboard alone: Tab to what it taps, then Enter" };
        var writeKeys = new Option<string>("--write-keys") { Description = "With --headless --keys-only: write the script as played, its taps as the keys that played them", HelpName = "FILE" };
        var scene = new Option<string>("--scene") { Description = "Scene to start on with --headless (default: the first scene)", HelpName = "NAME" };
        var screenshot = new Option<string>("--screenshot") { Description = "Render --frames frames (after --script's steps, if given), save the last as PNG, exit", HelpName = "FILE" };
        var frames = new Option<int>("--frames") { Description = "Frames to render (after --script's steps, if given), then exit (with --screenshot, save the last)", HelpName = "N" };

        var root = new RootCommand("The Inventor's Study: a single-room escape game.");
        // The parser recognises only options added to the root, so a new flag must be listed here
        // as well as declared above.
        foreach (var o in new Option[] { dataDir, logDir, content, windowed, fullscreen, logLevel, check, headless, script, keysOnly, writeKeys, scene, screenshot, frames })
            root.Options.Add(o);

        var result = root.Parse(args);
        // Starts with the parser's own errors; the checks below add to the same list.
        var problems = result.Errors.Select(e => e.Message).ToList();
        // The root command has no action of its own, so an ordinary command line leaves Action
        // null. Parse errors can set one too, and the count keeps those out of this branch so that
        // they are reported in the game's own format below.
        if (result.Action != null && problems.Count == 0)
        {
            // --help or --version: let the library print them.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
            return null;
        }

        // An empty folder or file name would resolve to the working folder, or fail deep inside.
        foreach (var o in new[] { dataDir, logDir, content, script, writeKeys, scene, screenshot })
            if (result.GetResult(o) != null && string.IsNullOrWhiteSpace(result.GetValue(o)))
                problems.Add($"{o.Name}: expected a {o.HelpName switch { "DIR" => "folder", "NAME" => "scene name", _ => "file name" }}, got an empty value");
        (int, int)? size = null;
        // Without the flag the value is null and size stays null, which differs from a size that
        // failed to parse.
        if (result.GetValue(windowed) is { } w)
        {
            if (TryParseSize(w, out var parsed)) size = parsed;
            else problems.Add($"--windowed: expected WIDTHxHEIGHT such as 540x960, got '{w}'");
        }
        var level = LogLevel.Info;
        // When the flag is absent the && stops before TryParse, so level keeps Info.
        if (result.GetValue(logLevel) is { } l && !Log.TryParse(l, out level))
            problems.Add($"--log-level: expected INFO, WARN or ERROR, got '{l}'");
        // GetValue gives 0 for an absent int option, so GetResult is asked first. That way
        // --frames 0 is reported as too small, while no flag at all becomes null and passes the
        // next check.
        int? frameCount = result.GetResult(frames) != null ? result.GetValue(frames) : null;
        if (frameCount is < 1) problems.Add("--frames: expected at least 1");
        bool isHeadless = result.GetValue(headless);
        var scriptFile = result.GetValue(script);
        if (isHeadless && scriptFile == null) problems.Add("--headless needs --script FILE");
        bool isKeysOnly = result.GetValue(keysOnly);
        if (isKeysOnly && scriptFile == null) problems.Add("--keys-only goes with --script FILE");
        var writeKeysFile = result.GetValue(writeKeys);
        // No separate test for --script is needed, since --headless and --keys-only each demand it
        // above.
        if (writeKeysFile != null && !(isKeysOnly && isHeadless)) problems.Add("--write-keys goes with --headless --keys-only");
        if (scriptFile != null && result.GetValue(check)) problems.Add("--script does not go with --check");
        if (result.GetValue(screenshot) != null && isHeadless) problems.Add("--screenshot needs the window; it does not go with --headless");
        // Alone, --frames N draws N frames and exits (start-up timing, smoke tests of a release).
        if (frameCount != null && (isHeadless || result.GetValue(check))) problems.Add("--frames needs the window; it does not go with --headless or --check");

        // One line per problem, then the usage hint, all on the error writer.
        if (problems.Count > 0)
        {
            foreach (var p in problems) errors.WriteLine($"escape-room: {p}");
            errors.WriteLine("Usage: escape-room [options]   (see --help)");
            exitCode = ExitCode.Failed;
            return null;
        }
        return new AppOptions
        {
            DataDir = result.GetValue(dataDir), LogDir = result.GetValue(logDir), ContentDir = result.GetValue(content), Windowed = size,
            Fullscreen = result.GetValue(fullscreen), LogLevel = level, Check = result.GetValue(check),
            Headless = isHeadless, Script = scriptFile, Scene = result.GetValue(scene),
            Screenshot = result.GetValue(screenshot), Frames = frameCount, KeysOnly = isKeysOnly, WriteKeys = writeKeysFile,
        };
    }

    /// <summary>
    /// Takes two whole numbers split by x or X, each from 1 to 16384. "540x960" gives (540, 960);
    /// "540", "540x", "1x2x3" and "0x960" all return false and leave size at (0, 0).
    /// </summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        // The length is tested first, so parts[1] is read only when it exists. The range tests
        // come after both parses, when w and h are set.
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 1 || h < 1 || w > 16384 || h > 16384)
            return false;
        size = (w, h);
        return true;
    }
}
