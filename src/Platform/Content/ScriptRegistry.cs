using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// The script types a scene file may name, by class name, fed from generated manifests. Two
/// types of one name are kept apart: a scene naming either is told the name is ambiguous.
/// </summary>
public sealed class ScriptRegistry
{
    private readonly Dictionary<string, ScriptManifest> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ScriptManifest>> _duplicates = new(StringComparer.Ordinal);

    public ScriptRegistry(params IEnumerable<ScriptManifest>[] manifests)
    {
        foreach (var list in manifests)
            foreach (var m in list)
            {
                if (_duplicates.TryGetValue(m.Name, out var twins)) { if (!twins.Contains(m)) twins.Add(m); continue; }
                if (_types.TryGetValue(m.Name, out var first))
                {
                    if (first == m || first.Type == m.Type) continue;
                    _types.Remove(m.Name);
                    _duplicates[m.Name] = new List<ScriptManifest> { first, m };
                    continue;
                }
                _types[m.Name] = m;
            }
    }

    public IEnumerable<string> Names => _types.Keys;

    public bool TryGet(string name, out ScriptManifest manifest) => _types.TryGetValue(name, out manifest!);

    /// <summary>The full names of the script types that share this name, or null when it is not shared.</summary>
    public IReadOnlyList<string>? Duplicates(string name) =>
        _duplicates.TryGetValue(name, out var twins) ? twins.Select(t => t.FullName).ToArray() : null;
}
