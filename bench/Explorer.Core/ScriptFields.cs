using System.Collections.Concurrent;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>A script's fields as its generated manifest lists them (no reflection): readable, ordered by name.</summary>
internal static class ScriptFields
{
    private static readonly ConcurrentDictionary<ScriptManifest, ScriptField[]> AllCache = new();
    private static readonly ConcurrentDictionary<ScriptManifest, ScriptField[]> StateCache = new();
    private static readonly ConcurrentDictionary<ScriptManifest, ScriptField[]> PlainCache = new();
    private static readonly ConcurrentDictionary<ScriptManifest, ScriptField[]> ObjectCache = new();

    /// <summary>Every readable field, services and run-time state included.</summary>
    public static ScriptField[] All(Script script) => AllCache.GetOrAdd(script.Manifest, static m =>
        m.Fields.Values.Where(f => f.Readable).OrderBy(f => f.Name, StringComparer.Ordinal).ToArray());

    /// <summary>The fields that are part of the script's state: all but those its type marks [RestartForgets].</summary>
    public static ScriptField[] State(Script script) => StateCache.GetOrAdd(script.Manifest, static m =>
        m.Fields.Values.Where(f => f.Readable && !m.RestartForgets.Contains(f.Name)).OrderBy(f => f.Name, StringComparer.Ordinal).ToArray());

    /// <summary>State fields holding plain values: numbers, flags, texts, and lists or arrays of them.</summary>
    public static ScriptField[] Plain(Script script) => PlainCache.GetOrAdd(script.Manifest, static m =>
        StateOf(m).Where(f => IsPlain(f.TypeName)).ToArray());

    /// <summary>State fields naming scene objects: one, or a list.</summary>
    public static ScriptField[] Objects(Script script) => ObjectCache.GetOrAdd(script.Manifest, static m =>
        StateOf(m).Where(f => f.TypeName.TrimEnd('?') is "GameObject" or "List<GameObject?>" or "List<GameObject>").ToArray());

    private static IEnumerable<ScriptField> StateOf(ScriptManifest m) =>
        m.Fields.Values.Where(f => f.Readable && !m.RestartForgets.Contains(f.Name)).OrderBy(f => f.Name, StringComparer.Ordinal);

    private static readonly HashSet<string> PlainTypes = new(StringComparer.Ordinal)
    {
        "bool", "byte", "sbyte", "char", "short", "ushort", "int", "uint", "long", "ulong", "float", "double", "decimal", "string",
    };

    // The manifest gives a field's type as written ("int", "List<bool>", "string?[]").
    private static bool IsPlain(string typeName) => PlainTypes.Contains(Element(typeName));

    private static string Element(string typeName)
    {
        var t = typeName.Trim().TrimEnd('?');
        if (t.EndsWith("[]", StringComparison.Ordinal)) return Element(t[..^2]);
        if (t.StartsWith("List<", StringComparison.Ordinal) && t.EndsWith('>')) return Element(t[5..^1]);
        return t;
    }
}
