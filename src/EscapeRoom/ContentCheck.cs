using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom;

/// <summary>--check: validates settings, sounds and every scene; prints every problem as file:line:column.</summary>
public static class ContentCheck
{
    /// <summary>0 when all content is sound, 1 with the problems on the error writer.</summary>
    public static int Run(ContentFolder content, Func<string, string?>? checkArt, TextWriter output, TextWriter errors)
    {
        var problems = new List<ContentError>();
        GameSetupOrErrors(content, checkArt, problems, out var setup);
        int scenes = 0;
        if (setup != null)
        {
            var loader = setup.CreateLoader();
            foreach (var scene in content.SceneNames)
            {
                scenes++;
                problems.AddRange(loader.Check(scene));
            }
        }
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count > 0)
        {
            errors.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} found in {ContentFolder.Display(content.Root)}");
            return ExitCode.ContentProblems;
        }
        output.WriteLine($"content OK: {scenes} scenes in {ContentFolder.Display(content.Root)}");
        return ExitCode.Ok;
    }

    private static void GameSetupOrErrors(ContentFolder content, Func<string, string?>? checkArt, List<ContentError> problems, out Platform.Hosting.GameSetup? setup)
    {
        setup = null;
        try
        {
            setup = GameBootstrap.Load(content, checkArt);
        }
        catch (ContentException e)
        {
            problems.AddRange(e.Errors);
        }
    }
}
