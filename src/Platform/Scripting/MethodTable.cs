using System.Collections.Concurrent;
using System.Reflection;

namespace EscapeRoom.Platform.Scripting;

/// <summary>
/// Per script type, compiled delegates for its methods by name, so calls by name
/// (delayed calls, animation events, bindings) cost a dictionary look-up, not reflection.
/// </summary>
public sealed class MethodTable
{
    private static readonly ConcurrentDictionary<Type, MethodTable> Tables = new();
    private readonly Type _type;
    private readonly ConcurrentDictionary<string, Action<Script>?> _parameterless = new(StringComparer.Ordinal);

    private readonly Func<string, Action<Script>?> _build;

    private MethodTable(Type type)
    {
        _type = type;
        _build = Build; // one delegate, so a look-up by name allocates nothing
    }

    public static MethodTable For(Type type) => Tables.GetOrAdd(type, t => new MethodTable(t));

    /// <summary>A parameterless instance method, public or private, declared on the type or a base; null when none.</summary>
    public Action<Script>? Parameterless(string name) => _parameterless.GetOrAdd(name, _build);

    private Action<Script>? Build(string name)
    {
        var method = FindMethod(_type, name, publicOnly: false, parameterCount: 0);
        if (method == null || method.ReturnType != typeof(void)) return null;
        return Compile(method);
    }

    /// <summary>A delegate that calls the parameterless instance method on any script of its declaring type.</summary>
    public static Action<Script> Compile(MethodInfo method)
    {
        var declaring = method.DeclaringType!;
        var typed = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(declaring), method);
        var wrap = typeof(MethodTable).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(declaring);
        return (Action<Script>)wrap.Invoke(null, new object[] { typed })!;
    }

    private static Action<Script> Wrap<T>(Action<T> call) where T : Script => s => call((T)s);

    /// <summary>Finds an instance method by name and parameter count, walking up base types.</summary>
    public static MethodInfo? FindMethod(Type type, string name, bool publicOnly, int parameterCount)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        if (!publicOnly) flags |= BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && m.GetParameters().Length == parameterCount && !m.IsGenericMethodDefinition)
                    return m;
        }
        return null;
    }
}
