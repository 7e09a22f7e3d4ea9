using EscapeRoom;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.StepScripts;

// Exit codes: see ExitCode.
WindowsConsole.Prepare();
return Run(args);

static int Run(string[] args)
{
    StartupTrace.Mark("main");
    var options = AppOptions.Parse(args, Console.Out, Console.Error, out var exitCode);
    if (options == null) return exitCode;

    var contentDir = AppPaths.FindContent(options.ContentDir);
    if (contentDir == null) return Fail("no content folder found; use --content DIR");
    var content = new ContentFolder(contentDir);
    if (!content.Exists) return Fail($"content folder '{contentDir}' does not exist");

    if (options.Check) return ContentCheck.Run(content, WindowLauncher.ArtChecker(content), Console.Out, Console.Error);

    var dataDir = Path.GetFullPath(options.DataDir ?? AppPaths.DataDir());
    // A run on a data folder of its own (a test, a bug report) logs beside it, never over the player's log.
    var logDir = options.LogDir ?? (options.DataDir != null ? dataDir : AppPaths.LogDir());
    var log = new Log { MinimumLevel = options.LogLevel };
    log.AddSink(new TextWriterLogSink(Console.Error));
    if (!options.Headless) return RunWindow(content, options, log, logDir, dataDir);

    var logFile = OpenLogFile(log, logDir);
    try
    {
        MakeDataFolder(dataDir);
        // The headless host draws nothing, so it checks only that each art file is there; --check parses them.
        return RunHeadless(GameBootstrap.Load(content), options, dataDir, logFile);
    }
    catch (StartFailure e)
    {
        return Fail(e.Message);
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCode.Failed;
    }
}

// The window opens first: the log file, the data folder and the setup are made while it opens,
// and a failure among them is reported (as before it opened) once it is closed again.
static int RunWindow(ContentFolder content, AppOptions options, Log log, string logDir, string dataDir)
{
    IReadOnlyList<Step>? steps = null;
    if (options.Script != null && !ReadScript(options.Script, out steps)) return ExitCode.Failed;
    try
    {
        EscapeRoom.Platform.Desktop.ProcessEnd.Promise();
        int code = WindowLauncher.Run(content, options, log, dataDir, steps, beforeSetup: () =>
        {
            OpenLogFile(log, logDir);
            MakeDataFolder(dataDir);
        });
        // Closing the window ends the process at once: everything worth keeping is on disk by now.
        return EscapeRoom.Platform.Desktop.ProcessEnd.Now(code);
    }
    catch (StartFailure e)
    {
        return Fail(e.Message);
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCode.Failed;
    }
}

static ILogSink? OpenLogFile(Log log, string folder)
{
    var logFile = LogFile.Open(folder);
    if (logFile != null) log.AddSink(logFile);
    StartupTrace.Mark("log open");
    return logFile;
}

static void MakeDataFolder(string dataDir)
{
    try
    {
        RealStoreFileSystem.CreateUserOnlyFolder(dataDir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        throw new StartFailure($"data folder '{dataDir}' cannot be made: {e.Message}");
    }
}

static int RunHeadless(ContentBundle setup, AppOptions options, string dataDir, ILogSink? logFile)
{
    if (!ReadScript(options.Script!, out var steps)) return ExitCode.Failed;
    var policy = new HostBuilder().WithGame(setup);
    var game = new HeadlessGame(policy, dataDir, (folder, log) => new FileSaveStore(folder, log), options.Scene ?? setup.Settings.FirstScene, options.LogLevel);
    game.Log.AddSink(new TextWriterLogSink(Console.Error));
    if (logFile != null) game.Log.AddSink(logFile);
    var keys = new StringWriter();
    var runner = new ScriptPlayer(game, Console.Out) { KeysOnly = options.KeysOnly, KeyScript = options.WriteKeys == null ? null : keys };
    int code = runner.Run(steps, Console.Error);
    if (options.WriteKeys == null || code != ExitCode.Ok) return code;
    // Written only once the whole script played: a half-converted walkthrough is no proof.
    try
    {
        // The first line names the scene it starts on: the window's replay test reads it.
        var scene = options.Scene ?? setup.Settings.FirstScene;
        File.WriteAllText(options.WriteKeys, $"# scene: {scene}\n# The key-only form of {Path.GetFileName(options.Script)}, written by --write-keys: every tap played as Tab presses and Enter.\n{keys}");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Fail($"key-only script '{options.WriteKeys}' cannot be written: {e.Message}");
    }
    return ExitCode.Ok;
}

// Reads and checks a script of steps; false (the reason on stderr) when it cannot be played.
static bool ReadScript(string file, out IReadOnlyList<Step> steps)
{
    steps = Array.Empty<Step>();
    try
    {
        steps = StepScriptParser.Parse(File.ReadAllText(file), ContentFolder.Display(file));
        return true;
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine(e.Message);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Fail($"script '{file}' cannot be read: {e.Message}");
    }
    return false;
}

static int Fail(string message)
{
    Console.Error.WriteLine($"escape-room: {message}");
    return ExitCode.Failed;
}
