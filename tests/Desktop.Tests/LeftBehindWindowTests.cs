using System.Globalization;
using EscapeRoom.Desktop.Tests.Support;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The atlas page of a view left behind is freed, and its pictures are drawn right when the view returns.</summary>
public sealed class LeftBehindWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-left-behind-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    // The camera goes far away for 3 s and comes back; the shot is 1.4 s after its return.
    [InlineData("[[0, 0], [0.5, 0], [0.6, 100], [3.5, 100], [3.6, 0]]", true)]
    // Never away: nothing is freed.
    [InlineData("[[0, 0]]", false)]
    public void A_view_left_behind_lets_go_of_its_page_and_is_drawn_whole_on_return(string cameraX, bool freed)
    {
        var stderr = BackAtTheCoin(cameraX, """

              - name: Far
                position: [100, 0]
                sprite: { art: black.svg, size: [1, 1] }
            """, frames: 300);
        Assert.Equal(freed, stderr.Contains("Pictures not drawn for a while let go", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Views_passed_quickly_let_go_of_their_pages_once_more_than_the_held_screens_are_held_and_come_back_whole()
    {
        // Twelve full-screen backdrops far apart, each seen for 0.1 s (well under the 1.5 s after
        // which a view left behind goes), then back to the coin; each backdrop is its own page.
        const int spots = 12;
        var track = "[[0, 0], " + string.Join(", ", Enumerable.Range(0, spots + 1).SelectMany(i => new[] { $"[{0.5 + i * 0.1:0.00}, {i * 100}]", $"[{0.59 + i * 0.1:0.00}, {i * 100}]" }))
            + $", [{0.6 + spots * 0.1:0.00}, 0]]";
        var backdrops = string.Concat(Enumerable.Range(1, spots).Select(i => $$"""

              - name: Far{{i}}
                position: [{{i * 100}}, 0]
                sprite: { art: black.svg, size: [{{5.625 - i * 0.05:0.000}}, 10] }
            """));
        var stderr = BackAtTheCoin(track, backdrops, frames: 200);
        Assert.Contains("Pictures held past 8 screens let go", stderr, StringComparison.Ordinal);
    }

    // A coin at the middle, the camera moved along x by the track and the objects added; the
    // run's standard error, once the last frame's shot shows the coin drawn whole.
    private string BackAtTheCoin(string cameraX, string objects, int frames)
    {
        NeedsDisplay.Check();
        var content = ContentCopy.Make(_dir, ("Away", $$"""
            scene: Away
            clear: "#000000"
            objects:
              - name: Main Camera
                position: [0, 0, -10]
                camera: { size: 5 }
                animator: { entry: Go, clips: { Go: { length: 4, tracks: { x: {{cameraX}} } } } }
              - name: Coin
                sprite: { art: coin.svg, size: [3, 3] }
            """ + objects));
        var shot = Path.Combine(_dir, "back.png");

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Away",
            "--windowed", "540x960", "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log-level", "info",
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var png = Picture.Load(shot);
        // The coin is 288 px across, in the middle: drawn whole, nothing of another picture in its place.
        Assert.True(png.CountOther(270 - 100, 480 - 100, 270 + 100, 480 + 100, SKColors.Black) > 30000, "the coin is not drawn where it was");
        Assert.Equal(0, png.CountOther(0, 0, 100, 100, SKColors.Black));
        return run.Stderr;
    }
}
