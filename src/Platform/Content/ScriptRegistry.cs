using System.Reflection;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content;

/// <summary>The script types a scene file may name: the concrete scripts of the given assemblies, by class name.</summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ScriptRegistry(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                if (typeof(Script).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    _types[t.Name] = t;
    }

    public IEnumerable<string> Names => _types.Keys;

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);
}
