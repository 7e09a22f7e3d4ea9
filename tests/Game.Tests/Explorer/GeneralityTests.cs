/*
 * Gathers names that belong to particular rooms and fails if the explorer's C# sources under bench
 * quote one. Rooms() yields the content folders, and each is loaded through GameBootstrap, so
 * object paths come from the built scenes. The script manifests add the fields that are not
 * bindable. Hits are collected across the sources before the assertion.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Explorer;

/// <summary>
/// The explorer is general: its source quotes no object path or scene name of any room in the
/// repository, and no private field of a game script (those come from the manifests).
/// </summary>
public sealed class GeneralityTests
{
    /// <summary>
    /// The main content folder comes first, then the subfolders of rooms that hold a game.yaml; a
    /// missing rooms folder adds nothing.
    /// </summary>
    private static IEnumerable<string> Rooms()
    {
        yield return Path.Combine(GameFixture.RepoRoot, "content");
        var rooms = Path.Combine(GameFixture.RepoRoot, "rooms");
        if (Directory.Exists(rooms))
            foreach (var dir in Directory.GetDirectories(rooms))
                if (File.Exists(Path.Combine(dir, "game.yaml"))) yield return dir;
    }

    [Fact]
    public void The_explorer_source_quotes_no_path_scene_or_private_field_of_a_room()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in Rooms())
        {
            var content = new ContentFolder(root);
            var setup = GameBootstrap.Load(content);
            var loader = setup.CreateLoader();
            var services = new HostBuilder().WithSettings(setup.Settings).WithSounds(setup.Sounds).WithStore(new MemorySaveStore()).BuildServices();
            foreach (var scene in content.SceneNames)
            {
                names.Add(scene);
                // A path without a slash, such as a root object's bare name, is left out;
                // 'Canvas/UI' would be kept.
                foreach (var obj in loader.Load(scene, services).Order)
                    if (obj.Path.Contains('/', StringComparison.Ordinal)) names.Add(obj.Path);
            }
        }
        foreach (var manifest in GameScripts.All)
            foreach (var field in manifest.Fields.Values)
                if (!field.Bindable) names.Add(field.Name);
        // Shows that loading really delivered scene names, since an empty set would let the search
        // below pass without testing anything.
        Assert.Contains("GameScene", names);

        var sources = new[] { "Explorer", "Explorer.Core" }
            .SelectMany(dir => Directory.GetFiles(Path.Combine(GameFixture.RepoRoot, "bench", dir), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        var quoted = new List<string>();
        foreach (var file in sources)
        {
            // A name counts only straight after an opening quote and ended by a quote or a slash:
            // for GameScene, "GameScene" and "GameScene/Door" are hits, "MyGameScene" is not.
            var text = File.ReadAllText(file);
            foreach (var name in names)
                if (text.Contains('"' + name + '"', StringComparison.Ordinal) || text.Contains('"' + name + '/', StringComparison.Ordinal))
                    quoted.Add($"{Path.GetFileName(file)}: \"{name}\"");
        }
        Assert.Empty(quoted);
        Assert.NotEmpty(names);
    }
}
