using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// Starts the game's scripts headless: on the real content/ folder, or on a scene from
/// tests/Game.Tests/Fixtures played with the real prefabs and art. Sounds are silent clips
/// under the game's clip names; saves go to a SavedStore that survives restarts.
/// </summary>
internal static class RoomHost
{
    public static readonly string[] ClipNames =
    {
        "Pinpon", "Bubu", "Get", "Kati", "Pi", "Pon", "ItemTurn", "Cansel", "Sponge", "Drain", "Mirror",
        "Move", "Starting", "Scan", "Door", "Key", "Biri", "Coin", "PiPiPiPi", "Music",
    };

    public static SoundBank Sounds { get; } = new(ClipNames.Select(n => new SoundClip(n, new float[441], 44100)));

    public static string RepoRoot { get; } = FindRoot();

    public static ContentFolder RealContent { get; } = new(Path.Combine(RepoRoot, "content"));

    private static readonly Lazy<ContentFolder> FixtureFolder = new(BuildFixtureContent);

    /// <summary>The real game scene, started.</summary>
    public static HeadlessGame Real(SavedStore? store = null) => Create(RealContent, "GameScene", store ?? new SavedStore()).Start();

    /// <summary>The real game scene, not started yet (the headless runner starts it).</summary>
    public static HeadlessGame RealUnstarted(SavedStore store) => Create(RealContent, "GameScene", store);

    /// <summary>A fixture scene (tests/Game.Tests/Fixtures/NAME.yaml), started.</summary>
    public static HeadlessGame Fixture(string scene, SavedStore? store = null) => Create(FixtureFolder.Value, scene, store ?? new SavedStore()).Start();

    /// <summary>Every load error of a scene written for one test, checked against the real prefabs and art.</summary>
    public static IReadOnlyList<ContentError> Check(string name, string yaml)
    {
        var content = FixtureFolder.Value;
        File.WriteAllText(content.ScenePath(name), yaml);
        return Loader(content).Check(name);
    }

    /// <summary>Every load error of a scene of the real content folder.</summary>
    public static IReadOnlyList<ContentError> CheckReal(string name) => Loader(RealContent).Check(name);

    private static SceneLoader Loader(ContentFolder content) => new(content, new ScriptRegistry(GameScripts.Assembly), Sounds);

    private static HeadlessGame Create(ContentFolder content, string scene, SavedStore store)
    {
        var setup = new GameSetup
        {
            Content = content, Scripts = new ScriptRegistry(GameScripts.Assembly), Sounds = Sounds,
            Settings = new GameSettings { FirstScene = scene },
        };
        var data = Path.Combine(Path.GetTempPath(), "er-items-data");
        return new HeadlessGame(setup, data, (_, _) => store, rethrowScriptErrors: true);
    }

    private static ContentFolder BuildFixtureContent()
    {
        var root = Directory.CreateTempSubdirectory("er-items-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        var content = new ContentFolder(Path.Combine(root, "content"));
        Directory.CreateDirectory(content.ScenesDir);
        CopyAll(RealContent.ArtDir, content.ArtDir, "*.svg");
        CopyAll(RealContent.PrefabsDir, content.PrefabsDir, "*.yaml");
        CopyAll(Path.Combine(RepoRoot, "tests", "Game.Tests", "Fixtures"), content.ScenesDir, "*.yaml");
        return content;
    }

    private static void CopyAll(string from, string to, string pattern)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, pattern)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root (EscapeRoom.slnx) above " + AppContext.BaseDirectory);
    }
}
