using System.Collections.Concurrent;
using System.Reflection;

namespace EscapeRoom.Platform.Scripting;

/// <summary>Per script type, the fields declared as services, required references or bindable private state.</summary>
internal sealed class ScriptDeclarations
{
    private static readonly ConcurrentDictionary<Type, ScriptDeclarations> Cache = new();

    public IReadOnlyList<(FieldInfo Field, string ObjectName)> Services { get; private init; } = [];
    public IReadOnlyList<FieldInfo> Required { get; private init; } = [];

    public static ScriptDeclarations Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>True when a scene may set the field: public, or private and marked [Bind].</summary>
    public static bool Bindable(FieldInfo field) => field.IsPublic || field.IsDefined(typeof(BindAttribute), inherit: true);

    private static ScriptDeclarations Build(Type type)
    {
        var services = new List<(FieldInfo, string)>();
        var required = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Script); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<ServiceAttribute>() is { } s) services.Add((f, s.ObjectName));
                if (f.IsDefined(typeof(RequiredAttribute))) required.Add(f);
            }
        }
        return new ScriptDeclarations { Services = services, Required = required };
    }
}
