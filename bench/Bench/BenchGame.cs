using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom.Bench;

/// <summary>The repository's content loaded as the game loads it.</summary>
internal static class BenchGame
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no EscapeRoom.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>The game's setup; synthesised sounds are kept in cacheDir, as the game keeps them in its cache folder.</summary>
    public static ContentBundle Setup(string? cacheDir = null) => GameBootstrap.Load(Content(), cacheDir: cacheDir);

    /// <summary>The window's title, read as the game reads it before its window opens.</summary>
    public static string? Title() => SettingsTitle.Peek(Content());

    private static ContentFolder Content() => new(Path.Combine(RepoRoot(), "content"));
}
