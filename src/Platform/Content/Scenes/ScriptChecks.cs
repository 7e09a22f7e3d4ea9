using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// The checks the scripts write themselves (required fields left unset, Validate, Warnings).
/// They are code over live objects, so they run on one instance made from the asset by the same
/// instantiation every load uses: what they see is what runs. Nothing of it starts.
/// </summary>
internal static class ScriptChecks
{
    public static void Run(SceneDraft draft, GameObject[] instance, ErrorList errors, List<ContentError> warnings)
    {
        foreach (var entry in draft.Scripts)
        {
            var script = instance[entry.Holder.Index].Scripts[entry.Index];
            IEnumerable<(string Field, string Problem)> problems;
            try
            {
                var own = script.Manifest.Overrides(ScriptHooks.Validate) ? script.Validate() : Array.Empty<(string, string)>();
                problems = RequiredUnset(script).Concat(own).ToArray();
            }
            catch (Exception e) { problems = new[] { ("", $"validation failed: {e.Message}") }; }
            foreach (var (field, problem) in problems)
            {
                if (entry.Failed.Contains(field)) continue; // already reported: its value did not fit
                errors.Add(entry.At(field), $"{entry.Where}: {entry.Name(field)}: {problem}");
            }
            IEnumerable<(string Field, string Problem)> found;
            try { found = script.Warnings().ToArray(); }
            catch (Exception e) { found = new[] { ("", $"warning check failed: {e.Message}") }; }
            foreach (var (field, problem) in found)
            {
                var at = entry.At(field);
                warnings.Add(new ContentError(at.File, at.Line, at.Column, $"warning: {entry.Where}: {entry.Name(field)}: {problem}"));
            }
        }
    }

    private static IEnumerable<(string Field, string Problem)> RequiredUnset(Script script)
    {
        foreach (var field in script.Manifest.Required)
            if (field.Get(script) == null) yield return (field.Name, "is required but not set");
    }
}
