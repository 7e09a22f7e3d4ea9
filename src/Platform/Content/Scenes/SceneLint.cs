using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// Findings that do not stop a scene from loading: a binding that marks progress after one that
/// saved it (a warning), and services the scripts look up by name that the scene lacks (errors
/// of --check only: a script names the missing one itself when it starts).
/// </summary>
internal static class SceneLint
{
    /// <summary>Per button, a mark after the first save is lost on a restart.</summary>
    public static IEnumerable<ContentError> SaveOrder(IEnumerable<CalledMethod> called)
    {
        var savedBy = new Dictionary<int, string>();
        foreach (var (button, method, call, what) in called)
        {
            if ((method.Traits & MethodTraits.MarksProgress) != 0 && savedBy.TryGetValue(button, out var saver))
                yield return new ContentError(call.At.File, call.At.Line, call.At.Column,
                    $"warning: {what}: {call.Value} marks progress after {saver} has saved it, so a restart loses the mark; put it before {saver}");
            if ((method.Traits & MethodTraits.SavesProgress) != 0) savedBy.TryAdd(button, call.Value);
        }
    }

    // A service is looked up by name among the active objects when the script starts: the
    // scene must hold one, active as the file has it, carrying the script the field takes.
    public static IEnumerable<ContentError> MissingServices(SceneDraft draft)
    {
        foreach (var script in draft.Scripts)
        {
            foreach (var field in script.Manifest.Services)
            {
                var found = FirstActive(draft.Roots, field.Service!);
                if (found != null && found.ScriptIndex(field.Value!) >= 0) continue;
                var problem = found == null
                    ? $"needs an active object '{field.Service}' with {field.TypeName} in the scene"
                    : $"the object '{found.Path}' has no {field.TypeName} script";
                var at = script.TypeKey.At;
                yield return new ContentError(at.File, at.Line, at.Column, $"{script.Where}: {script.TypeKey.Value}.{field.Name}: {problem}");
            }
        }
    }

    private static ObjectAsset? FirstActive(IReadOnlyList<ObjectAsset> objects, string name)
    {
        foreach (var obj in objects)
        {
            if (!obj.Active) continue;
            if (obj.Name == name) return obj;
            if (FirstActive(obj.Children, name) is { } found) return found;
        }
        return null;
    }
}
