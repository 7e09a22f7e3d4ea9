using System.Diagnostics;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Hosting;

/// <summary>
/// Opens http and https addresses through the system's opener, the address passed as one
/// argument and never through a shell, so nothing in it can become a command.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly Log _log;

    public SystemLinkOpener(Log log) => _log = log;

    public void Open(string url, Action<string>? failed = null)
    {
        if (!IsWebAddress(url, _log))
        {
            failed?.Invoke("only http and https addresses are opened");
            return;
        }
        var opener = Opener();
        Process? process;
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            process = Process.Start(start);
        }
        catch (Exception e)
        {
            _log.Warn($"Link not opened: {opener} failed for '{url}': {e.Message}");
            failed?.Invoke($"{opener} could not be started");
            return;
        }
        if (process == null)
        {
            failed?.Invoke($"{opener} could not be started");
            return;
        }
        _log.Info($"Opened link {url}");
        // xdg-open reports a missing browser only by its exit code, seconds later at times.
        // explorer's exit code means nothing, so only the others are watched.
        if (failed == null || OperatingSystem.IsWindows())
        {
            process.Dispose();
            return;
        }
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code = process.ExitCode;
            process.Dispose();
            if (code != 0) failed($"{opener} exited with code {code}");
        };
    }

    /// <summary>
    /// The program that hands an address to the browser. On Windows by its full path: a bare name
    /// is looked for in the program's and the working folder before the system's, where anything
    /// called explorer.exe would run instead.
    /// </summary>
    public static string Opener()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
        return OperatingSystem.IsMacOS() ? "/usr/bin/open" : "xdg-open";
    }

    /// <summary>
    /// True for one valid absolute http or https address with a host, written as one piece: no
    /// space, line break or control character anywhere in it (the URI parser would quietly
    /// escape those and take the rest as part of the address). The only links content may hold.
    /// </summary>
    public static bool IsWebAddress(string url)
    {
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || OneLine.NeedsEscape(c)) return false;
        return Uri.IsWellFormedUriString(url, UriKind.Absolute)
            && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }

    /// <summary>IsWebAddress, with a WARN when it is not; every opener refuses the same links.</summary>
    public static bool IsWebAddress(string url, Log? log)
    {
        if (IsWebAddress(url)) return true;
        log?.Warn($"Link not opened: only http and https addresses are allowed ('{OneLine.Escape(url)}')");
        return false;
    }
}

/// <summary>Records links instead of opening them (headless host, tests); refuses what the system opener refuses.</summary>
public sealed class RecordingLinkOpener(Log? log = null) : ILinkOpener
{
    /// <summary>The most links Opened keeps.</summary>
    public const int HistoryLimit = 10_000;

    private readonly Core.BoundedHistory<string> _opened = new(HistoryLimit);

    /// <summary>The last links opened, oldest first (at most HistoryLimit; OnOpened sees every one).</summary>
    public IReadOnlyList<string> Opened => _opened;

    public event Action<string>? OnOpened;

    /// <summary>When set, every link fails with this reason instead of opening (a machine without a browser).</summary>
    public string? FailWith { get; set; }

    public void Open(string url, Action<string>? failed = null)
    {
        if (!SystemLinkOpener.IsWebAddress(url, log))
        {
            failed?.Invoke("only http and https addresses are opened");
            return;
        }
        if (FailWith != null)
        {
            failed?.Invoke(FailWith);
            return;
        }
        _opened.Add(url);
        OnOpened?.Invoke(url);
    }
}
