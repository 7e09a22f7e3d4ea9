using System.Buffers;

namespace EscapeRoom.Platform.Content;

/// <summary>The content folder's layout: scenes/, prefabs/, art/, game.yaml, sounds.yaml.</summary>
public sealed class ContentFolder
{
    public ContentFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }
    public string ScenesDir => Path.Combine(Root, "scenes");
    public string PrefabsDir => Path.Combine(Root, "prefabs");
    public string ArtDir => Path.Combine(Root, "art");
    public string SettingsFile => Path.Combine(Root, "game.yaml");
    public string SoundsFile => Path.Combine(Root, "sounds.yaml");

    public bool Exists => Directory.Exists(Root);

    public string ScenePath(string scene) => Path.Combine(ScenesDir, PlainName(scene, "scene") + ".yaml");
    public string PrefabPath(string prefab) => Path.Combine(PrefabsDir, PlainName(prefab, "prefab") + ".yaml");
    public string ArtPath(string art) => Path.Combine(ArtDir, PlainName(art, "art file"));

    /// <summary>Every scene name found in scenes/.</summary>
    public IEnumerable<string> SceneNames =>
        Directory.Exists(ScenesDir) ? Directory.GetFiles(ScenesDir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal) : Enumerable.Empty<string>();

    /// <summary>The path as errors show it: relative to the working folder when inside it.</summary>
    public static string Display(string path)
    {
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel;
    }

    private static readonly SearchValues<char> NotInPlainNames = SearchValues.Create("/\\:\0");

    /// <summary>True for a bare file name: no separator, no "..", nothing hidden.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAny(NotInPlainNames) < 0 && name != "." && name != ".." && !name.StartsWith('.');

    private static string PlainName(string name, string what) =>
        IsPlainName(name) ? name : throw new ArgumentException($"{what} name '{name}' must be a plain name");
}
