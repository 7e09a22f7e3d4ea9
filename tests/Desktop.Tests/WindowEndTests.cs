using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// A window run ends at once when it is over (past the native libraries' teardown), and only
/// once nothing worth keeping is in flight: the saves, the log and the picture cache are whole.
/// </summary>
public sealed class WindowEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-end-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void Ending_while_pictures_are_made_in_the_background_keeps_the_save_the_log_and_whole_cache_entries()
    {
        NeedsDisplay.Check();
        var data = Path.Combine(_dir, "data");
        var cache = Path.Combine(_dir, "cache");
        // A game in progress: the door wall's Book taken.
        var steps = Path.Combine(_dir, "steps.yaml");
        File.WriteAllText(steps, "- tap: Stage/DoorWall/Book\n- tap: Canvas/UI/ItemBox/Book/Detail/Back\n");
        var played = GameProcess.Run(new[] { "--headless", "--scene", "GameScene", "--data-dir", data, "--script", steps });
        Assert.True(played.ExitCode == 0, played.Stderr);
        var save = File.ReadAllBytes(Path.Combine(data, "SaveFile.sav"));

        // A cold cache: the first frames leave the other pictures being made and written behind them.
        var run = GameProcess.Run(new[] { "--scene", "GameScene", "--data-dir", data, "--windowed", "554x985", "--frames", "10" },
            new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "SaveFile.sav")));
        Assert.Contains("Scene 'GameScene' loaded", File.ReadAllText(Path.Combine(data, "escape-room.log")), StringComparison.Ordinal);
        var files = Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : [];
        Assert.NotEmpty(files);
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
