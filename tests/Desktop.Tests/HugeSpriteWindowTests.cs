/*
 * Runs the real game in a child process on a scene with one wall sprite up to 1000 units a side,
 * then reads the screenshot it leaves. Scene, saves and picture live in a temporary folder that
 * Dispose removes, and the picture is loaded only after the exit code and the error log have
 * passed.
 */
using EscapeRoom.Desktop.Tests.Support;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>A picture far larger than the screen is rasterised at a size the device takes, not allocated whole.</summary>
public sealed class HugeSpriteWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-huge-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData(1000, 1000)]   // the largest side --check allows: 96,000 pixels at this window's scale
    [InlineData(1000, 0.5)]
    public void A_sprite_at_the_largest_size_check_allows_is_drawn_without_running_out_of_memory(double w, double h)
    {
        NeedsDisplay.Check();
        // With $$ only doubled braces are filled in, so the single braces of the YAML stay as they
        // are.
        var content = ContentCopy.Make(_dir, ("Huge", $$"""
            scene: Huge
            clear: "#000000"
            objects:
              - name: Main Camera
                position: [0, 0, -10]
                camera: { size: 5 }
              - name: Wall
                sprite: { art: wall_door.svg, size: [{{w}}, {{h}}] }
            """));
        var shot = Path.Combine(_dir, "huge.png");

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Huge",
            "--windowed", "540x960", "--screenshot", shot, "--frames", "5",
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain(" ERROR ", run.Stderr);
        var png = Picture.Load(shot);
        // The scene clears to black, so a pixel of another colour must come from the sprite.
        Assert.True(png.CountOther(0, 0, png.Width, png.Height, SKColors.Black) > 1000, "the sprite was not drawn");
    }
}
