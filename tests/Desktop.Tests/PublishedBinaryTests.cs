using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Desktop;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The Native AOT release as a player runs it: what trimming would break (scripts found by
/// name, bindings, the headless output, the art) shows here. Publishing takes a minute or
/// more, so the binary is made outside `dotnet test`: .ci/run publishes it and names it in
/// ESCAPE_ROOM_PUBLISHED, and so can anyone by hand (see the README).
/// </summary>
public sealed class PublishedBinaryTests
{
    private static string Binary()
    {
        var binary = Environment.GetEnvironmentVariable("ESCAPE_ROOM_PUBLISHED");
        Skip.If(string.IsNullOrEmpty(binary),
            "ESCAPE_ROOM_PUBLISHED is not set: publishing the Native AOT binary is too slow for dotnet test; .ci/run publishes it and sets the variable (see the README)");
        Assert.True(File.Exists(binary), $"ESCAPE_ROOM_PUBLISHED names {binary}, which does not exist");
        return binary!;
    }

    [SkippableFact]
    public void The_release_plays_a_script_on_the_game_scene_and_prints_its_saves()
    {
        var binary = Binary();
        var folder = Directory.CreateTempSubdirectory("escape-room-aot-").FullName;
        try
        {
            var script = Path.Combine(folder, "steps.yaml");
            File.WriteAllText(script, "- tap: Stage/DoorWall/Book\n- wait: 0.5\n- dump: true\n");
            var run = GameProcess.RunBinary(binary, ["--headless", "--script", script, "--scene", "GameScene", "--data-dir", Path.Combine(folder, "data")]);

            Assert.True(run.ExitCode == 0, run.Stderr);
            var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.Contains("\"event\":\"tap\"") && l.Contains("\"hit\":\"Stage/DoorWall/Book\""));
            Assert.Contains(lines, l => l.Contains("\"event\":\"sound\"") && l.Contains("\"clip\":\"Get\""));
            var dump = Assert.Single(lines, l => l.Contains("\"event\":\"dump\""));
            // Values of every kind a save holds, written by the generated JSON code.
            Assert.Contains("\"ChildActiveStates\":{", dump);
            Assert.Contains("\"Stage/DoorWall/Book\":{\"active\":false", dump);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_release_checks_the_content_and_draws_the_title_in_a_window()
    {
        var binary = Binary();
        var check = GameProcess.RunBinary(binary, ["--check"]);
        Assert.True(check.ExitCode == 0, check.Stderr);
        Assert.Contains("content OK", check.Stdout);

        NeedsDisplay.Check();
        var folder = Directory.CreateTempSubdirectory("escape-room-aot-").FullName;
        try
        {
            var png = Path.Combine(folder, "title.png");
            var run = GameProcess.RunBinary(binary, ["--data-dir", Path.Combine(folder, "data"), "--screenshot", png, "--frames", "30"]);
            Skip.If(run.ExitCode == 2 && run.Stderr.Contains(DisplayCheck.NoDisplayMessage), "the display refused a window");
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Contains("Scene 'Title' loaded", run.Stderr);
            Assert.True(new FileInfo(png).Length > 1000, "the screenshot is missing or empty");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
