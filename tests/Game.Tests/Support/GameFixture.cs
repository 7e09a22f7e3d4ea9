using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// What a test plays the game's scripts headless on: the shipped scenes, prefabs and art with
/// the fixture scenes of tests/Game.Tests/Fixtures (or a copy with scenes the test writes),
/// the shipped sounds, and a temporary data folder whose real file store outlives restarts.
/// Dispose removes the test's folders.
/// </summary>
public sealed class GameFixture : IDisposable
{
    // Synthesising the sounds takes a while: once per test process.
    private static readonly Lazy<ContentBundle> Shared = new(SharedSetup);

    private readonly string _root;

    /// <summary>The shared content: shipped scenes and fixture scenes side by side.</summary>
    public GameFixture() : this(null) { }

    private GameFixture((string Name, string Yaml)[]? scenes)
    {
        _root = Directory.CreateTempSubdirectory("er-game-").FullName;
        DataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(DataDir);
        ContentBundle = scenes == null ? Shared.Value : OnContent(TestContent.CopyWith(Path.Combine(_root, "content"), scenes));
        Store = new CountingFileStore(DataDir);
    }

    /// <summary>Scenes (name, YAML) written over a copy of the shared content, which this test may change.</summary>
    public static GameFixture WithScenes(params (string Name, string Yaml)[] scenes) => new(scenes);

    public static string RepoRoot => TestContent.RepoRoot;

    /// <summary>content/ of the repository.</summary>
    public static ContentFolder ShippedContent => TestContent.Shipped;

    public string DataDir { get; }
    public ContentBundle ContentBundle { get; }

    /// <summary>The data folder's store, the one the game saves to.</summary>
    public CountingFileStore Store { get; }

    /// <summary>A game on the scene that is not started yet (for a headless runner, or listeners); script errors propagate unless rethrow is false.</summary>
    public HeadlessGame Create(string scene = "GameScene", bool rethrow = true, bool isEditor = false) =>
        new(new HostBuilder().WithGame(ContentBundle).RethrowScriptErrors(rethrow).AsEditor(isEditor), DataDir, Store.Reopen, scene);

    /// <summary>A started game on the scene; isEditor says whether it runs as inside the development editor, which the shipped game never does.</summary>
    public HeadlessGame Start(string scene = "GameScene", bool rethrow = true, bool isEditor = false) => Create(scene, rethrow, isEditor).Start();

    /// <summary>Every load error of a scene of this fixture's content.</summary>
    public IReadOnlyList<ContentError> Check(string scene) => ContentBundle.CreateLoader().Check(scene);

    /// <summary>The saved values of a file as they are on disk.</summary>
    public IReadOnlyDictionary<string, object> Saved(string file = SaveKeys.ProgressFile) => SaveFileReader.ReadFromDisk(DataDir, file);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<ContentBundle>> Others = new(StringComparer.Ordinal);

    /// <summary>
    /// What a room's content folder plays with (its settings and sounds, the game's scripts),
    /// made once per folder; the shipped content/ gives the shared bundle, its fixture scenes beside it.
    /// </summary>
    public static ContentBundle BundleOf(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        if (root == ShippedContent.Root) return Shared.Value;
        return Others.GetOrAdd(root, r => new Lazy<ContentBundle>(() => BundleOn(new ContentFolder(r)))).Value;
    }

    private static ContentBundle SharedSetup() => BundleOn(TestContent.Shared, TestContent.Shipped.SoundsFile);

    private static ContentBundle BundleOn(ContentFolder content, string? soundsFile = null)
    {
        var errors = new ErrorList();
        var settings = GameConfigReader.Read(content, errors);
        if (errors.Any) throw new InvalidOperationException(string.Join("\n", errors.Errors));
        var sounds = SoundLibrary.Load(soundsFile ?? content.SoundsFile);
        return new ContentBundle { Content = content, Scripts = new ScriptRegistry(GameScripts.All), Sounds = sounds, Settings = settings };
    }

    // A copy of the shared content has the same settings, scripts and sounds.
    private static ContentBundle OnContent(ContentFolder content) => new()
    {
        Content = content, Scripts = Shared.Value.Scripts, Sounds = Shared.Value.Sounds, Settings = Shared.Value.Settings,
    };
}
