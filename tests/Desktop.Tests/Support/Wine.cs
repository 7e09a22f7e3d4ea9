using System.Diagnostics;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// The Windows release run under Wine, in a Wine prefix of its own (a temporary folder, so the
/// machine's ~/.wine is never touched) that reports Windows 10, as .NET 10 needs. .ci/run
/// publishes the release and names its escape-room.exe in ESCAPE_ROOM_WINDOWS_PUBLISHED.
/// One per test class (a class fixture): making a prefix takes seconds.
/// </summary>
public sealed class Wine : IDisposable
{
    public const string ReleaseVariable = "ESCAPE_ROOM_WINDOWS_PUBLISHED";

    private readonly Lazy<string> _prefix;

    public Wine() => _prefix = new Lazy<string>(MakePrefix);

    /// <summary>The wine program: ESCAPE_ROOM_WINE, else wine or wine64 on PATH, else Debian's wine64.</summary>
    public static string? Program { get; } = FindWine();

    /// <summary>The prefix's folder on this side (its C: drive is drive_c inside).</summary>
    public string Prefix => _prefix.Value;

    /// <summary>The release's escape-room.exe; skips the test, saying why, when it or Wine is missing.</summary>
    public static string Release()
    {
        var exe = Environment.GetEnvironmentVariable(ReleaseVariable);
        Skip.If(string.IsNullOrEmpty(exe),
            $"{ReleaseVariable} is not set: publishing the Windows release takes a minute, so .ci/run publishes it and names its escape-room.exe there (see the README)");
        Assert.True(File.Exists(exe), $"{ReleaseVariable} names {exe}, which does not exist");
        Skip.If(Program == null, "no Wine here (install wine64; .ci/run does)");
        return exe!;
    }

    /// <summary>This side's path as the Windows program sees it: Wine's Z: drive is the root folder.</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Runs the release with the arguments (and environment variables added), its output collected; a window needs DISPLAY (xvfb-run).</summary>
    public GameProcess.Result Run(string exe, IEnumerable<string> args, int timeoutSeconds = 180, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(exe, args, timeoutSeconds, environment: environment);

    private GameProcess.Result Start(string file, IEnumerable<string> args, int timeoutSeconds, bool makingPrefix = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(Program!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(file);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["WINEPREFIX"] = makingPrefix ? _making! : Prefix;
        // No debug chatter on stderr, no offer to install Gecko (or, making the prefix, Mono: the
        // release brings its own runtime, but Wine loads every .NET assembly through mscoree, so it
        // stays on for the game), and no debugger that waits on a crashed program: a crash ends the
        // run, and its exit code says so.
        start.Environment["WINEDEBUG"] = "-all";
        start.Environment["WINEDLLOVERRIDES"] = (makingPrefix ? "mscoree,mshtml=" : "mshtml=") + ";winedbg.exe=d";
        return GameProcess.Collect(start, environment, timeoutSeconds);
    }

    private string? _making;

    private string MakePrefix()
    {
        _making = Directory.CreateTempSubdirectory("escape-room-wine-").FullName;
        var boot = Start("wineboot", ["-i"], 300, makingPrefix: true);
        Assert.True(boot.ExitCode == 0, $"wineboot failed ({boot.ExitCode}): {boot.Stderr}");
        Server("-w");
        var version = Start("winecfg", ["/v", "win10"], 120, makingPrefix: true);
        Assert.True(version.ExitCode == 0, $"winecfg /v win10 failed ({version.ExitCode}): {version.Stderr}");
        Server("-w");
        return _making;
    }

    public void Dispose()
    {
        if (_making == null) return;
        // The prefix's own server outlives the programs for a while; stop it before the folder goes.
        Server("-k");
        Directory.Delete(_making, recursive: true);
    }

    // The prefix's wineserver: -w waits until it has written the registry and ended, -k ends it.
    private void Server(string option)
    {
        var server = Path.Combine(Path.GetDirectoryName(Program!)!, "wineserver");
        try
        {
            var start = new ProcessStartInfo(File.Exists(server) ? server : "wineserver", option) { UseShellExecute = false };
            start.Environment["WINEPREFIX"] = _making;
            using var process = Process.Start(start);
            process?.WaitForExit(60_000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private static string? FindWine()
    {
        if (Environment.GetEnvironmentVariable("ESCAPE_ROOM_WINE") is { Length: > 0 } given) return given;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "wine", "wine64" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }
}
