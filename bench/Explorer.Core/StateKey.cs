using System.Collections;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using EscapeRoom.Game;
using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// The key two quiet game states are the same by: the dump the headless runner prints (active
/// flags, positions, texts, colours, tappable, camera) plus what it leaves out but a later tap
/// or a restart depends on: each shown object's alpha, scale and rotation (a fade left dark),
/// the plain-valued fields of every script (selection, hint flags, a keypad's Scan, a
/// puzzle's count kept in memory only) and the save files (what a restart will load).
/// Left out on purpose: the order of the items among their siblings and which slot an item
/// holds (only whether it holds one); every other object's place among its siblings is in,
/// since a window opened on top takes the taps over one opened before. The row stands in the
/// order the items were found in, so the orders of finding nine items alone would make 9!
/// states that differ in nothing a check or a later action depends on: every item is tapped
/// by itself wherever it stands, and each state's item check sees the real slots. Save values
/// are compared with their keys sorted. The exact key (Keys) keeps all of these.
/// </summary>
public static class StateKey
{
    [ThreadStatic] private static List<(ScriptField Field, IReadOnlyList<GameObject?> Named)>? t_changed;

    public static UInt128 Hash(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return new UInt128(BitConverter.ToUInt64(digest[..8]), BitConverter.ToUInt64(digest[8..16]));
    }

    /// <summary>
    /// The key of a state, and its text when asked for (text non-null). The key is the sum of
    /// the lines' 128-bit hashes, so it needs neither the whole text nor the lines sorted; the
    /// text has them sorted. Objects in leaveOut (their lines and their scripts' fields) are left
    /// out. saves is file → key → value as the runner's dump reads them from disk.
    /// </summary>
    /// <param name="cover">Where a window or detail view covers the room (see GameDriver.Cover): the camera and these subtrees are left out.</param>
    /// <param name="twins">Interchangeable objects (see Twins): each one's lines are keyed under its group's name and bound together.</param>
    /// <param name="wiring">What the scripts' object fields name as built (see Wiring): a field that names others is keyed.</param>
    public static UInt128 Key(Scene scene, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut, List<string>? text = null, IReadOnlyList<GameObject>? cover = null, Twins? twins = null, Wiring? wiring = null) =>
        Keys(scene, saves, leaveOut, text, cover, twins, wiring).Key;

    /// <summary>
    /// The key (as Key) and the exact key of the same state: the exact key also tells apart what
    /// the key merges on purpose, which twin is which (each twin's lines hashed with its own
    /// number), what a cover hides (the camera and the covered subtrees), an item's slot and
    /// place among its siblings and the inside of a closed detail view. Two states with one key
    /// have the same futures; only with one exact key are the actions listed for the one (which
    /// name each twin and tap where things stand) the actions of the other.
    /// </summary>
    public static (UInt128 Key, UInt128 Exact) Keys(Scene scene, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut, List<string>? text = null, IReadOnlyList<GameObject>? cover = null, Twins? twins = null, Wiring? wiring = null)
    {
        twins ??= Twins.None;
        wiring ??= Wiring.None;
        var changed = t_changed ??= new();
        var k = new Lines(text, twins.Count);
        var parts = twins.PartsIn(scene);
        var line = k.Line;
        line.Append("scene ").Append(scene.Name);
        k.Add();
        if (cover != null) { line.Append("covered"); k.Add(); }
        if (scene.MainCameraObject is { } cam)
        {
            line.Append("camera ").Append(V(cam.Position.X)).Append(',').Append(V(cam.Position.Y));
            if (cover != null) k.AddExact(); else k.Add();
        }
        // A closed detail view keeps the side it was last turned to (closing it from another item's
        // detail does not turn it back, a restart does): nothing reads it until it opens, and one
        // tap turns it then, so the key leaves the inside of a closed detail view out.
        var closed = new HashSet<GameObject>();
        foreach (var obj in scene.Order)
            if (obj.GetScript<ItemSelect>() is { Detail: { ActiveSelf: false } detail }) closed.Add(detail);
        // The caption strip only says what just happened (a sound's words, a refusal's line) for a
        // moment; it takes no tap and nothing reads it, so neither it nor its clock is keyed.
        var said = new HashSet<GameObject>();
        foreach (var obj in scene.Order)
            if (obj.GetScript<Captions>() != null) said.Add(obj);
        foreach (var obj in scene.Order)
        {
            if (!obj.ActiveSelf || leaveOut?.Contains(obj.Path) == true || said.Contains(obj) || Under(obj, said)) continue;
            bool hidden = IsIn(obj, cover) || Under(obj, closed);
            int twin = parts.GetValueOrDefault(obj, -1);
            string path = twin < 0 ? obj.Path : twins.Rename(twin, obj.Path);
            Describe(line, obj, path, twin >= 0 && twins.Path(twin) == obj.Path);
            if (hidden) k.AddExact(twin); else k.Add(twin);
            if (obj.ActiveInHierarchy && obj.GetScript<ItemSelect>() is { } item && ItemOf(obj) == obj)
            {
                line.Append(path).Append(" slot ").Append(item.SlotHeld).Append(" #").Append(IndexIn(obj.Parent!, obj));
                k.AddExact(twin);
            }
        }
        foreach (var obj in scene.Order)
        {
            if (obj.Scripts.Count == 0 || leaveOut?.Contains(obj.Path) == true || said.Contains(obj)) continue;
            k.ExactOnly = IsIn(obj, cover);
            int twin = parts.GetValueOrDefault(obj, -1);
            string path = twin < 0 ? obj.Path : twins.Rename(twin, obj.Path);
            for (int i = 0; i < obj.Scripts.Count; i++)
            {
                var script = obj.Scripts[i];
                if (AppendFields(line, path, script)) k.Add(twin);
                wiring.Changed(obj, i, script, changed);
                foreach (var (field, named) in changed)
                {
                    line.Append(path).Append(':').Append(script.GetType().Name).Append(' ').Append(field.Name).Append("->[");
                    if (script is OrderSwitch order && field.Name == nameof(OrderSwitch.AnswerList))
                    {
                        line.Append(OrderPresses.Describe(order)).Append(']');
                        k.Add(twin);
                        continue;
                    }
                    foreach (var g in named)
                    {
                        int t = g == null ? -1 : parts.GetValueOrDefault(g, -1);
                        line.Append(g == null ? "null" : t < 0 ? g.Path : twins.Rename(t, g.Path)).Append(',');
                    }
                    line.Append(']');
                    k.Add(twin);
                }
            }
        }
        k.ExactOnly = false;
        AddSaves(k, saves, null, twins);
        return (k.Finish(), k.FinishExact());
    }

