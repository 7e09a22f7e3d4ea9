using EscapeRoom.Desktop.Tests.Support;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// A steady frame is drawn from the texture that keeps it, and only what shows is drawn: a
/// change after many still frames must reach the screen, and an opaque cover hides what is beneath.
/// </summary>
public sealed class SteadyFrameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-steady-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    // Still for 90 frames, then the coin jumps across (x is from its place); the shot is 54 still frames later.
    [InlineData("x: [[0, -1.5], [1.5, -1.5], [1.6, 1.5]]", 414, 126)]
    // Still on the right, then it fades away: the shot must not keep it.
    [InlineData("x: [[0, 1.5]], alpha: [[0, 1], [1.5, 1], [1.6, 0]]", -1, 414)]
    public void A_change_after_still_frames_is_drawn_and_a_covered_object_is_not(string track, int shownX, int goneX)
    {
        NeedsDisplay.Check();
        var content = ContentCopy.Make(_dir, ("Steady", $$"""
            scene: Steady
            clear: "#000000"
            objects:
              - name: Main Camera
                position: [0, 0, -10]
                camera: { size: 5 }
              - name: Below
                sprite: { art: coin.svg, size: [2, 2] }
              - name: Cover
                sprite: { art: black.svg, size: [6, 10] }
              - name: Mover
                position: [0, 2]
                sprite: { art: coin.svg, size: [1, 1] }
                animator: { entry: Go, clips: { Go: { length: 2, tracks: { {{track}} } } } }
            """));
        var shot = Path.Combine(_dir, "steady.png");

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Steady",
            "--windowed", "540x960", "--screenshot", shot, "--frames", "150",
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var png = Picture.Load(shot);
        // The coin's centre is 2 units (192 px) above the middle; it is 96 px across.
        const int y = 480 - 192;
        if (shownX >= 0) Assert.True(png.CountOther(shownX - 30, y - 30, shownX + 30, y + 30, SKColors.Black) > 1000, "the coin is not where it went");
        Assert.Equal(0, png.CountOther(goneX - 40, y - 40, goneX + 40, y + 40, SKColors.Black));
        Assert.Equal(0, png.CountOther(270 - 90, 480 - 90, 270 + 90, 480 + 90, SKColors.Black));
    }

    [SkippableFact]
    public void A_picture_first_shown_after_the_scene_started_is_drawn()
    {
        NeedsDisplay.Check();
        // Invisible when the scene is prepared, so nothing plans it: it is rasterised the frame it shows.
        var content = ContentCopy.Make(_dir, ("Late", """
            scene: Late
            clear: "#000000"
            objects:
              - name: Main Camera
                position: [0, 0, -10]
                camera: { size: 5 }
              - name: Canvas
                canvas: true
                children:
                  - name: Coin
                    sprite: { art: coin.svg, size: [300, 300] }
                    animator: { entry: Show, clips: { Show: { length: 1.1, tracks: { alpha: [[0, 0], [1, 0], [1.1, 1]] } } } }
            """));
        var shot = Path.Combine(_dir, "late.png");

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Late",
            "--windowed", "540x960", "--screenshot", shot, "--frames", "120",
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var png = Picture.Load(shot);
        // The coin is 180 px across at this size, in the middle.
        Assert.True(png.CountOther(270 - 60, 480 - 60, 270 + 60, 480 + 60, SKColors.Black) > 10000, "the coin shown late is not drawn");
    }
}
