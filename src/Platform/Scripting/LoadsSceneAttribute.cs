using System.Collections.Concurrent;
using System.Reflection;

namespace EscapeRoom.Platform.Scripting;

/// <summary>
/// Says that the method may load the named scene, so --check can follow the game from its first
/// scene to every scene it can reach and report a reference to a scene that is missing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class LoadsSceneAttribute(string scene) : Attribute
{
    public string Scene { get; } = scene;

    private static readonly ConcurrentDictionary<Type, string[]> ByType = new();

    /// <summary>Every scene a method of the script type declares it may load, once each.</summary>
    public static IReadOnlyList<string> Of(Type scriptType) => ByType.GetOrAdd(scriptType, t =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .SelectMany(m => m.GetCustomAttributes<LoadsSceneAttribute>()).Select(a => a.Scene).Distinct(StringComparer.Ordinal).ToArray());
}
