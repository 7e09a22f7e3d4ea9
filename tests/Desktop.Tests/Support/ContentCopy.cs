namespace EscapeRoom.Desktop.Tests.Support;

/// <summary>A copy of the shipped content in a test's folder, with scenes of the test's own written over it.</summary>
public static class ContentCopy
{
    /// <summary>Copies content/ to dir/content, writes each (name, YAML) as a scene, and returns the folder.</summary>
    public static string Make(string dir, params (string Name, string Yaml)[] scenes)
    {
        var content = Path.Combine(dir, "content");
        foreach (var file in Directory.GetFiles(Repo.Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Repo.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        foreach (var (name, yaml) in scenes) File.WriteAllText(Path.Combine(content, "scenes", name + ".yaml"), yaml);
        return content;
    }

    /// <summary>Replaces the one place the text stands in a file of a copy (path relative to it); fails where it does not stand once.</summary>
    public static void Edit(string content, string file, string text, string with)
    {
        var path = Path.Combine(content, file);
        var was = File.ReadAllText(path);
        int at = was.IndexOf(text, StringComparison.Ordinal);
        if (at < 0 || was.IndexOf(text, at + 1, StringComparison.Ordinal) >= 0) throw new InvalidOperationException($"{file}: '{text}' does not stand there once");
        File.WriteAllText(path, was.Replace(text, with, StringComparison.Ordinal));
    }

    /// <summary>A scene of the game tests' fixtures (tests/Game.Tests/Fixtures), as text.</summary>
    public static string Fixture(string name) => File.ReadAllText(Path.Combine(Repo.Root, "tests", "Game.Tests", "Fixtures", name + ".yaml"));
}
