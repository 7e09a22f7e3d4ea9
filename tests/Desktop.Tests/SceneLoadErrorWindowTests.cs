using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>In the window, a scene that cannot be loaded is an error the player can read over the scene the game stays on.</summary>
public sealed class SceneLoadErrorWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-load-error-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_broken_scene_reached_in_play_shows_its_error_in_light_text_over_a_darkened_scene()
    {
        NeedsDisplay.Check();
        var content = ContentCopy.Make(_dir, ("Jump", ContentCopy.Fixture("Jump")),
            ("GameScene", "scene: GameScene\nobjects: [ { name: X, wobble: 1 } ]\n"));
        var shot = Path.Combine(_dir, "error.png");

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Jump",
            "--windowed", "540x960", "--screenshot", shot, "--frames", "30",
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("Scene 'GameScene' could not be loaded", run.Stderr);
        var png = Picture.Load(shot);
        // The scene's blue shows through darkened, and light text stands on it.
        var behind = png.At(5, 5);
        Assert.True(behind.Blue is > 20 and < 100 && behind.Red < 40, $"the corner is {behind}, not the darkened scene");
        int light = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                if (png.At(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }) light++;
        Assert.True(light > 2000, $"only {light} light pixels: no readable text");
        // Nothing is cut at the right edge: the long file path wraps.
        int edge = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = png.Width - 4; x < png.Width; x++)
                if (png.At(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }) edge++;
        Assert.Equal(0, edge);
    }
}
