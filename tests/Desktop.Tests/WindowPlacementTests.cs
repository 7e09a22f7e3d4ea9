/*
 * Tests window placement at two levels. The fit, restore and read rules are called directly with a
 * log kept in memory, so the returned value and the warning are checked together. The remaining
 * tests start the whole game on a data folder and judge it by what it leaves behind: the window
 * file, the log lines and the size of a screenshot. In those runs the data folder is what links
 * one start to the next, so a process has to end before its window file is read or used again.
 */
using System.Diagnostics;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Desktop.Window;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The first window fits the screen it opens on, and the next start finds the window where the player left it.</summary>
[Collection(nameof(WindowInputCollection))]
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each row of a theory, so a window file written
    /// by one case is never seen by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rows fix the order of rounding: height is cut to a whole number first, and width is
    /// taken from that. For 1366 × 741, nine tenths of 741 is 666.9, so 666, and 666 × 9 / 16 is
    /// 374.6, so 374; from the uncut 666.9 the width would be 375.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1366, 768, 388, 691)]     // the 540 × 960 default put Start off this screen
    [InlineData(0, 27, 1366, 741, 374, 666)]    // a top panel takes its share
    [InlineData(0, 0, 1920, 1080, 546, 972)]
    [InlineData(0, 0, 800, 2000, 720, 1280)]    // a portrait screen: the width decides
    [InlineData(1920, 0, 2560, 1440, 729, 1296)]
    public void The_first_window_is_the_largest_portrait_size_within_nine_tenths_of_the_work_area(int x, int y, int w, int h, int width, int height)
    {
        var area = new PixelRect(x, y, w, h);
        var fit = WindowFit.First(area);
        Assert.Equal((width, height), (fit.Width, fit.Height));
        // Only containment is required of the place, not an exact position. The row starting at x
        // = 1920 fails any fit that forgets the area's own origin, since a window placed from 0
        // would lie left of it.
        Assert.True(fit.X >= x && fit.Y >= y && fit.X + fit.Width <= x + w && fit.Y + fit.Height <= y + h, $"{fit} is not inside {area}");
    }

    // A remembered window the work area (0, 0, 1920 × 1080) can't reach: the sums of place and
    // size once wrapped round in 32 bits and put the window off screen with no word in the log.
    [Theory]
    [InlineData(10, 20, 600, 800, true)]
    [InlineData(-500, 20, 600, 800, true)]                      // 100 pixels still on screen to grab
    [InlineData(int.MaxValue, 20, 600, 800, false)]
    [InlineData(int.MaxValue - 100, 20, 600, 800, false)]
    [InlineData(int.MaxValue - 599, 0, 600, 800, false)]
    [InlineData(int.MinValue, 20, 600, 800, false)]
    [InlineData(10, int.MaxValue, 600, 800, false)]
    [InlineData(10, int.MaxValue - 799, 600, 800, false)]
    [InlineData(10, int.MinValue, 600, 800, false)]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, false)]
    [InlineData(10, 20, int.MaxValue, int.MaxValue, false)]
    [InlineData(-2000, 20, int.MaxValue, 800, false)]
    [InlineData(10, 20, -600, -800, false)]
    [InlineData(10, 20, int.MinValue, int.MinValue, false)]
    [InlineData(1000, 20, -600, 800, false)]
    public void A_remembered_window_off_the_work_area_falls_back_to_the_first_place_with_a_warning(int x, int y, int width, int height, bool kept)
    {
        // The rows sit on the edges of 32-bit sums: int.MaxValue - 599 plus a width of 600 is one
        // more than int.MaxValue, while -500 plus 600 leaves 100 pixels inside the area. Huge or
        // negative sizes are refused even where the place itself is fine.
        var area = new PixelRect(0, 0, 1920, 1080);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var rect = WindowFit.Restore(new WindowState(x, y, width, height, false), area, log);

        Assert.Equal(kept ? new PixelRect(x, y, width, height) : WindowFit.First(area), rect);
        // Exactly one warning is wanted for a refused window, so a repeated one fails as well, and
        // none of this kind for a window that is kept.
        Assert.Equal(kept ? 0 : 1, sink.Entries.Count(e => e.Level == LogLevel.Warn && e.Message.Contains(WindowState.FileName) && e.Message.Contains("off the screen")));
    }

    [SkippableTheory]
    [InlineData("{\"X\":10,\"Y\":20,\"Width\":600,\"Height\":800,\"Fullscreen\":true}", true)]
    [InlineData("{\"X\":10,\"Y\":20,\"Width\":0,\"Height\":800,\"Fullscreen\":false}", false)]
    [InlineData("{\"X\":10,\"Y\":20,\"Width\":600,\"Height\":99999,\"Fullscreen\":false}", false)]
    [InlineData("{\"X\":10", false)]
    [InlineData("\u0000\u0001binary", false)]
    [InlineData("fifo", false)]   // a named pipe under the name must not hang the start
    public void A_remembered_window_is_read_back_and_a_damaged_one_is_ignored_with_a_warning(string text, bool valid)
    {
        var file = Path.Combine(_dir, WindowState.FileName);
        if (text == "fifo")
        {
            // Skips this row alone; the rows with plain text still run on Windows.
            Skip.If(OperatingSystem.IsWindows(), "no FIFOs on Windows");
            using var mkfifo = Process.Start("mkfifo", new[] { file })!;
            // The pipe has to exist before the read below, or the row would only test a missing
            // file.
            mkfifo.WaitForExit();
        }
        else File.WriteAllText(file, text);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Nothing ever writes to the pipe, so a plain blocking open for reading would wait here
        // without end.
        var state = WindowState.Read(_dir, log);
        Assert.Equal(valid, state != null);
        // Checks both directions: a damaged file must be named in a warning, and a sound one must
        // not cause any warning that names it.
        Assert.Equal(!valid, sink.Entries.Any(e => e.Level == LogLevel.Warn && e.Message.Contains(WindowState.FileName)));
        // The expected values are those of the one valid row, so a further valid row with other
        // numbers would need its own expectation. The comparison is with a separately built object
        // and relies on equality by value.
        if (state != null) Assert.Equal(new WindowState(10, 20, 600, 800, true), state);
    }

    [SkippableFact]
    public void The_window_opens_at_the_size_it_had_when_the_game_last_closed()
    {
        NeedsDisplay.Check();
        var data = Path.Combine(_dir, "data");
        using (var game = new RunningGame(new[] { "--content", Repo.Content, "--data-dir", data, "--scene", "Title", "--windowed", "600x800" }))
        {
            // The signal goes out only once the scene is reported as loaded, so the game is
            // stopped while running and not halfway through its start.
            Assert.True(game.WaitForLine("Scene 'Title' loaded", TimeSpan.FromSeconds(90)), game.Output);
            using var term = Process.Start("kill", new[] { "-TERM", game.Id.ToString() })!;
            term.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
        }
        // Read after the process has ended, because the place is that of the last close.
        var saved = File.ReadAllText(Path.Combine(data, WindowState.FileName));
        // X and Y are left out of the match, as the window system has a say in where the window
        // lands.
        Assert.Contains("\"Width\":600,\"Height\":800,\"Fullscreen\":false", saved);
        // The mode must be exactly owner read and write, with no bits for group or others. Asking
        // for a Unix mode on Windows throws, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, WindowState.FileName)));

        var shot = Path.Combine(_dir, "again.png");
        // No --windowed here: the size can come only from the file the first run left. 600 × 800
        // is 3:4, so the 9:16 first fit could not produce it by chance.
        var run = GameProcess.Run(new[] { "--content", Repo.Content, "--data-dir", data, "--scene", "Title", "--screenshot", shot, "--frames", "2" });
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = Picture.Load(shot);
        Assert.Equal((600, 800), (png.Width, png.Height));
    }

    [SkippableFact]
    public void A_timing_run_leaves_no_window_file_behind()
    {
        NeedsDisplay.Check();
        var data = Path.Combine(_dir, "timed");
        var run = GameProcess.Run(new[] { "--content", Repo.Content, "--data-dir", data, "--scene", "Title", "--windowed", "600x800", "--frames", "1" });
        // Checked first, because a run that failed early would leave no file either and the next
        // line would pass for the wrong reason.
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.False(File.Exists(Path.Combine(data, WindowState.FileName)), "a --frames run wrote the window's place");
    }

    [SkippableFact]
    public void A_window_remembered_near_int_MaxValue_opens_fitted_to_the_screen_with_a_warning()
    {
        NeedsDisplay.Check();
        var data = Path.Combine(_dir, "hostile");
        Directory.CreateDirectory(data);
        // X is 2147483547, and adding the width of 600 goes 500 past int.MaxValue. The doubled
        // braces are literal ones inside the interpolated string.
        File.WriteAllText(Path.Combine(data, WindowState.FileName), $"{{\"X\":{int.MaxValue - 100},\"Y\":20,\"Width\":600,\"Height\":800,\"Fullscreen\":false}}");
        var shot = Path.Combine(_dir, "fitted.png");
        var run = GameProcess.Run(new[] { "--content", Repo.Content, "--data-dir", data, "--scene", "Title", "--screenshot", shot, "--frames", "2" });
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains(run.Stderr.Split('\n'), l => l.Contains(" WARN ") && l.Contains(WindowState.FileName) && l.Contains("off the screen"));
        var png = Picture.Load(shot);
        // The fitted size depends on the screen, so the test only rules out the remembered one.
        Assert.NotEqual((600, 800), (png.Width, png.Height));
    }
}
