using EscapeRoom.Game;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom;

/// <summary>Reads the content's settings and sounds into a setup the hosts can run.</summary>
public static class GameBootstrap
{
    /// <summary>The setup; throws ContentException with every problem of game.yaml and sounds.yaml. No sound is synthesised yet.</summary>
    /// <param name="scripts">The script manifests scenes may name; the game's own by default.</param>
    /// <param name="cacheDir">Where synthesised sounds are kept between runs; null keeps none.</param>
    public static ContentBundle Load(ContentFolder content, IEnumerable<ScriptManifest>? scripts = null, string? cacheDir = null)
    {
        var errors = new ErrorList();
        var settings = GameConfigReader.Read(content, errors);
        StartupTrace.Mark("settings read");
        var sounds = Platform.Audio.SoundBank.Empty;
        try
        {
            sounds = SoundLibrary.Load(content.SoundsFile, cacheDir == null ? null : new PcmCache(cacheDir));
        }
        catch (ContentException e)
        {
            foreach (var error in e.Errors) errors.Add(error);
        }
        StartupTrace.Mark("sounds read");
        errors.ThrowIfAny();
        return new ContentBundle { Content = content, Scripts = new ScriptRegistry(scripts ?? GameScripts.All), Sounds = sounds, Settings = settings };
    }
}
