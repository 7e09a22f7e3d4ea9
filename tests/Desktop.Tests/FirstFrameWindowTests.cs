using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The very first frame of a first start, with nothing cached, is the whole title (faint under
/// the fade-in): pixel for pixel the first frame of the next start, which draws from the cache.
/// </summary>
public sealed class FirstFrameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-first-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_first_frame_on_an_empty_cache_is_the_first_frame_of_a_warm_start()
    {
        NeedsDisplay.Check();
        var cache = Path.Combine(_dir, "cache");
        string Shot(string name)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var run = GameProcess.Run(["--content", Repo.Content, "--data-dir", Path.Combine(_dir, "data"), "--windowed", "540x960", "--screenshot", shot, "--frames", "1"],
                new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
            return shot;
        }

        var cold = Picture.Load(Shot("cold"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(cache, "escape-room"), "*.px"));
        var warm = Picture.Load(Shot("warm"));

        Assert.Equal((540, 960), (cold.Width, cold.Height));
        int differ = 0;
        for (int y = 0; y < cold.Height; y++)
            for (int x = 0; x < cold.Width; x++)
                if (!Picture.Same(cold.At(x, y), warm.At(x, y))) differ++;
        Assert.True(differ == 0, $"{differ} pixels of the cold start's first frame differ from the warm start's");
        // Not two empty frames alike: the backdrop, cards, buttons and words show through the fade.
        Assert.True(warm.DistinctColours(0, 0, 540, 960) > 20, $"the first frame has {warm.DistinctColours(0, 0, 540, 960)} colours");
    }
}
