using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The game's scripts: a script plus the wiring checks and fault lines they share. Services and
/// required references are declared on fields ([Service], [Required]); see docs/scripts.md.
/// </summary>
public abstract partial class GameScript : Script
{
    /// <summary>A validation problem when the object is set but lacks the script T.</summary>
    protected static IEnumerable<(string Field, string Problem)> Carries<T>(GameObject? obj, string field) where T : class
    {
        if (obj != null && obj.GetScript<T>() == null) yield return (field, $"object '{obj.Path}' has no {typeof(T).Name} script");
    }

    /// <summary>A validation problem when the object is set but its animator has no clip of that name (a trigger it cannot play).</summary>
    protected static IEnumerable<(string Field, string Problem)> PlaysClip(GameObject? obj, string field, string clip)
    {
        if (obj != null && obj.Animator?.Clips.ContainsKey(clip) != true)
            yield return (field, $"object '{obj.Path}' needs an animator with a clip named '{clip}'");
    }

    /// <summary>For references that are set all together or not at all: once any is set, a problem for each one left unset.</summary>
    protected static IEnumerable<(string Field, string Problem)> AllOrNone(string problem, params (object? Value, string Field)[] fields)
    {
        if (fields.All(f => f.Value == null)) yield break;
        foreach (var (value, field) in fields)
            if (value == null) yield return (field, problem);
    }

    /// <summary>True when the reference is set; otherwise logs an ERROR naming the object and field.</summary>
    protected bool Require(object? reference, string field)
    {
        if (reference != null) return true;
        Services.Log.Error($"{GetType().Name} on '{gameObject.Path}': required field {field} is not set");
        return false;
    }
}
