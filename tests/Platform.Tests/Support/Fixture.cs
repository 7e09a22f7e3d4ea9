using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Support;

/// <summary>A throw-away content folder holding small scene files, played on the headless host.</summary>
internal sealed class Fixture : IDisposable
{
    public Fixture(params (string Name, string Yaml)[] scenes)
    {
        Root = Directory.CreateTempSubdirectory("er-fixture-").FullName;
        Content = new ContentFolder(Path.Combine(Root, "content"));
        Directory.CreateDirectory(Content.ScenesDir);
        Directory.CreateDirectory(Content.PrefabsDir);
        Directory.CreateDirectory(Content.ArtDir);
        File.WriteAllText(Path.Combine(Content.ArtDir, "box.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'/>");
        foreach (var (name, yaml) in scenes) AddScene(name, yaml);
    }

    public string Root { get; }
    public ContentFolder Content { get; }

    /// <summary>
    /// Static, so all fixtures share one bank; the sample arrays are left at zero, which makes both
    /// clips silent.
    /// </summary>
    public static SoundBank Sounds { get; } = new(new[] { new SoundClip("Beep", new float[4410], 44100), new SoundClip("Tune", new float[44100], 44100) });

    public void AddScene(string name, string yaml) => File.WriteAllText(Content.ScenePath(name), yaml);

    public void AddPrefab(string name, string yaml) => File.WriteAllText(Content.PrefabPath(name), yaml);

    public SceneLoader Loader(ScriptRegistry? scripts = null) => new(Content, scripts ?? new ScriptRegistry(EscapeRoom.Generated.ScriptManifests.All), Sounds);

    /// <summary>A host builder on these scenes and an in-memory store, for tests that give the host backends of their own.</summary>
    public HostBuilder Host(ScriptRegistry? scripts = null) => new HostBuilder().WithScenes(Loader(scripts)).WithSounds(Sounds).WithStore(new MemorySaveStore());

    /// <summary>A started headless game on the named scene; script errors propagate so tests see them.</summary>
    public HeadlessGame Start(string scene, bool rethrow = true)
    {
        // The factory below ignores its arguments and returns this one instance, so saves last as
        // long as the game but do not reach the next Start.
        var store = new MemorySaveStore();
        var policy = new HostBuilder().WithScenes(Loader()).WithSounds(Sounds).RethrowScriptErrors(rethrow);
        return new HeadlessGame(policy, Path.Combine(Root, "data"), (_, _) => store, scene).Start();
    }

    public void Dispose()
    {
        // A file still held open can make the delete throw IOException; swallowing it keeps
        // cleanup from failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
