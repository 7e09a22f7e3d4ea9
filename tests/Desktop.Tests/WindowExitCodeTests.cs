using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The window's failures exit with the codes every mode uses (README): 2 when the run cannot do its job.</summary>
public sealed class WindowExitCodeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("Broken", "could not be loaded")]                     // was 1 in the window, 2 headless
    [InlineData("Title", "Screenshot could not be written")]          // was 1
    public void A_run_that_cannot_do_its_job_exits_2(string scene, string message)
    {
        NeedsDisplay.Check();
        var content = ContentCopy.Make(_dir, ("Broken", "scene: Broken\nobjects: [ { name: X, wobble: 1 } ]\n"));
        // A folder where the screenshot's file should be: it cannot be written.
        var shot = Path.Combine(_dir, "shot.png");
        if (scene == "Title") Directory.CreateDirectory(shot);

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", scene,
            "--windowed", "540x960", "--screenshot", shot, "--frames", "2",
        });

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains(message, run.Stderr);
    }

    [SkippableFact]
    public void A_data_folder_that_cannot_be_made_is_named_and_exits_2_though_the_window_opened_first()
    {
        NeedsDisplay.Check();
        // Made while the window opens: below a plain file, the folder cannot be made.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var data = Path.Combine(file, "data");

        var run = GameProcess.Run(new[] { "--content", Repo.Content, "--data-dir", data, "--windowed", "540x960", "--frames", "1" });

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains($"escape-room: data folder '{data}' cannot be made", run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
    }
}
