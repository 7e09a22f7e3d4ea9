using System.Diagnostics;

namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>
/// The built game running as a child process while a test works its window; its log lines
/// are collected as they come. Disposing kills it and removes its temporary data, log and cache folders.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly string _cache;
    private readonly List<string> _lines = new();

    public RunningGame(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Repo.GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        _cache = GameProcess.Isolate(start);
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>Everything the game wrote so far, one line each.</summary>
    public string Output
    {
        get { lock (_lines) return string.Join('\n', _lines); }
    }

    /// <summary>Waits until a line containing text was written; false on timeout or when the game ended first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (_lines)
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit(); // the last lines are read in
                lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Waits for the game to end by itself; false on timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_cache, recursive: true);
        }
    }
}
