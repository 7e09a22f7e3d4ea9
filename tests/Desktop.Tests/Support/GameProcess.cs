using System.Diagnostics;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// Runs the built game as a child process (raylib allows one window per process), with data,
/// log and picture cache folders of its own in a temporary folder (a caller may still name
/// XDG_CACHE_HOME): the player's real folders must neither change what a test sees nor be
/// changed by it.
/// </summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 90) =>
        RunFile(DotnetHost(), [Repo.GameDll, .. args], environment, timeoutSeconds);

    /// <summary>Runs the built game the same way under strace with the arguments given (to fail chosen system calls).</summary>
    public static Result RunTraced(IEnumerable<string> straceArgs, IEnumerable<string> args, int timeoutSeconds = 90) =>
        RunFile("strace", ["-f", "-qq", "-o", "/dev/null", .. straceArgs, DotnetHost(), Repo.GameDll, .. args], null, timeoutSeconds);

    /// <summary>Runs a published game binary the same way.</summary>
    public static Result RunBinary(string binary, IEnumerable<string> args, int timeoutSeconds = 90) => RunFile(binary, args, null, timeoutSeconds);

    private static Result RunFile(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var folders = Isolate(start);
        try
        {
            return Collect(start, environment, timeoutSeconds);
        }
        finally
        {
            Directory.Delete(folders, recursive: true);
        }
    }

    /// <summary>Starts the process (output redirected), collects what it writes, and kills it past the timeout.</summary>
    public static Result Collect(ProcessStartInfo start, IReadOnlyDictionary<string, string?>? environment, int timeoutSeconds)
    {
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s: {string.Join(' ', start.ArgumentList)}");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Points the child's data, log and cache folders into a new temporary folder, which it returns.</summary>
    public static string Isolate(ProcessStartInfo start)
    {
        var root = Directory.CreateTempSubdirectory("escape-room-test-").FullName;
        foreach (var (name, value) in AppPaths.IsolatedEnvironment(root)) start.Environment[name] = value;
        return root;
    }

    /// <summary>The dotnet host running the tests (the SDK says where), else the one on PATH.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
