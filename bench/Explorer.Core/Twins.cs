using System.Text;
using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>
/// Interchangeable objects of a scene (see the README): items of the box that look and work
/// the same (the five coins, the three batteries) and places in the room built the same (the
/// radio's three battery places). Two states that differ only in which twin is where (Coin2
/// held and Coin4 spent, or the other way round) have the same futures with the twins' names
/// swapped, so the keys tell them apart no more: a twin's lines are keyed under its group's
/// name, bound together per twin, and the group adds the sum of its twins' keys.
///
/// A group passes when its twins have the same subtree (pictures, buttons, scripts and their
/// fields, other objects named by path, their own parts by relative path) and every field or
/// tap elsewhere that names a part of one of them is the progress save's, the item box's, the
/// twin's own find (an ItemPutGet that gives it, taken first, see Finds) or a field of a script
/// that takes any of them alike and names every twin of the group the same way (Alike).
/// </summary>
public sealed class Twins
{
    // Scripts that take whichever of their objects comes and do the same with each: the coin slot
    // takes any selected coin and counts it; a battery place any selected battery; the fit judge
    // tests that every object of its list is active.
    private static readonly HashSet<string> Alike = new(StringComparer.Ordinal) { nameof(InsertCoin), nameof(BatterySet), nameof(FitPuzzle) };

    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _byItemName = new(StringComparer.Ordinal);
    private readonly string[] _paths;
    private readonly string[] _tokens;

    private Twins(List<(string Token, List<GameObject> Members)> groups)
    {
        var paths = new List<string>();
        var tokens = new List<string>();
        foreach (var (token, members) in groups)
            foreach (var m in members)
            {
                _byPath[m.Path] = paths.Count;
                if (m.Parent?.GetScript<ItemBox>() != null) _byItemName[m.Name] = paths.Count;
                paths.Add(m.Path);
                tokens.Add(token);
            }
        _paths = paths.ToArray();
        _tokens = tokens.ToArray();
        Groups = groups.Select(g => g.Members.Select(m => m.Path).ToArray()).ToArray();
    }

    /// <summary>Each group's twins by path, as found.</summary>
    public IReadOnlyList<string[]> Groups { get; }

    /// <summary>True for a script that takes any twin of a group alike (a coin slot, a battery place).</summary>
    public static bool TakesAlike(Script script) => Alike.Contains(script.GetType().Name);

    public static Twins None { get; } = new(new());

    /// <summary>How many twins there are, over all groups.</summary>
    public int Count => _paths.Length;

    [ThreadStatic] private static (Twins Twins, Scene Scene, Dictionary<GameObject, int> Parts) t_parts;

    /// <summary>Every part of a twin in the scene, by the twin it belongs to (kept per thread for the scene last asked about).</summary>
    public IReadOnlyDictionary<GameObject, int> PartsIn(Scene scene)
    {
        if (t_parts.Twins == this && t_parts.Scene == scene) return t_parts.Parts;
        var parts = new Dictionary<GameObject, int>();
        void Walk(GameObject o, int twin) { parts[o] = twin; foreach (var c in o.Children) Walk(c, twin); }
        for (int i = 0; i < _paths.Length; i++)
            if (scene.FindByPath(_paths[i]) is { } root) Walk(root, i);
        t_parts = (this, scene, parts);
        return parts;
    }

    // A save holds the same few hundred paths in every state: each is looked up once per run.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Twin, string Name)> _saved = new(StringComparer.Ordinal);

    /// <summary>
    /// A save entry's path (a scene path, or an item's name in the inventory map) as a key names
    /// it, and the twin it belongs to (-1 for none, the path unchanged).
    /// </summary>
    public (int Twin, string Name) Saved(string path)
    {
        if (_paths.Length == 0) return (-1, path);
        return _saved.GetOrAdd(path, p =>
        {
            if (_byItemName.TryGetValue(p, out int item)) return (item, _tokens[item]);
            for (int end = p.Length; end > 0; end = p.LastIndexOf('/', end - 1))
                if (_byPath.TryGetValue(end == p.Length ? p : p[..end], out int i)) return (i, Rename(i, p));
            return (-1, p);
        });
    }

    /// <summary>The twin's root path, as a state key line names it.</summary>
    public string Path(int twin) => _paths[twin];

    /// <summary>The path with the twin's own root replaced by its group's name.</summary>
    public string Rename(int twin, string path) => path.StartsWith(_paths[twin], StringComparison.Ordinal) ? _tokens[twin] + path[_paths[twin].Length..] : path;

    /// <summary>The groups of the scene as built (no save restored) that pass, and why each other candidate group does not.</summary>
    public static (Twins Twins, List<string> Found, List<string> Kept) Read(Scene scene) => Read(scene, Finds.Read(scene).Paths);

    /// <summary>As Read(scene), with the scene's finds (see Finds) already known.</summary>
    public static (Twins Twins, List<string> Found, List<string> Kept) Read(Scene scene, IReadOnlySet<string> finds)
    {
        var found = new List<string>();
        var kept = new List<string>();
        var groups = new List<(string, List<GameObject>)>();
        foreach (var candidate in Candidates(scene))
        {
            string token = "twin:" + string.Join("|", candidate.Select(m => m.Name));
            if (Why(scene, candidate, finds) is { } why) { kept.Add($"{string.Join(", ", candidate.Select(m => m.Path))}: {why}"); continue; }
            groups.Add((token, candidate));
            found.Add(string.Join(", ", candidate.Select(m => m.Path)));
        }
        return (new Twins(groups), found, kept);
    }