    private static bool Under(GameObject obj, HashSet<GameObject> roots)
    {
        for (var o = obj.Parent; o != null; o = o.Parent) if (roots.Contains(o)) return true;
        return false;
    }

    private static bool IsIn(GameObject obj, IReadOnlyList<GameObject>? roots)
    {
        if (roots == null) return false;
        for (var o = obj; o != null; o = o.Parent)
            foreach (var r in roots) if (o == r) return true;
        return false;
    }

    /// <summary>The key's text (its lines sorted), as --keys writes it.</summary>
    public static string Text(Scene scene, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut = null, IReadOnlyList<GameObject>? cover = null, Twins? twins = null, Wiring? wiring = null)
    {
        var lines = new List<string>();
        Key(scene, saves, leaveOut, lines, cover, twins, wiring);
        lines.Sort(StringComparer.Ordinal);
        return string.Concat(lines);
    }

    /// <summary>The key of the save files alone (what a restart loads), with the entries of leaveOut's paths in a path → flag map left out.</summary>
    public static UInt128 SaveKey(IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut, string extra, Twins? twins = null)
    {
        twins ??= Twins.None;
        var k = new Lines(null, twins.Count);
        AddSaves(k, saves, leaveOut, twins);
        k.Line.Append(extra);
        k.Add();
        return k.Finish();
    }

    // One line per save entry, and one per flag of a path → flag map: no order to sort.
    private static void AddSaves(Lines k, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut, Twins twins)
    {
        var line = k.Line;
        foreach (var (file, keys) in saves)
            foreach (var (key, value) in keys)
            {
                if (value is IDictionary<string, bool> flags)
                {
                    foreach (var (path, on) in flags)
                    {
                        if (leaveOut?.Contains(path) == true) continue;
                        var (twin, named) = twins.Saved(path);
                        line.Append("save ").Append(file).Append(' ').Append(key).Append(' ').Append(named).Append('=').Append(on ? '1' : '0');
                        k.Add(twin);
                    }
                    continue;
                }
                line.Append("save ").Append(file).Append(' ').Append(key).Append('=').Append(JsonSerializer.Serialize(value));
                k.Add();
            }
    }

    // Hashes each line as it is finished and adds it to the sum; keeps the lines where text is wanted.
    // A twin's lines go to its own sum, which Finish hashes once more before adding it: the group
    // then adds the set of its twins' keys, each twin's lines kept together.
    private sealed class Lines(List<string>? text, int twins = 0)
    {
        [ThreadStatic] private static StringBuilder? t_line;
        [ThreadStatic] private static char[]? t_chars;

        public StringBuilder Line { get; } = t_line ??= new StringBuilder(256);
        private UInt128 _sum;
        private UInt128 _exact;
        private readonly UInt128[] _twins = twins == 0 ? Array.Empty<UInt128>() : new UInt128[twins];

        /// <summary>While set, Add keys its lines into the exact key only (a covered object's fields).</summary>
        public bool ExactOnly { get; set; }

        public void Add(int twin = -1)
        {
            if (ExactOnly) { AddExact(twin); return; }
            var h = HashLine();
            if (twin < 0) _sum += h; else _twins[twin] += h;
            _exact += Exact(h, twin);
            text?.Add(Line.Append('\n').ToString());
            Line.Clear();
        }

