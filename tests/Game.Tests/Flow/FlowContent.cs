/*
 * Builds a throwaway content folder and starts headless games on it. The constructor copies the
 * repository's content and then writes the test's scenes over it; Start reads the settings from
 * that folder and puts together the scripts, sounds and an in-memory save store. Dispose deletes
 * the folder with everything in it, so it must come after the last use of any game started here.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Flow;

/// <summary>
/// A content folder in a temporary directory: the repository's art, prefabs and scenes, plus
/// fixture scenes written by a test (which win over the repository's of the same name).
/// </summary>
public sealed class FlowContent : IDisposable
{
    public FlowContent(params (string Scene, string Yaml)[] fixtures)
    {
        // The directory gets a unique name, so tests running side by side do not share content.
        Root = Directory.CreateTempSubdirectory("escape-room-flow-").FullName;
        var repo = RepoContent();
        foreach (var sub in new[] { "art", "prefabs", "scenes" })
        {
            // Created even when the repository has no such folder, because the fixture scenes are
            // written into scenes below.
            Directory.CreateDirectory(Path.Combine(Root, sub));
            var from = Path.Combine(repo, sub);
            if (!Directory.Exists(from)) continue;
            // Copies the files directly in the folder; subfolders are not followed.
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(Root, sub, Path.GetFileName(file)));
        }
        File.Copy(Path.Combine(repo, "game.yaml"), Path.Combine(Root, "game.yaml"));
        // Must run after the copy: WriteAllText replaces a copied scene of the same name, whereas
        // File.Copy would throw on a file that already exists.
        foreach (var (scene, yaml) in fixtures) File.WriteAllText(Path.Combine(Root, "scenes", scene + ".yaml"), yaml);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>A headless game on this content, started on the given scene, with the clips the scenes name.</summary>
    public HeadlessGame Start(string scene, params string[] clips)
    {
        var content = new ContentFolder(Root);
        var errors = new ErrorList();
        var settings = GameSettingsReader.Read(content, errors);
        // Reading collects its errors in the list, so the test stops here with their text before a
        // game is built on bad settings.
        Assert.False(errors.Any, string.Join("\n", errors.Errors));
        // Each clip is 441 zero samples at a rate of 44100, a silent sound under the wanted name.
        var sounds = new SoundBank(clips.Select(c => new SoundClip(c, new float[441], 44100)));
        var setup = new GameSetup { Content = content, Scripts = new ScriptRegistry(GameScripts.Assembly), Sounds = sounds, Settings = settings };
        var game = new HeadlessGame(setup, Path.Combine(Root, "data"), (_, _) => new MemoryStore(), scene, rethrowScriptErrors: true);
        return game.Start();
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding EscapeRoom.slnx, so the depth of the
    /// build output does not matter. Parent is null above the root, which ends the loop and leads
    /// to the exception.
    /// </summary>
    private static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("no EscapeRoom.slnx above the test assembly");
    }

    /// <summary>The scene flow never saves; a dictionary is all the store needs to be.</summary>
    private sealed class MemoryStore : ISaveStore
    {
        /// <summary>
        /// Keyed by file and then key, so the same key in two files holds two values.
        /// </summary>
        private readonly Dictionary<(string, string), object?> _values = new();
        public string DefaultFile => "SaveFile.sav";
        private (string, string) Key(string key, string? file) => (file ?? DefaultFile, key);
        public bool KeyExists(string key, string? file = null) => _values.ContainsKey(Key(key, file));
        /// <summary>
        /// Throws when the key is missing or the stored value is not a T; nothing is converted.
        /// </summary>
        public T Load<T>(string key, string? file = null) => (T)_values[Key(key, file)]!;
        public void Save<T>(string key, T value, string? file = null) => _values[Key(key, file)] = value;
        public void DeleteKey(string key, string? file = null) => _values.Remove(Key(key, file));
        /// <summary>
        /// A file exists here as long as at least one key is stored under it.
        /// </summary>
        public bool FileExists(string? file = null) => _values.Keys.Any(k => k.Item1 == (file ?? DefaultFile));
        public void DeleteFile(string? file = null)
        {
            // ToList takes a copy of the matching keys, so the dictionary is not changed while it
            // is being enumerated.
            foreach (var k in _values.Keys.Where(k => k.Item1 == (file ?? DefaultFile)).ToList()) _values.Remove(k);
        }
    }
}