    // Siblings with scripts whose subtrees are the same, two or more of a kind.
    private static IEnumerable<List<GameObject>> Candidates(Scene scene)
    {
        foreach (var parent in scene.Order.ToArray())
        {
            var bySignature = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
            foreach (var child in parent.Children)
            {
                if (child.Scripts.Count == 0) continue;
                var sig = Signature(child);
                if (!bySignature.TryGetValue(sig, out var list)) bySignature[sig] = list = new List<GameObject>();
                list.Add(child);
            }
            foreach (var list in bySignature.Values) if (list.Count > 1) yield return list;
        }
    }

    // A subtree as text: each object by its path below the root, with its picture, flags, taps and
    // scripts; objects named by a field are written by path below the root when inside, else in full.
    private static string Signature(GameObject root)
    {
        var sb = new StringBuilder();
        void Walk(GameObject o, string rel)
        {
            sb.Append(rel).Append(o.ActiveSelf ? " on" : " off");
            if (o != root) sb.Append(" @").Append(o.LocalPosition);
            if (o.Sprite is { } s) sb.Append(" art=").Append(s.Art).Append(' ').Append(s.Size).Append(' ').Append(s.Offset);
            if (o.Label is { } l) sb.Append(" text=").Append(l.Text);
            if (o.Animator != null) sb.Append(" animated");
            if (o.Button is { } b)
                foreach (var binding in b.OnTap)
                    sb.Append(" tap=").Append(binding.Target == null ? "-" : Name(root, binding.Target.gameObject)).Append(':').Append(binding.Method);
            foreach (var script in o.Scripts)
            {
                sb.Append(" [").Append(script.GetType().Name);
                foreach (var f in Fields(script))
                {
                    sb.Append(' ').Append(f.Name).Append('=');
                    switch (f.Get(script))
                    {
                        case GameObject g: sb.Append(Name(root, g)); break;
                        case IEnumerable<GameObject?> list: foreach (var g in list) sb.Append(g == null ? "-" : Name(root, g)).Append(','); break;
                        case Script: sb.Append("service"); break;
                        case var v: sb.Append(v); break;
                    }
                }
                sb.Append(']');
            }
            sb.Append('\n');
            foreach (var c in o.Children) Walk(c, rel + "/" + c.Name);
        }
        Walk(root, ".");
        return sb.ToString();
    }

    private static string Name(GameObject root, GameObject obj)
    {
        var root0 = root.Path;
        var p = obj.Path;
        return p == root0 ? "." : p.StartsWith(root0 + "/", StringComparison.Ordinal) ? "." + p[root0.Length..] : p;
    }

    private static ScriptField[] Fields(Script script) => ScriptFields.All(script);

    private static string? Why(Scene scene, List<GameObject> members, IReadOnlySet<string> finds)
    {
        var parts = new Dictionary<GameObject, int>();
        for (int i = 0; i < members.Count; i++)
        {
            void Walk(GameObject o) { parts[o] = i; foreach (var c in o.Children) Walk(c); }
            Walk(members[i]);
        }
        foreach (var obj in scene.Order)
        {
            if (parts.ContainsKey(obj)) continue;
            if (obj.Button is { } b)
                foreach (var binding in b.OnTap)
                    if (binding.Target != null && parts.ContainsKey(binding.Target.gameObject))
                        return $"a tap on '{obj.Path}' calls {binding.Description}";
            foreach (var script in obj.Scripts)
            {
                if (script is SaveData || script is ItemBox) continue;
                // Which twin each field names, and by which part (its path below the twin).
                var named = new List<(string Field, int Twin, string Part)>();
                foreach (var f in Fields(script))
                {
                    IEnumerable<GameObject?> objs = f.Get(script) switch
                    {
                        GameObject g => new GameObject?[] { g },
                        IEnumerable<GameObject?> list => list,
                        _ => Array.Empty<GameObject?>(),
                    };
                    foreach (var g in objs)
                        if (g != null && parts.TryGetValue(g, out int twin)) named.Add((f.Name, twin, Name(members[twin], g)));
                }
                if (named.Count == 0) continue;
                // A twin's own find gives it and nothing else.
                if (script is ItemPutGet get && finds.Contains(obj.Path) && named.Count == 1 && named[0].Field == nameof(ItemPutGet.Item)) continue;
                if (!Alike.Contains(script.GetType().Name))
                    return $"{obj.Path}:{script.GetType().Name}.{named[0].Field} names '{members[named[0].Twin].Path}' alone";
                // Every twin named the same number of times, by the same parts.
                var byTwin = named.GroupBy(n => n.Twin).ToDictionary(g => g.Key, g => string.Join(",", g.Select(n => n.Part).Order(StringComparer.Ordinal)));
                if (byTwin.Count != members.Count || byTwin.Values.Distinct().Count() != 1)
                    return $"{obj.Path}:{script.GetType().Name} names some of the group, not every one alike";
            }
        }
        return null;
    }
}
