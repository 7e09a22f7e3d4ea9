/*
 * Runs the game in a child process, has it save a screenshot after a set number of frames, and
 * examines the pixels. One test works out the frame's rectangle with the same viewport calculation
 * the game code offers, then checks the area outside it, its inner edges and its content. The
 * other takes two shots that share a cache folder, and their order matters: the first fills the
 * cache that the second starts from.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Game;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// Opens the real window in a child process, renders a scene past its fade-in and checks the
/// PNG: the 9:16 frame exactly where the aspect keeper puts the viewport, the scene's clear
/// colour around it, real pictures inside.
/// </summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("Title", 540, 960)]
    [InlineData("Title", 1280, 720)]
    [InlineData("Clear", 600, 1300)]
    [InlineData("GameScene", 540, 960)]
    [InlineData("GameScene", 1280, 720)]
    public void Scene_is_drawn_in_the_aspect_keepers_frame_with_the_clear_colour_around_it(string scene, int width, int height)
    {
        NeedsDisplay.Check();
        var sceneFile = Path.Combine(Repo.Content, "scenes", scene + ".yaml");
        // The clear colour is read from this file later, so a missing one is reported here by its
        // path before a window is opened.
        Assert.True(File.Exists(sceneFile), $"{sceneFile} is missing");
        var shot = Path.Combine(_dir, $"{scene}-{width}x{height}.png");

        var run = GameProcess.Run(new[]
        {
            "--content", Repo.Content, "--data-dir", Path.Combine(_dir, "data"), "--scene", scene,
            "--windowed", $"{width}x{height}", "--screenshot", shot, "--frames", "60",
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // An exit code of 0 does not rule out errors that were logged along the way, so the log is
        // searched too.
        Assert.DoesNotContain(" ERROR ", run.Stderr);
        var png = Picture.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        var clear = ClearColour(sceneFile);
        // The result is in fractions of the window, not pixels. At 540 × 960 the window is itself
        // 9:16 and the frame fills it; at 1280 × 720 the frame is 405 pixels wide.
        var r = AspectKeeper.Viewport(new Vector2(90, 160), width, height);
        int x0 = (int)MathF.Round(r.X * width), x1 = (int)MathF.Round((r.X + r.Width) * width);
        // The viewport's Y counts up from the bottom while picture rows count down from the top,
        // so it is flipped. With Y 0.2, height 0.7 and a window 1000 high, the frame runs from row
        // 100 to row 800.
        int y0 = (int)MathF.Round((1 - r.Y - r.Height) * height), y1 = (int)MathF.Round((1 - r.Y) * height);

        // Outside the frame (one pixel of rounding allowed at its edges): the clear colour and nothing else.
        Assert.Equal(0, png.CountOther(0, 0, x0 - 1, height, clear));
        // Where the frame touches the window's edge this range starts past the last column, so the
        // check relies on an empty range counting as 0.
        Assert.Equal(0, png.CountOther(x1 + 1, 0, width, height, clear));
        Assert.Equal(0, png.CountOther(0, 0, width, y0 - 1, clear));
        Assert.Equal(0, png.CountOther(0, y1 + 1, width, height, clear));

        // The frame itself reaches its edges: the rows and columns just inside are drawn on.
        int frameW = x1 - x0, frameH = y1 - y0;
        // These are the second column from the left edge and the second from the right. More than
        // half of each must differ from the clear colour, which fails a picture drawn smaller than
        // its viewport yet tolerates some pixels that happen to match.
        foreach (var x in new[] { x0 + 1, x1 - 2 })
            Assert.True(png.CountOther(x, y0, x + 1, y1, clear) > frameH / 2, $"column {x} inside the frame is mostly clear colour");
        foreach (var y in new[] { y0 + 1, y1 - 2 })
            Assert.True(png.CountOther(x0, y, x1, y + 1, clear) > frameW / 2, $"row {y} inside the frame is mostly clear colour");

        // Pictures, not a flat fill, and the fade-in is over.
        Assert.True(png.DistinctColours(x0, y0, x1, y1) > 100, "the frame holds almost no distinct colours");
        // A frame caught in mid-fade can already hold many colours, so brightness is tested
        // separately.
        Assert.True(png.MeanBrightness(x0, y0, x1, y1) > 25, "the frame is still (nearly) black");
    }

    [SkippableFact]
    public void A_start_from_the_picture_cache_draws_the_same_frame_as_a_start_without_it()
    {
        NeedsDisplay.Check();
        // Points the cache into this test's own folder, so the first run is sure to find it empty.
        var cache = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache") };
        string Shoot(string name)
        {
            var shot = Path.Combine(_dir, name);
            var run = GameProcess.Run(new[]
            {
                "--content", Repo.Content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Title",
                "--windowed", "540x960", "--screenshot", shot, "--frames", "30",
            }, cache);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
            Assert.DoesNotContain(" ERROR ", run.Stderr);
            return shot;
        }

        var cold = Shoot("cold.png");
        // Without entries here the second run would be another cold start, and comparing the two
        // shots would prove nothing.
        var pictures = Directory.GetFiles(Path.Combine(_dir, "cache", "escape-room"), "*.px");
        Assert.NotEmpty(pictures);
        var warm = Shoot("warm.png");

        using var a = SKBitmap.Decode(cold);
        using var b = SKBitmap.Decode(warm);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // Decoded pixels are compared byte for byte with no tolerance, so anything in the title
        // that varied between runs at the same frame would fail this too.
        Assert.True(a.Bytes.AsSpan().SequenceEqual(b.Bytes), "the frame drawn from cached pictures differs from the one drawn from the SVGs");
    }

    private static SKColor ClearColour(string sceneFile)
    {
        // Matches only a key at the very start of a line, with or without quotes, and captures the
        // digits without the #: clear: "#1a2b3c" gives 1a2b3c. A scene with no such line is taken
        // to clear to black.
        var m = Regex.Match(File.ReadAllText(sceneFile), "^clear:\\s*\"?#([0-9a-fA-F]{6})\"?", RegexOptions.Multiline);
        return m.Success ? SKColor.Parse(m.Groups[1].Value) : SKColors.Black;
    }
}
