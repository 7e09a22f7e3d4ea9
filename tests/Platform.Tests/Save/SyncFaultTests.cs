using System.Diagnostics;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// The real disk's fsync failing, injected into a child process by strace: an error syncing the
/// temporary file is a failed save (ERROR, temporary removed, old file intact), one syncing the
/// folder after the rename an ERROR that the new state may not last.
/// </summary>
public sealed class SyncFaultTests
{
    public const string FolderVariable = "ESCAPE_ROOM_SAVE_ONCE";
    private const string Name = "SaveFile.sav";

    /// <summary>The child: one save of Stage = 2 into folder, the log on stderr.</summary>
    public static int SaveOnce(string folder)
    {
        var log = new Log();
        log.AddSink(new TextWriterLogSink(Console.Error));
        new FileSaveStore(folder, log).Save("Stage", 2);
        return 0;
    }

    public static TheoryData<int, string, string, int> Cases => new()
    {
        // which fsync of the save fails (1: the temporary file, 2: the folder), errno, the ERROR's words, Stage on disk after
        { 1, "EIO", "Input/output error", 1 },
        { 1, "ENOSPC", "No space left on device", 1 },
        { 1, "EDQUOT", "quota exceeded", 1 },
        { 2, "EIO", "may not survive a power cut", 2 },
    };

    [StraceTheory]
    [MemberData(nameof(Cases))]
    public void A_failing_fsync_is_never_ignored(int fsyncCall, string errno, string words, int stageAfter)
    {
        using var dir = new TempFolder();
        new FileSaveStore(dir.Path, new Log()).Save("Stage", 1);
        var before = File.ReadAllBytes(dir.File(Name));

        var (code, stderr) = RunChild(dir.Path, $"fsync:error={errno}:when={fsyncCall}");

        Assert.True(code == 0, stderr);
        var error = stderr.Split('\n').FirstOrDefault(l => l.Contains(" ERROR ") && l.Contains(dir.File(Name)));
        Assert.True(error != null, $"no ERROR naming the file: {stderr}");
        Assert.Contains(words, error, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(dir.Names(), n => n.Contains(".tmp-"));
        Assert.Equal(stageAfter, new FileSaveStore(dir.Path, new Log()).Load<int>("Stage"));
        if (stageAfter == 1) Assert.Equal(before, File.ReadAllBytes(dir.File(Name)));
    }

    [StraceTheory]
    [InlineData("flock")]
    public void A_save_takes_no_lock_whose_errors_would_go_unseen(string call)
    {
        using var dir = new TempFolder();
        var trace = dir.File("trace.txt");

        var (code, stderr) = StraceChild.SaveOnce(dir.Path, "-o", trace, "-e", $"trace={call}");

        Assert.True(code == 0, stderr);
        Assert.Equal(2, new FileSaveStore(dir.Path, new Log()).Load<int>("Stage"));
        Assert.DoesNotContain(call + "(", File.ReadAllText(trace));
    }

    private static (int Code, string Stderr) RunChild(string folder, string inject) =>
        StraceChild.SaveOnce(folder, "-e", "trace=fsync", "-e", $"inject={inject}");
}

/// <summary>The test assembly as a child process that opens a store on a folder and saves once, under strace with the arguments given.</summary>
internal static class StraceChild
{
    public static (int Code, string Stderr) SaveOnce(string folder, params string[] straceArgs)
    {
        var start = new ProcessStartInfo("strace", ["-f", "-qq", "-o", "/dev/null", .. straceArgs,
            SaveCrashTests.DotnetHost(), typeof(SyncFaultTests).Assembly.Location])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[SyncFaultTests.FolderVariable] = folder;
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(60_000)) { child.Kill(true); throw new TimeoutException("the child did not finish"); }
        return (child.ExitCode, stderr.Result);
    }
}

/// <summary>A theory that injects faults with strace: needs Linux, strace and the right to trace; skipped with the reason elsewhere.</summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<string?> Reason = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "fault injection with strace needs Linux";
        var probe = Mount.Run("strace", "-qq", "-o", "/dev/null", "true");
        return probe.Ok ? null : $"strace cannot run here ({probe.Text}); install strace to inject disk errors";
    });

    public StraceTheoryAttribute()
    {
        if (Reason.Value is { } why) Skip = why;
    }
}
