/*
 * Starts the game on Linux with DISPLAY missing or naming a dead server, and expects a plain
 * message and exit code 2 instead of a crash.
 */
using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

public sealed class NoDisplayTests
{
    [SkippableTheory]
    [InlineData(null)]     // nothing set at all
    [InlineData(":9876")]  // set, but no X server there (raylib would crash the process)
    public void Without_a_usable_display_the_game_says_so_and_exits_2(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variables only decide this on Linux");
        var data = Directory.CreateTempSubdirectory("escape-room-nodisplay-").FullName;
        try
        {
            var run = GameProcess.Run(new[] { "--content", Repo.Content, "--data-dir", data },
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

            Assert.Equal(2, run.ExitCode);
            Assert.Contains("no display found; set DISPLAY or use --headless", run.Stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
