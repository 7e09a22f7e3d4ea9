/*
 * Runs the game as a separate process, takes a screenshot after a set number of frames, and looks
 * for the house ads by counting pixels near known colours. Shoot makes the picture, Frame works
 * out where the game's frame lies in the window, and HouseAdLayout gives the places where the
 * strip and close button are expected. Count then compares regions inside and outside those
 * places.
 */
using System.Numerics;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Game;
using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Core;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The house ads in the real window: the banner strip inside the frame, and the full-frame card over the game.</summary>
public sealed class HouseAdScreenshotTests : IDisposable
{
    // Colours of the house art: the banner's teal, the card clock's cream face.
    private static readonly SKColor Teal = SKColor.Parse("1f6f78");
    private static readonly SKColor Cream = SKColor.Parse("f3e7c9");

    // No sound device: the game scene's music would play into the sink the audio test listens to.
    private static readonly Dictionary<string, string?> Silent = new() { ["PULSE_SERVER"] = "unix:/nonexistent/escape-room-test", ["ALSA_CONFIG_PATH"] = "/nonexistent" };

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder for shots, saved
    /// data and edited content.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Picture Shoot(string content, int width, int height, int frames)
    {
        var shot = Path.Combine(_dir, $"shot-{width}x{height}-{frames}.png");
        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "GameScene",
            "--windowed", $"{width}x{height}", "--screenshot", shot, "--frames", frames.ToString(),
        }, Silent);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // A run can log an error and still exit with 0, so the log is checked as well.
        Assert.DoesNotContain(" ERROR ", run.Stderr);
        return Picture.Load(shot);
    }

    private static RectF Frame(int width, int height)
    {
        var r = AspectKeeper.Viewport(new Vector2(90, 160), width, height);
        // The viewport is in fractions of the window with y measured up from the bottom, while
        // pictures count down from the top. A viewport with Y 0 and Height 0.5 in a 960 px window
        // therefore starts at pixel row 480.
        return new RectF(r.X * width, (1 - r.Y - r.Height) * height, r.Width * width, r.Height * height);
    }

    /// <summary>
    /// Sums the three channel differences and ignores alpha. Differences of 9, 9 and 10 make 28 and
    /// match; 10, 10 and 10 make 30 and do not.
    /// </summary>
    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 30;

    /// <summary>
    /// Counts matching pixels after trimming inset from each side. Parts of the region outside the
    /// picture are passed over, and an empty or negative region counts 0.
    /// </summary>
    private static int Count(Picture png, RectF r, SKColor colour, int inset = 0)
    {
        int n = 0;
        for (int y = (int)r.Y + inset; y < (int)(r.Y + r.Height) - inset; y++)
            for (int x = (int)r.X + inset; x < (int)(r.X + r.Width) - inset; x++)
                if (x >= 0 && y >= 0 && x < png.Width && y < png.Height && Near(png.At(x, y), colour)) n++;
        return n;
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_banner_is_a_468_by_60_strip_at_the_bottom_of_the_frame(int width, int height)
    {
        NeedsDisplay.Check();
        var png = Shoot(Repo.Content, width, height, 60);
        var frame = Frame(width, height);
        var strip = HouseAdLayout.Banner(frame, AdSize.FullBanner, AdPosition.Bottom);
        Assert.Equal(468f / 60f, strip.Width / strip.Height, 3);
        Assert.Equal(frame.Y + frame.Height, strip.Y + strip.Height, 1);

        // Mostly teal inside the strip; none of it above the strip or beside it.
        float area = (strip.Width - 6) * (strip.Height - 6);
        // A strip of 468 by 60 px leaves 462 by 54, or 24,948 pixels, inside the inset, and more
        // than 9,979 must be teal; the rest is left for the other art.
        Assert.True(Count(png, strip, Teal, inset: 3) > area * 0.4, "the banner strip is not drawn where it belongs");
        // Stops 2 px short of the strip so that blended edge pixels are not taken for stray teal.
        var above = new RectF(frame.X, frame.Y, frame.Width, strip.Y - frame.Y - 2);
        Assert.Equal(0, Count(png, above, Teal));
        Assert.Equal(0, Count(png, new RectF(0, 0, strip.X - 2, height), Teal));
        Assert.Equal(0, Count(png, new RectF(strip.X + strip.Width + 2, 0, width, height), Teal));
    }

    [SkippableFact]
    public void An_interstitial_is_a_card_over_the_whole_frame_with_its_countdown()
    {
        NeedsDisplay.Check();
        // The shipped content, with the game scene showing its interstitial 1.5 s in (once the loads are in).
        var content = ContentCopy.Make(_dir);
        // Adds a clip whose event calls InterStitial at 1.5 s, so the ad appears without any
        // input.
        ContentCopy.Edit(content, "scenes/GameScene.yaml", "  - name: Adverts\n    scripts:",
            "  - name: Adverts\n    animator: { entry: Cue, clips: { Cue: { length: 2, events: [[1.5, InterStitial]] } } }\n    scripts:");

        // At 1/60 s a frame the event falls at frame 90, leaving about 20 frames for the card to
        // be up.
        var png = Shoot(content, 540, 960, 110);
        var frame = Frame(540, 960);
        var strip = HouseAdLayout.Banner(frame, AdSize.FullBanner, AdPosition.Bottom);
        Assert.Equal(0, Count(png, strip, Teal));     // the card covers the banner
        // A small patch inside the clock face, placed by fractions of the frame: for 540 by 960 it
        // is 27 by 28.8 px starting at (189, 316.8).
        var face = new RectF(frame.X + frame.Width * 0.35f, frame.Y + frame.Height * 0.33f, frame.Width * 0.05f, frame.Height * 0.03f);
        Assert.True(Count(png, face, Cream) > face.Width * face.Height * 0.8, "no clock face where the card has it");
        var close = HouseAdLayout.CloseButton(frame);
        // A plain patch of card would have few colours; the countdown's smoothed edges bring many
        // shades.
        Assert.True(png.DistinctColours((int)close.X, (int)close.Y, (int)(close.X + close.Width), (int)(close.Y + close.Height)) > 20, "no countdown in the corner");
    }
}
