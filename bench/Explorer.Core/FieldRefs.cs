using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>Which scripts of a scene name an object in a field (a single object or a list of them).</summary>
internal static class FieldRefs
{
    /// <summary>The first field that names one of the objects, as "Path:Script.Field names 'Object'", or null; skip leaves a script's field out.</summary>
    public static string? First(Scene scene, IReadOnlySet<GameObject> objects, Func<Script, ScriptField, IEnumerable<GameObject?>, bool> skip)
    {
        foreach (var obj in scene.Order)
            foreach (var script in obj.Scripts)
                foreach (var f in ScriptFields.All(script))
                {
                    var named = f.Get(script) switch
                    {
                        GameObject g => new GameObject?[] { g },
                        IEnumerable<GameObject?> list => list,
                        _ => null,
                    };
                    if (named == null || named.FirstOrDefault(x => x != null && objects.Contains(x)) is not { } hit || skip(script, f, named)) continue;
                    return $"{obj.Path}:{script.GetType().Name}.{f.Name} names '{hit.Path}'";
                }
        return null;
    }
}
