using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>
/// The scene objects each script's fields name, as the scene is built. Most never change, but
/// some are a puzzle's memory (the order puzzle's presses so far, in a list of the keys pressed):
/// a state key holds every such field whose objects differ from the built scene's, so two states
/// that differ only in what a script's field names are not taken for one.
/// </summary>
public sealed class Wiring
{
    // By object path: per script (in order), per object field (in ScriptFields.Objects order), the paths named.
    private readonly Dictionary<string, string?[][][]> _built;

    private Wiring(Dictionary<string, string?[][][]> built) => _built = built;

    public static Wiring None { get; } = new(new Dictionary<string, string?[][][]>());

    /// <summary>What the fields of the scene's scripts name, read from a scene as built (no save restored).</summary>
    public static Wiring Read(Scene scene)
    {
        var built = new Dictionary<string, string?[][][]>(StringComparer.Ordinal);
        foreach (var obj in scene.Order)
        {
            if (obj.Scripts.Count == 0) continue;
            var perScript = new string?[obj.Scripts.Count][][];
            for (int i = 0; i < obj.Scripts.Count; i++)
            {
                var fields = ScriptFields.Objects(obj.Scripts[i]);
                perScript[i] = new string?[fields.Length][];
                for (int f = 0; f < fields.Length; f++) perScript[i][f] = Named(fields[f].Get(obj.Scripts[i]));
            }
            built[obj.Path] = perScript;
        }
        return new Wiring(built);
    }

    /// <summary>Fills changed with each object field of the script that names other objects than in the built scene (cleared first).</summary>
    public void Changed(GameObject obj, int scriptIndex, Script script, List<(ScriptField Field, IReadOnlyList<GameObject?> Named)> changed)
    {
        changed.Clear();
        var fields = ScriptFields.Objects(script);
        if (fields.Length == 0) return;
        string?[][]? built = _built.TryGetValue(obj.Path, out var perScript) && scriptIndex < perScript.Length ? perScript[scriptIndex] : null;
        for (int f = 0; f < fields.Length; f++)
        {
            var value = fields[f].Get(script);
            var was = built != null && f < built.Length ? built[f] : null;
            if (was != null && Same(value, was)) continue;
            changed.Add((fields[f], value switch
            {
                GameObject g => new[] { g },
                IReadOnlyList<GameObject?> list => list,
                _ => Array.Empty<GameObject?>(),
            }));
        }
    }

    private static bool Same(object? value, string?[] was)
    {
        switch (value)
        {
            case null: return was.Length == 0;
            case GameObject g: return was.Length == 1 && was[0] == g.Path;
            case IReadOnlyList<GameObject?> list:
                if (list.Count != was.Length) return false;
                for (int i = 0; i < list.Count; i++) if (list[i]?.Path != was[i]) return false;
                return true;
            default: return false;
        }
    }

    private static string?[] Named(object? value) => value switch
    {
        GameObject g => new[] { g.Path },
        IReadOnlyList<GameObject?> list => list.Select(g => g?.Path).ToArray(),
        _ => Array.Empty<string?>(),
    };
}
