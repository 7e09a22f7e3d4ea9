/*
 * Reads the game's sound recipes and synthesises all of them once, so that a test class can share
 * the result as an xUnit fixture. The static Path is found first, by walking up from the test
 * binaries, and the constructor reads the recipes from there before building the bank.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>The game's own recipe file, read and synthesised once for a whole test class.</summary>
public sealed class GameSounds
{
    public GameSounds()
    {
        Recipes = SoundRecipeReader.ReadFile(Path);
        Bank = SoundLibrary.Synthesize(Recipes);
    }

    public static string Path { get; } = FindRecipes();

    public SoundRecipes Recipes { get; }

    public SoundBank Bank { get; }

    /// <summary>
    /// Throws instead of returning null, so a misspelt or missing clip fails by name and not later
    /// inside a measurement.
    /// </summary>
    public SoundClip this[string name] => Bank.TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"no clip {name} in {Path}");

    private static string FindRecipes()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", "sounds.yaml");
            // Both files must sit under the same directory, so a content folder copied lower down,
            // such as into the build output, is not taken for the real one.
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "EscapeRoom.slnx")) && File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"content/sounds.yaml not found above {AppContext.BaseDirectory}");
    }
}
