using EscapeRoom;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

// Exit codes: see ExitCode.
return Run(args);

static int Run(string[] args)
{
    var options = AppOptions.Parse(args, Console.Out, Console.Error, out var exitCode);
    if (options == null) return exitCode;

    var contentDir = AppPaths.FindContent(options.ContentDir);
    if (contentDir == null) return Fail("no content folder found; use --content DIR");
    var content = new ContentFolder(contentDir);
    if (!content.Exists) return Fail($"content folder '{contentDir}' does not exist");

    if (options.Check) return ContentCheck.Run(content, WindowLauncher.ArtChecker(content), Console.Out, Console.Error);

    var dataDir = Path.GetFullPath(options.DataDir ?? AppPaths.DataDir());
    // A run on a data folder of its own (a test, a bug report) logs beside it, never over the player's log.
    var logFile = LogFile.Open(options.LogDir ?? (options.DataDir != null ? dataDir : AppPaths.LogDir()));
    var log = new Log { MinimumLevel = options.LogLevel };
    log.AddSink(new TextWriterLogSink(Console.Error));
    if (logFile != null) log.AddSink(logFile);

    try
    {
        RealStoreFileSystem.CreateUserOnlyFolder(dataDir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Fail($"data folder '{dataDir}' cannot be made: {e.Message}");
    }

    try
    {
        if (options.Headless) return RunHeadless(GameBootstrap.Load(content), WindowLauncher.ArtChecker(content), options, dataDir, logFile);
        return WindowLauncher.Run(content, options, log, new FileSaveStore(dataDir, log), dataDir);
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCode.Failed;
    }
}

static int RunHeadless(GameSetup setup, Func<string, string?>? checkArt, AppOptions options, string dataDir, ILogSink? logFile)
{
    IReadOnlyList<RunStep> steps;
    try
    {
        steps = RunScript.Parse(File.ReadAllText(options.Script!), ContentFolder.Display(options.Script!));
    }
    catch (ContentException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCode.Failed;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return Fail($"script '{options.Script}' cannot be read: {e.Message}");
    }
    var policy = new HostBuilder().WithGame(setup, checkArt);
    var game = new HeadlessGame(policy, dataDir, (folder, log) => new FileSaveStore(folder, log), options.Scene ?? setup.Settings.FirstScene, options.LogLevel);
    game.Log.AddSink(new TextWriterLogSink(Console.Error));
    if (logFile != null) game.Log.AddSink(logFile);
    var runner = new HeadlessRunner(game, Console.Out, folder => SaveFileReader.ReadAllFromDisk(folder));
    return runner.Run(steps, Console.Error);
}

static int Fail(string message)
{
    Console.Error.WriteLine($"escape-room: {message}");
    return ExitCode.Failed;
}
