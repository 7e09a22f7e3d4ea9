using System.Collections.Concurrent;
using System.Reflection;

namespace EscapeRoom.Platform.Scripting;

/// <summary>Which optional hooks a script type overrides, so the engine only calls those that do work.</summary>
internal sealed class ScriptTraits
{
    private static readonly ConcurrentDictionary<Type, ScriptTraits> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasBecameInvisible { get; private init; }

    public static ScriptTraits Of(Type type) => Cache.GetOrAdd(type, t => new ScriptTraits
    {
        HasUpdate = Overrides(t, nameof(Script.Update)),
        HasBecameInvisible = Overrides(t, nameof(Script.OnBecameInvisible)),
    });

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Script);
}
