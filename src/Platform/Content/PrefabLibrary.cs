/*
 * Expands prefab instances into ordinary object nodes. Expand finds the prefab through Get, which
 * reads each file once and caches it, merges the instance's values over the parameter defaults,
 * and lets Substitute walk the prefab's object to fill them in. Expanded trees share unchanged
 * nodes with the cached prefab, so no node may be modified after reading. The cache is a plain
 * dictionary without locking, so one library must not be used by several threads at once;
 * SceneLoader makes a new one for each compile.
 */
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// Prefabs from content/prefabs: "params" (names with defaults) and one "object". An instance's
/// "with" values replace ${param}; a value that is exactly ${param} takes the parameter's own node.
/// </summary>
public sealed class PrefabLibrary
{
    private readonly ContentFolder _content;
    /// <summary>
    /// A null entry records a prefab that is missing or could not be read, so its file is not read
    /// again and its errors are not repeated.
    /// </summary>
    private readonly Dictionary<string, Prefab?> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Params maps each name to its default node; a null scalar there marks a parameter the
    /// instance has to set.
    /// </summary>
    private sealed record Prefab(string Name, MappingNode Params, MappingNode Object);

    public PrefabLibrary(ContentFolder content) => _content = content;

    /// <summary>Expands an instance node into an object node; null (errors added) when it can't.</summary>
    public MappingNode? Expand(MappingNode instance, Values values)
    {
        var errors = values.Errors;
        values.OnlyKeys(instance, "prefab instance", "prefab", "with", "children");
        // The caller must pass a mapping that has a "prefab" key, since the lookup result is used
        // without a null check.
        if (!values.Text(instance.Get("prefab")!, "prefab", out var name)) return null;
        if (!ContentFolder.IsPlainName(name))
        {
            errors.Add(instance.Get("prefab")!.At, $"prefab: '{name}' must be a plain name");
            return null;
        }
        var prefab = Get(name, values);
        if (prefab == null)
        {
            errors.Add(instance.Get("prefab")!.At, $"prefab: no prefab '{name}' (looked for {ContentFolder.Display(_content.PrefabPath(name))})");
            return null;
        }
        // Defaults go in first so that the instance's values can overwrite them. With params art:
        // door.png and label: null, and an instance giving label: Exit, args holds door.png and
        // Exit; without that label, only art is present and label is reported as unset below.
        var args = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var p in prefab.Params.Entries)
            if (!(p.Value is ScalarNode s && s.IsNull)) args[p.Key.Value] = p.Value;
        if (instance.Get("with") is { } withNode && values.Mapping(withNode, "prefab 'with'") is { } with)
        {
            foreach (var e in with.Entries)
            {
                // Unknown names are kept out of args, so Substitute never sees them.
                if (prefab.Params.Get(e.Key.Value) == null)
                    errors.Add(e.Key.At, $"prefab '{name}': unknown parameter '{e.Key.Value}'");
                else args[e.Key.Value] = e.Value;
            }
        }
        // The error points at the instance, where the value has to be supplied. Expansion goes on
        // regardless, so a non-null result can still come with errors.
        foreach (var p in prefab.Params.Entries)
            if (!args.ContainsKey(p.Key.Value))
                errors.Add(instance.At, $"prefab '{name}': parameter '{p.Key.Value}' is left unset");

