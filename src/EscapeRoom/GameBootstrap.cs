using EscapeRoom.Game;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom;

/// <summary>Reads the content's settings and sounds into a setup the hosts can run.</summary>
public static class GameBootstrap
{
    /// <summary>The setup; throws ContentException with every problem of game.yaml and sounds.yaml.</summary>
    /// <param name="scripts">The script manifests scenes may name; the game's own by default.</param>
    public static GameSetup Load(ContentFolder content, Func<string, string?>? checkArt, IEnumerable<ScriptManifest>? scripts = null)
    {
        var errors = new ErrorList();
        var settings = GameSettingsReader.Read(content, errors);
        var sounds = Platform.Audio.SoundBank.Empty;
        try
        {
            sounds = SoundLibrary.Load(content.SoundsFile);
        }
        catch (SoundRecipeException e)
        {
            foreach (var error in e.Errors) errors.Add(new ContentError(error.File, error.Line, error.Column, error.Message));
        }
        catch (FileNotFoundException)
        {
            errors.Add(new ContentError(ContentFolder.Display(content.SoundsFile), 1, 1, "sound recipes file is missing"));
        }
        errors.ThrowIfAny();
        return new GameSetup { Content = content, Scripts = new ScriptRegistry(scripts ?? GameScripts.All), Sounds = sounds, Settings = settings, CheckArt = checkArt };
    }
}