        /// <summary>A line of the exact key alone: what the key leaves out but the actions listed depend on.</summary>
        public void AddExact(int twin = -1)
        {
            _exact += Exact(HashLine(), twin);
            Line.Clear();
        }

        private UInt128 HashLine()
        {
            int n = Line.Length;
            var chars = t_chars;
            if (chars == null || chars.Length < n) t_chars = chars = new char[Math.Max(n, 1024)];
            Line.CopyTo(0, chars, 0, n);
            return XxHash128.HashToUInt128(MemoryMarshal.AsBytes(chars.AsSpan(0, n)));
        }

        // A twin's line under its own number: the exact key tells the twins apart.
        private static UInt128 Exact(UInt128 h, int twin)
        {
            if (twin < 0) return h;
            Span<byte> bytes = stackalloc byte[16];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(bytes, h);
            return XxHash128.HashToUInt128(bytes, twin + 2);
        }

        public UInt128 FinishExact() => _exact;

        public UInt128 Finish()
        {
            var sum = _sum;
            Span<byte> bytes = stackalloc byte[16];
            foreach (var t in _twins)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(bytes, t);
                sum += XxHash128.HashToUInt128(bytes, 1);
            }
            return sum;
        }
    }

    // An item of the box, or a part of one: where it stands is its slot, which the key leaves out.
    private static GameObject? ItemOf(GameObject obj)
    {
        for (var o = obj; o.Parent != null; o = o.Parent)
            if (o.Parent.GetScript<ItemBox>() != null && o.GetScript<ItemSelect>() != null) return o;
        return null;
    }

    // path: the object's path as the key names it (a twin's under its group's name); a twin's own
    // root leaves out where it stands and its place among its siblings (its twins stand elsewhere).
    private static void Describe(StringBuilder sb, GameObject obj, string path, bool twinRoot)
    {
        {
            sb.Append(path);
            if (!obj.ActiveInHierarchy) { sb.Append(" hidden"); return; }
            var p = obj.LocalPosition;
            if (ItemOf(obj) is { } item)
            {
                if (item == obj) sb.Append(item.GetScript<ItemSelect>()!.SlotHeld > 0 ? " in-slot" : " outside");
                else if (obj.Parent != item) sb.Append(" @").Append(V(p.X)).Append(',').Append(V(p.Y));
            }
            else if (!twinRoot)
            {
                sb.Append(" @").Append(V(p.X)).Append(',').Append(V(p.Y)).Append(',').Append(V(p.Z));
                // Which of two open windows takes a tap follows their order (a window opens on top).
                if (obj.Parent != null && obj.Parent.GetScript<ItemBox>() == null) sb.Append(" #").Append(IndexIn(obj.Parent, obj));
            }
            if (obj.Alpha != 1f) sb.Append(" a").Append(V(obj.Alpha));
            if (obj.Scale != 1f) sb.Append(" s").Append(V(obj.Scale));
            // A turn is a turn: the compass needle's three spins look (and do) the same as none.
            float turn = ((obj.Rotation % 360f) + 360f) % 360f;
            if (Math.Round(turn, 3) is not (0 or 360)) sb.Append(" r").Append(V(turn));
            if (obj.Label is { } label)
            {
                sb.Append(" text=").Append(JsonSerializer.Serialize(label.Text));
                var c = label.Color;
                sb.Append(" color=").Append(V(c.R)).Append(',').Append(V(c.G)).Append(',').Append(V(c.B)).Append(',').Append(V(c.A));
            }
            if (obj.Button is { } button) sb.Append(button.Tappable ? " tappable" : " untappable");
            if (!obj.TapTarget) sb.Append(" notarget");
        }
    }

    private static int IndexIn(GameObject parent, GameObject child)
    {
        int i = 0;
        foreach (var c in parent.Children) { if (c == child) return i; i++; }
        return -1;
    }

    private static string V(float v) => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture);

    // The script's plain fields as one line; false (and nothing written) where it has none.
    private static bool AppendFields(StringBuilder sb, string path, Script script)
    {
        var fields = ScriptFields.Plain(script);
        if (fields.Length == 0) return false;
        sb.Append(path).Append(':').Append(script.GetType().Name);
        foreach (var f in fields)
        {
            sb.Append(' ').Append(f.Name).Append('=');
            // The order puzzle's run-time state is its presses (keyed with its object fields) and its lamp index.
            if (script is OrderSwitch order && !f.Bindable) sb.Append(OrderPresses.Index(order));
            else Append(sb, f.Get(script));
        }
        return true;
    }

    private static void Append(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append(JsonSerializer.Serialize(s)); break;
            case float f: sb.Append(V(f)); break;
            case double d: sb.Append(V((float)d)); break;
            case IEnumerable list:
                sb.Append('[');
                foreach (var item in list) { Append(sb, item); sb.Append(','); }
                sb.Append(']');
                break;
            default: sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
