using System.Diagnostics;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>Runs xdotool, which sends X input the way a user's mouse would.</summary>
public static class Xdotool
{
    public static bool Installed =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Runs one xdotool command line; returns its exit code and standard output.</summary>
    public static (int ExitCode, string Stdout) Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within 30 s");
        }
        return (process.ExitCode, stdout.Result);
    }

    /// <summary>The first window the process with this id shows, polled until timeout; null if none came.</summary>
    public static string? WaitForWindowOf(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var (code, stdout) = Run("search", "--onlyvisible", "--pid", pid.ToString());
            var first = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && first != null) return first;
            Thread.Sleep(250);
        }
        return null;
    }
}
