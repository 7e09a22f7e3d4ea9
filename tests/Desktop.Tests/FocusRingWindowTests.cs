using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The focus ring in the real window: over what takes taps, under the caption strip drawn after it all.</summary>
public sealed class FocusRingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-ring-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_caption_strip_is_drawn_over_the_focus_ring()
    {
        NeedsDisplay.Check();
        // The shipped room with its caption strip moved down over the upper half of the menu
        // button (centre 370, 720; 120 units square), which Tab focuses first; the strip shows the
        // refusal of the door's keypad cover (in the lock's close-up), whatever the captions switch says.
        var content = ContentCopy.Make(_dir);
        ContentCopy.Edit(content, "prefabs/captions.yaml", "  position: [-70, 745]\n", "  position: [370, 765]\n");
        var script = Path.Combine(_dir, "ring.yaml");
        File.WriteAllText(script, "- wait: 1\n- tap: Stage/DoorWall/LockPanel\n- wait: 1\n- tap: Stage/DoorWall/KeypadCover\n- key: Tab\n");
        var shot = Path.Combine(_dir, "ring.png");
        var run = GameProcess.Run(new[] { "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--windowed", "540x960", "--scene", "GameScene", "--script", script, "--screenshot", shot });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");

        // At 540 x 960 a canvas unit is 0.6 px: the strip covers y < 48 px from x = 276 px, the button 456..528 by 12..84.
        var png = Picture.Load(shot);
        var lamp = Platform.Desktop.Drawing.FocusRing.Lamp;
        var colour = new SkiaSharp.SKColor(lamp.R, lamp.G, lamp.B);
        Assert.True(png.CountLight(280, 0, 540, 46) > 50, "no caption on the strip");
        Assert.Equal(0, png.Count(280, 0, 540, 46, colour));
        int lit = png.Count(280, 50, 540, 110, colour);
        Assert.True(lit > 100, $"only {lit} pixels of the ring below the strip");
    }
}
