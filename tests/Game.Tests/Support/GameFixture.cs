using EscapeRoom.Game;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// Plays the game's scripts on the headless host with a real file store in a temporary data
/// folder: either the shipped content, or fixture scenes written next to a copy of its
/// prefabs and art.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private static readonly Lazy<string> Repo = new(FindRepo);
    private static readonly Lazy<GameSetup> Shipped = new(() => Setup(new ContentFolder(Path.Combine(Repo.Value, "content"))));

    private readonly string _root;
    private readonly GameSetup _setup;

    /// <summary>The shipped content (content/ of the repository).</summary>
    public GameFixture() : this(null) { }

    private GameFixture(ContentFolder? fixtureContent)
    {
        _root = Directory.CreateTempSubdirectory("er-game-").FullName;
        DataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(DataDir);
        _setup = fixtureContent == null ? Shipped.Value : WithContent(fixtureContent);
    }

    /// <summary>Fixture scenes (name, YAML) in a content folder of their own, with the shipped prefabs and art.</summary>
    public static GameFixture WithScenes(params (string Name, string Yaml)[] scenes)
    {
        var folder = new ContentFolder(Directory.CreateTempSubdirectory("er-content-").FullName);
        Directory.CreateDirectory(folder.ScenesDir);
        var shipped = Shipped.Value.Content;
        Copy(shipped.ArtDir, folder.ArtDir);
        Copy(shipped.PrefabsDir, folder.PrefabsDir);
        foreach (var (name, yaml) in scenes) File.WriteAllText(folder.ScenePath(name), yaml);
        var fixture = new GameFixture(folder);
        fixture._ownContent = folder.Root;
        return fixture;
    }

    private string? _ownContent;

    public static string RepoRoot => Repo.Value;
    public string DataDir { get; }
    public GameSetup GameSetup => _setup;

    /// <summary>A started game on the scene, with a fresh file store over the data folder (errors in scripts propagate).</summary>
    public HeadlessGame Start(string scene = "GameScene", bool rethrow = true) =>
        new HeadlessGame(_setup, DataDir, (folder, log) => new FileSaveStore(folder, log), scene, rethrowScriptErrors: rethrow).Start();

    /// <summary>The saved values of a file as they are on disk.</summary>
    public IReadOnlyDictionary<string, object> Saved(string file = SaveKeys.ProgressFile) => SaveFileReader.ReadFromDisk(DataDir, file);

    public void Dispose()
    {
        foreach (var dir in new[] { _root, _ownContent })
            if (dir != null)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static GameSetup Setup(ContentFolder content) => new()
    {
        Content = content,
        Scripts = new ScriptRegistry(GameScripts.Assembly),
        Sounds = SoundLibrary.Load(content.SoundsFile),
        Settings = GameSettingsReader.Read(content, new ErrorList()),
    };

    private static GameSetup WithContent(ContentFolder content) => new()
    {
        Content = content, Scripts = Shipped.Value.Scripts, Sounds = Shipped.Value.Sounds, Settings = Shipped.Value.Settings,
    };

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (EscapeRoom.slnx) is not above the test binaries");
    }
}
