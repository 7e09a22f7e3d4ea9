using EscapeRoom.Platform.Content;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// The content folders tests play: the shipped content with the scenes of
/// tests/Game.Tests/Fixtures beside its own, built once and shared, or a copy of it with
/// scenes written by one test.
/// </summary>
internal static class TestContent
{
    private static readonly Lazy<string> Repo = new(FindRepo);
    private static readonly Lazy<ContentFolder> SharedFolder = new(BuildShared);

    public static string RepoRoot => Repo.Value;

    /// <summary>content/ of the repository; tests never write to it.</summary>
    public static ContentFolder Shipped => new(Path.Combine(RepoRoot, "content"));

    /// <summary>The shipped content plus the fixture scenes; every test reads it, so none may write to it.</summary>
    public static ContentFolder Shared => SharedFolder.Value;

    /// <summary>A copy of the shared content at root, with scenes written over it (they win over those of the same name).</summary>
    public static ContentFolder CopyWith(string root, IEnumerable<(string Name, string Yaml)> scenes)
    {
        var folder = Copy(Shared, root);
        foreach (var (name, yaml) in scenes) File.WriteAllText(folder.ScenePath(name), yaml);
        return folder;
    }

    private static ContentFolder BuildShared()
    {
        var root = Directory.CreateTempSubdirectory("er-content-").FullName;
        // Shared by every test of the process: it goes when the process does.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, recursive: true); } catch (IOException) { } };
        var folder = Copy(Shipped, Path.Combine(root, "content"));
        // No overwrite: a fixture scene must never hide a shipped one.
        CopyFiles(Path.Combine(RepoRoot, "tests", "Game.Tests", "Fixtures"), folder.ScenesDir);
        return folder;
    }

    private static ContentFolder Copy(ContentFolder from, string root)
    {
        var to = new ContentFolder(root);
        CopyFiles(from.Root, to.Root);
        CopyFiles(from.ArtDir, to.ArtDir);
        CopyFiles(from.PrefabsDir, to.PrefabsDir);
        CopyFiles(from.ScenesDir, to.ScenesDir);
        return to;
    }

    private static void CopyFiles(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (EscapeRoom.slnx) is not above the test binaries");
    }
}
