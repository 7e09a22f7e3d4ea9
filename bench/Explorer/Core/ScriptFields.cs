using System.Reflection;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>The instance fields a game script type declares, its own and its game bases' (not the engine's), in a fixed order.</summary>
internal static class ScriptFields
{
    /// <summary>The fields that pass keep, ordered by declaring type and name; t is the type that declares each.</summary>
    public static FieldInfo[] Where(Type type, Func<Type, FieldInfo, bool> keep)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Script) && t.Assembly != typeof(Script).Assembly; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (keep(t, f)) list.Add(f);
        return list.OrderBy(f => f.DeclaringType!.Name, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
    }
}
