using System.Buffers.Binary;
using System.IO.Hashing;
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
        // A write still going past the grace may leave its temporary file (the cache trims those);
        // what must never be is a picture or sound entry under its own name that is not whole.
        var files = Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : [];
        var entries = files.Where(f => f.EndsWith(".px", StringComparison.Ordinal) || f.EndsWith(".pcm", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, AssertWhole);
    }

    // An entry: a 32-byte header (its payload's length at 16, the payload's XxHash64 at 24), then the payload.
    private static void AssertWhole(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length >= 32, $"{path}: {bytes.Length} bytes, shorter than a header");
        long length = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(16));
        Assert.True(bytes.Length == 32 + length, $"{path}: {bytes.Length} bytes, the header says {32 + length}");
        Assert.True(BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(24)) == XxHash64.HashToUInt64(bytes.AsSpan(32)), $"{path}: the payload's checksum does not match");
    }
}
