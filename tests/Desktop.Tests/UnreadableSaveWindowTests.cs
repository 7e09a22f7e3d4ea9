/*
 * Runs the real game under strace, which makes opening the save fail, and checks the log, the file
 * and a screenshot. A valid save is written first, so only the injected error makes it unreadable.
 * Each test has its own temporary folder for the save and the picture, deleted by Dispose.
 */
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Desktop.Tests;

/// <summary>A save the system cannot read: the window says on screen that progress is not being saved, and the file stays as it was.</summary>
public sealed class UnreadableSaveWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-unreadable-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Tries strace on a trivial command, since it can be installed and still be refused permission
    /// to trace. A program that cannot be started raises Win32Exception, which counts as no.
    /// </summary>
    private static bool StraceRuns()
    {
        try
        {
            using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("strace", ["-qq", "-o", "/dev/null", "true"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Drained before waiting, so that a full pipe cannot block the child.
            probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableFact]
    public void The_title_shows_a_strip_saying_progress_is_not_saved()
    {
        NeedsDisplay.Check();
        Skip.IfNot(StraceRuns(), "strace cannot run here; install strace to fail a save's read");
        var data = Path.Combine(_dir, "data");
        new FileSaveStore(data, new Log()).Save("boolListKey", new List<bool> { true });
        var save = Path.Combine(data, "SaveFile.sav");
        // Taken before the run, to show afterwards that the game left the file untouched.
        var bytes = File.ReadAllBytes(save);
        var shot = Path.Combine(_dir, "title.png");

        // Every open of the progress file fails with an I/O error.
        var run = GameProcess.RunTraced(["-P", save, "-e", "trace=openat", "-e", "inject=openat:error=EIO"],
            ["--data-dir", data, "--windowed", "540x960", "--screenshot", shot, "--frames", "30"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains($"'{save}' could not be read", run.Stderr);
        Assert.Equal(bytes, File.ReadAllBytes(save));
        var png = Picture.Load(shot);
        // A dark red strip across the top with light text on it.
        var corner = png.At(3, 3);
        Assert.True(corner is { Red: > 60 and < 120, Green: < 50, Blue: < 50 }, $"the top corner is {corner}, not the notice strip");
        // Requiring all three channels above 200 leaves out the red background. At a width of 540,
        // 60 rows hold 32,400 pixels, so the threshold of 300 is just under one percent.
        int light = 0;
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < png.Width; x++)
                if (png.At(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }) light++;
        Assert.True(light > 300, $"only {light} light pixels in the strip: no readable text");
    }
}
