using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom;

/// <summary>--check: validates settings, sounds and every scene; prints every problem as file:line:column.</summary>
public static class ContentCheck
{
    /// <summary>0 when all content is sound, 1 with the problems on the error writer.</summary>
    /// <param name="scripts">The script manifests scenes may name; the game's own by default.</param>
    public static int Run(ContentFolder content, Func<string, string?>? checkArt, TextWriter output, TextWriter errors, IEnumerable<ScriptManifest>? scripts = null)
    {
        var problems = new List<ContentError>();
        var warnings = new List<ContentError>();
        GameSetupOrErrors(content, scripts, problems, out var setup);
        int scenes = 0;
        if (setup != null)
        {
            var loader = setup.CreateLoader(checkArt);
            foreach (var scene in content.SceneNames)
            {
                scenes++;
                problems.AddRange(loader.Check(scene, out var sceneWarnings));
                warnings.AddRange(sceneWarnings);
            }
        }
        // Warnings never fail the check: the content plays, but likely not as meant.
        foreach (var w in warnings) errors.WriteLine(w);
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count > 0)
        {
            errors.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} found in {ContentFolder.Display(content.Root)}");
            return 1;
        }
        output.WriteLine($"content OK: {scenes} scenes in {ContentFolder.Display(content.Root)}");
        return 0;
    }

    private static void GameSetupOrErrors(ContentFolder content, IEnumerable<ScriptManifest>? scripts, List<ContentError> problems, out Platform.Hosting.GameSetup? setup)
    {
        setup = null;
        try
        {
            setup = GameBootstrap.Load(content, scripts);
        }
        catch (ContentException e)
        {
            problems.AddRange(e.Errors);
        }
    }
}
