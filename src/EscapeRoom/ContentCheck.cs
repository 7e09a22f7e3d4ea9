using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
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
        ContentBundleOrErrors(content, scripts, problems, out var setup);
        int scenes = 0;
        if (setup != null)
        {
            var loader = setup.CreateLoader(checkArt);
            var links = new Dictionary<string, IReadOnlyList<SceneLink>>(StringComparer.Ordinal);
            foreach (var scene in content.SceneNames)
            {
                scenes++;
                problems.AddRange(loader.Check(scene, out var found, out var warned, out var missingServices));
                problems.AddRange(missingServices);
                warnings.AddRange(warned);
                links[scene] = found;
            }
            problems.AddRange(Unreachable(content, setup.Settings.FirstScene, links));
            if (setup.Settings.Explorer is { } profile) problems.AddRange(ExplorerProfileCheck.Check(profile, setup, loader));
        }
        // Warnings never fail the check: the content plays, but likely not as meant.
        foreach (var w in warnings) errors.WriteLine(w);
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count > 0)
        {
            errors.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} found in {ContentFolder.Display(content.Root)}");
            return ExitCode.ContentProblems;
        }
        output.WriteLine($"content OK: {scenes} scenes in {ContentFolder.Display(content.Root)}");
        return ExitCode.Ok;
    }

    /// <summary>
    /// Follows the game from its first scene through every scene a script may load; a scene
    /// named but missing is a problem where the script that names it stands. (A missing first
    /// scene is the settings' problem, reported there.)
    /// </summary>
    private static IEnumerable<ContentError> Unreachable(ContentFolder content, string first, IReadOnlyDictionary<string, IReadOnlyList<SceneLink>> links)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { first };
        var queue = new Queue<string>();
        queue.Enqueue(first);
        var reported = new HashSet<(string, string)>();
        while (queue.Count > 0)
        {
            var scene = queue.Dequeue();
            if (!links.TryGetValue(scene, out var from)) continue;
            foreach (var link in from)
            {
                if (!links.ContainsKey(link.Scene))
                {
                    if (reported.Add((link.At.File, link.Scene)))
                        yield return new ContentError(link.At.File, link.At.Line, link.At.Column,
                            $"scene {scene}, {link.Source} may load scene '{link.Scene}', but there is no {link.Scene}.yaml in {ContentFolder.Display(content.ScenesDir)}");
                }
                else if (seen.Add(link.Scene)) queue.Enqueue(link.Scene);
            }
        }
    }

    private static void ContentBundleOrErrors(ContentFolder content, IEnumerable<ScriptManifest>? scripts, List<ContentError> problems, out Platform.Hosting.ContentBundle? setup)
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
