using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;

namespace EscapeRoom.Platform.Hosting;

/// <summary>Everything a host needs to run the game's content: folder, scripts, sounds, settings.</summary>
public sealed class GameSetup
{
    public required ContentFolder Content { get; init; }
    public required ScriptRegistry Scripts { get; init; }
    public required SoundBank Sounds { get; init; }
    public required GameSettings Settings { get; init; }

    /// <summary>Checks an art file; null means fine. The window adds an SVG parse on top of "exists".</summary>
    public Func<string, string?>? CheckArt { get; init; }

    private SceneLoader? _loader;

    /// <summary>The run's scene loader: every scene is compiled once per setup and instantiated on each load and restart.</summary>
    public SceneLoader CreateLoader() => LazyInitializer.EnsureInitialized(ref _loader, () => new SceneLoader(Content, Scripts, Sounds, CheckArt));
}
