namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>Where the repository's files and the built game are, found from the test assembly.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The game's main assembly, copied next to the tests by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "escape-room.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no EscapeRoom.slnx above {AppContext.BaseDirectory}");
    }
}
