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
    private static readonly Lazy<GameSetup> Shared = new(SharedSetup);

    private readonly string _root;

    /// <summary>The shared content: shipped scenes and fixture scenes side by side.</summary>
    public GameFixture() : this(null) { }

    private GameFixture((string Name, string Yaml)[]? scenes)
    {
        _root = Directory.CreateTempSubdirectory("er-game-").FullName;
        DataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(DataDir);
        GameSetup = scenes == null ? Shared.Value : OnContent(TestContent.CopyWith(Path.Combine(_root, "content"), scenes));
        Store = new CountingFileStore(DataDir);
    }

    /// <summary>Scenes (name, YAML) written over a copy of the shared content, which this test may change.</summary>
    public static GameFixture WithScenes(params (string Name, string Yaml)[] scenes) => new(scenes);

    public static string RepoRoot => TestContent.RepoRoot;

    /// <summary>content/ of the repository.</summary>
    public static ContentFolder ShippedContent => TestContent.Shipped;

    public string DataDir { get; }
    public GameSetup GameSetup { get; }

    /// <summary>The data folder's store, the one the game saves to.</summary>
    public CountingFileStore Store { get; }

    /// <summary>A game on the scene that is not started yet (for a headless runner, or listeners); script errors propagate unless rethrow is false.</summary>
    public HeadlessGame Create(string scene = "GameScene", bool rethrow = true) =>
        new(GameSetup, DataDir, Store.Reopen, scene, rethrowScriptErrors: rethrow);

    /// <summary>A started game on the scene.</summary>
    public HeadlessGame Start(string scene = "GameScene", bool rethrow = true) => Create(scene, rethrow).Start();

    /// <summary>
    /// A game started in a new run on the same content and data folder: its scenes are compiled
    /// afresh (a restart reuses the run's compiled scenes), as after the content was updated.
    /// </summary>
    public HeadlessGame StartNewRun(string scene = "GameScene") =>
        new HeadlessGame(OnContent(GameSetup.Content), DataDir, Store.Reopen, scene, rethrowScriptErrors: true).Start();

    /// <summary>
    /// A bare host on the scene, started, on this fixture's data folder; isEditor says whether it
    /// runs as inside the development editor, which a headless game never does.
    /// </summary>
    public GameHost StartHost(string scene, bool isEditor)
    {
        var log = new Platform.Logging.Log();
        var screen = new ScreenSize(540, 960);
        GameHost? host = null;
        var services = new EngineServices
        {
            Log = log, Store = Store.Reopen(DataDir, log), Audio = new Platform.Audio.RecordingAudioBackend(() => host?.Time ?? 0),
            Links = new RecordingLinkOpener(), Screen = screen, Settings = GameSetup.Settings, Sounds = GameSetup.Sounds,
            RethrowScriptErrors = true, IsEditor = isEditor,
        };
        var loader = GameSetup.CreateLoader();
        host = new GameHost(services, screen, (name, s) => loader.Load(name, s));
        host.Start(scene);
        return host;
    }

    /// <summary>Every load error of a scene of this fixture's content.</summary>
    public IReadOnlyList<ContentError> Check(string scene) => GameSetup.CreateLoader().Check(scene);

    /// <summary>The saved values of a file as they are on disk.</summary>
    public IReadOnlyDictionary<string, object> Saved(string file = SaveKeys.ProgressFile) => SaveFileReader.ReadFromDisk(DataDir, file);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static GameSetup SharedSetup()
    {
        var content = TestContent.Shared;
        var errors = new ErrorList();
        var settings = GameSettingsReader.Read(content, errors);
        if (errors.Any) throw new InvalidOperationException(string.Join("\n", errors.Errors));
        var sounds = SoundLibrary.Load(TestContent.Shipped.SoundsFile);
        return new GameSetup { Content = content, Scripts = new ScriptRegistry(GameScripts.All), Sounds = sounds, Settings = settings };
    }

    // A copy of the shared content has the same settings, scripts and sounds.
    private static GameSetup OnContent(ContentFolder content) => new()
    {
        Content = content, Scripts = Shared.Value.Scripts, Sounds = Shared.Value.Sounds, Settings = Shared.Value.Settings,
    };
}