        // The cast holds because Substitute returns a mapping for a mapping.
        var expanded = (MappingNode)Substitute(prefab.Object, args, name, instance.At, errors);
        if (instance.Get("children") is not { } extra) return expanded;
        // The instance's own children go after the prefab's.
        var entries = expanded.Entries.Where(e => e.Key.Value != "children").ToList();
        // The lists are built anew because the expanded node may be the cached prefab's own
        // object. Prefab children [handle] and instance children [sign] give [handle, sign].
        var children = new List<Node>();
        if (expanded.Get("children") is SequenceNode own) children.AddRange(own.Items);
        if (values.Sequence(extra, "children") is { } added) children.AddRange(added.Items);
        entries.Add(new(new ScalarNode(extra.At, "children", true), new SequenceNode(extra.At, children)));
        return new MappingNode(expanded.At, entries);
    }

    /// <summary>
    /// Returns null both for an absent file and for one that yields no usable prefab. In the second
    /// case the file's own errors reach the caller's list on the first request only.
    /// </summary>
    private Prefab? Get(string name, Values values)
    {
        if (_cache.TryGetValue(name, out var cached)) return cached;
        Prefab? prefab = null;
        var path = _content.PrefabPath(name);
        if (File.Exists(path))
        {
            var local = new ErrorList();
            var root = NodeReader.Read(File.ReadAllText(path), ContentFolder.Display(path), local);
            var localValues = new Values(local);
            if (root != null && localValues.Mapping(root, "prefab file") is { } map)
            {
                localValues.OnlyKeys(map, "prefab file", "params", "object");
                // An absent "params" becomes an empty mapping, so a prefab without parameters is
                // valid. One that is present but not a mapping gives null, and then no prefab is
                // made.
                var ps = map.Get("params") is { } pn ? localValues.Mapping(pn, "params") : new MappingNode(map.At, Array.Empty<KeyValuePair<ScalarNode, Node>>());
                var obj = map.Get("object") is { } on ? localValues.Mapping(on, "object") : null;
                if (obj == null && map.Get("object") == null) local.Add(map.At, "prefab file: 'object' is missing");
                if (ps != null && obj != null) prefab = new Prefab(name, ps, obj);
            }
            foreach (var e in local.Errors) values.Errors.Add(e);
        }
        _cache[name] = prefab;
        return prefab;
    }

    /// <summary>
    /// Returns the very same node when nothing below it changed; the callers up the recursion
    /// compare references to decide whether they must copy. Mapping keys are not substituted, only
    /// values.
    /// </summary>
    private static Node Substitute(Node node, Dictionary<string, Node> args, string prefab, Mark instance, ErrorList errors)
    {
        switch (node)
        {
            case ScalarNode s when s.Value.Contains("${", StringComparison.Ordinal):
                // The first closing brace must also be the last character. "${a}" passes and gives
                // the name "a", while "${a}-${b}" has its first brace at index 3 of 9 characters
                // and is handled as text below.
                if (s.Value.StartsWith("${", StringComparison.Ordinal) && s.Value.EndsWith('}') && s.Value.IndexOf('}') == s.Value.Length - 1)
                {
                    var whole = s.Value[2..^1];
                    // Handing back the argument's node itself lets a parameter stand for a list or
                    // a mapping as well as a text. That node is not walked in turn.
                    if (args.TryGetValue(whole, out var arg)) return arg;
                    errors.Add(s.At, $"prefab '{prefab}' (instance at {instance}): unknown parameter '{whole}'");
                    return s;
                }
                var text = s.Value;
                foreach (var (key, value) in args)
                {
                    // The closing brace is part of the token, so parameter "a" cannot match inside
                    // "${ab}". With n set to door, "${n}.png" becomes "door.png".
                    var token = "${" + key + "}";
                    if (!text.Contains(token, StringComparison.Ordinal)) continue;
                    if (value is ScalarNode sv) text = text.Replace(token, sv.Value, StringComparison.Ordinal);
                    else errors.Add(s.At, $"prefab '{prefab}': parameter '{key}' is {value.Kind} and cannot stand inside a text");
                }
                // Whatever opening is left was not replaced, for example because its parameter is
                // undeclared or unset.
                if (text.Contains("${", StringComparison.Ordinal))
                    errors.Add(s.At, $"prefab '{prefab}' (instance at {instance}): unknown parameter in '{s.Value}'");
                return new ScalarNode(s.At, text, s.Plain);
            case SequenceNode seq:
                // The copy starts at the first changed item. If only the second of three changes,
                // the first is copied over, the second stored, and the third stored too even
                // though unchanged, because its slot in the new array is still empty.
                Node[]? items = null;
                for (int i = 0; i < seq.Items.Count; i++)
                {
                    var item = Substitute(seq.Items[i], args, prefab, instance, errors);
                    if (items == null && ReferenceEquals(item, seq.Items[i])) continue;
                    items ??= CopyUpTo(seq.Items, i);
                    items[i] = item;
                }
                return items == null ? seq : new SequenceNode(seq.At, items);
            case MappingNode map:
                KeyValuePair<ScalarNode, Node>[]? entries = null;
                for (int i = 0; i < map.Entries.Count; i++)
                {
                    var (key, value) = map.Entries[i];
                    var substituted = Substitute(value, args, prefab, instance, errors);
                    if (entries == null && ReferenceEquals(substituted, value)) continue;
                    entries ??= CopyUpTo(map.Entries, i);
                    entries[i] = new(key, substituted);
                }
                return entries == null ? map : new MappingNode(map.At, entries);
            default:
                return node;
        }
    }

    // Nodes never change once read, so what holds no parameter is shared with the prefab, not copied per instance.
    private static T[] CopyUpTo<T>(IReadOnlyList<T> from, int count)
    {
        // The array has the full length but only the first count slots are filled; the caller must
        // fill the rest.
        var copy = new T[from.Count];
        for (int i = 0; i < count; i++) copy[i] = from[i];
        return copy;
    }
}
