using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;

namespace EscapeRoom.Platform.Hosting;

/// <summary>Everything a host needs to run the game's content: folder, scripts, sounds, settings.</summary>
public sealed class ContentBundle
{
    public required ContentFolder Content { get; init; }
    public required ScriptRegistry Scripts { get; init; }
    public required SoundBank Sounds { get; init; }
    public required GameConfig Settings { get; init; }

    /// <summary>A loader of the content's scenes, which compiles each scene once and instantiates it on every load: one per run; checkArt says what is wrong with an art file (null: fine), by default whether it exists.</summary>
    public SceneLoader CreateLoader(Func<string, string?>? checkArt = null) => new(Content, Scripts, Sounds, checkArt);
}
