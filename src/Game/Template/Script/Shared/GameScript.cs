using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>The game's scripts: a script plus the scene-start service look-up and required-field checks.</summary>
public abstract partial class GameScript : Script
{
    /// <summary>
    /// Finds the active object with the service's name and takes its script for the named field.
    /// Missing services are scene faults: an ERROR naming this object and the field, and the
    /// reference stays empty.
    /// </summary>
    protected T? LookUp<T>(string objectName, string field) where T : class
    {
        var service = FindService<T>(objectName);
        if (service == null)
            Services.Log.Error($"{GetType().Name} on '{gameObject.Path}': {field} found no active object '{objectName}' with {typeof(T).Name} at scene start");
        return service;
    }

    /// <summary>A validation problem for each required field left unset.</summary>
    protected static IEnumerable<(string Field, string Problem)> Unset(params (object? Value, string Field)[] fields)
    {
        foreach (var (value, field) in fields)
            if (value == null) yield return (field, "is required but not set");
    }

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

    /// <summary>True when the reference is set; otherwise logs an ERROR naming the object and field.</summary>
    protected bool Require(object? reference, string field)
    {
        if (reference != null) return true;
        Services.Log.Error($"{GetType().Name} on '{gameObject.Path}': required field {field} is not set");
        return false;
    }
}
