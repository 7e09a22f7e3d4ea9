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

    public static GameSetup Setup()
    {
        var content = Content();
        return GameBootstrap.Load(content);
    }

    /// <summary>The window's title, read as the game reads it before its window opens.</summary>
    public static string? Title() => SettingsTitle.Peek(Content());

    private static ContentFolder Content() => new(Path.Combine(RepoRoot(), "content"));
}
