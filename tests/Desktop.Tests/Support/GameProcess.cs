using System.Diagnostics;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// Runs the built game as a child process (raylib allows one window per process), with a
/// picture cache of its own in a temporary folder unless the caller names XDG_CACHE_HOME:
/// the user's real cache must not change what a test sees.
/// </summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Repo.GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var cache = Directory.CreateTempSubdirectory("escape-room-test-cache-").FullName;
        start.Environment["XDG_CACHE_HOME"] = cache;
        try
        {
            return Run(start, environment, timeoutSeconds);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    private static Result Run(ProcessStartInfo start, IReadOnlyDictionary<string, string?>? environment, int timeoutSeconds)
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

    /// <summary>The dotnet host running the tests (the SDK says where), else the one on PATH.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
