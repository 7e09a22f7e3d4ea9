using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// A click whose press and release reach the game within one frame (a touchpad tap, a quick
/// click) sent to the real window by xdotool: raylib alone never reports it.
/// </summary>
[Collection(nameof(WindowInputCollection))]
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-click-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_click_shorter_than_a_frame_on_Start_takes_the_title_to_the_game_scene()
    {
        NeedsDisplay.Check();
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: xdotool sends X input only");
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (apt-get install xdotool); it sends the quick click");
        var timeout = TimeSpan.FromSeconds(90);

        using var game = new RunningGame(new[]
        {
            "--content", Repo.Content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Title", "--windowed", "540x960",
        });
        // The listener opens on the first frame; a click before it would not be a test of it.
        bool listening = game.WaitForLine("Quick clicks are read from XInput2", timeout);
        Skip.If(!listening && game.Output.Contains("No XInput"), $"this X server has no XInput 2.1:\n{game.Output}");
        Assert.True(listening, $"the game did not start listening to raw button events:\n{game.Output}");
        Assert.Contains("Scene 'Title' loaded", game.Output);
        var window = Xdotool.WaitForWindowOf(game.Id, timeout);
        Assert.True(window != null, $"no window of the game appeared:\n{game.Output}");

        // Start's centre as the title draws it in a 540×960 window; xdotool's click is a press
        // and release microseconds apart.
        var click = Xdotool.Run("windowraise", window!, "windowfocus", window!, "mousemove", "--window", window!, "270", "390", "click", "1");
        Assert.True(click.ExitCode == 0, $"xdotool failed with exit {click.ExitCode}");

        Assert.True(game.WaitForLine("Scene 'GameScene' loaded", timeout), $"the quick click on Start was lost:\n{game.Output}");
    }
}
