using System.Collections;
using System.Globalization;
using System.Reflection;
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
/// since a window opened on top takes the taps over one opened before. Opening an item's detail view moves it to the front,
/// so the order of nine items alone would make 9! states that differ in nothing a check or a
/// later action depends on: every item is tapped by itself wherever it stands, and each
/// state's item check sees the real slots. Save values are compared with their keys sorted.
/// </summary>
public static class StateKey
{
    public static UInt128 Hash(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return new UInt128(BitConverter.ToUInt64(digest[..8]), BitConverter.ToUInt64(digest[8..16]));
    }

    /// <summary>The key's text; saves is file → key → value as the runner's dump reads them from disk.</summary>
    public static string Text(Scene scene, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves) => Text(scene, saves, false);

    /// <summary>
    /// The key's text; with noSelection the selection (each item's SelectSwitch and frame) is left
    /// out, and so is every object in leaveOut (its line and its scripts' fields).
    /// </summary>
    public static string Text(Scene scene, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, bool noSelection, IReadOnlySet<string>? leaveOut = null)
    {
        var sb = new StringBuilder(16384);
        sb.Append("scene ").Append(scene.Name).Append('\n');
        if (scene.MainCameraObject is { } cam) sb.Append("camera ").Append(V(cam.Position.X)).Append(',').Append(V(cam.Position.Y)).Append('\n');
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var obj in scene.Order)
        {
            if (!obj.ActiveSelf || leaveOut?.Contains(obj.Path) == true) continue;
            if (noSelection && obj.Parent != null && ItemOf(obj) == obj.Parent && obj.Parent.GetScript<ItemSelect>()!.select == obj) continue;
            line.Clear();
            Describe(line, obj);
            lines.Add(line.ToString());
        }
        lines.Sort(StringComparer.Ordinal);
        foreach (var l in lines) sb.Append(l);
        lines.Clear();
        foreach (var obj in scene.Order)
            foreach (var script in obj.Scripts)
            {
                if (leaveOut?.Contains(obj.Path) == true) continue;
                line.Clear();
                AppendFields(line, obj, script, noSelection);
                if (line.Length > 0) lines.Add(line.ToString());
            }
        lines.Sort(StringComparer.Ordinal);
        foreach (var l in lines) sb.Append(l);
        AppendSaves(sb, saves);
        return sb.ToString();
    }

    /// <summary>The save files' part of the key alone: what a restart loads.</summary>
    /// <param name="leaveOut">Object paths whose entries in a path → flag map are left out.</param>
    public static string SaveText(IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut = null)
    {
        var sb = new StringBuilder(8192);
        AppendSaves(sb, saves, leaveOut);
        return sb.ToString();
    }

    private static void AppendSaves(StringBuilder sb, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, IReadOnlySet<string>? leaveOut = null)
    {
        foreach (var (file, keys) in saves.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            sb.Append("save ").Append(file).Append('\n');
            foreach (var (key, value) in keys.OrderBy(k => k.Key, StringComparer.Ordinal))
                sb.Append("  ").Append(key).Append('=').Append(JsonSerializer.Serialize(Sorted(Without(value, leaveOut)))).Append('\n');
        }
    }

    private static object Without(object value, IReadOnlySet<string>? leaveOut) =>
        leaveOut is { Count: > 0 } && value is IDictionary<string, bool> d && d.Keys.Any(leaveOut.Contains)
            ? d.Where(kv => !leaveOut.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value)
            : value;

    private static object Sorted(object value) => value is IDictionary<string, bool> d ? new SortedDictionary<string, bool>(d, StringComparer.Ordinal) : value;

    // An item of the box, or a part of one: where it stands is its slot, which the key leaves out.
    private static GameObject? ItemOf(GameObject obj)
    {
        for (var o = obj; o.Parent != null; o = o.Parent)
            if (o.Parent.GetScript<ItemBox>() != null && o.GetScript<ItemSelect>() != null) return o;
        return null;
    }

    private static void Describe(StringBuilder sb, GameObject obj)
    {
        {
            sb.Append(obj.Path);
            if (!obj.ActiveInHierarchy) { sb.Append(" hidden\n"); return; }
            var p = obj.LocalPosition;
            if (ItemOf(obj) is { } item)
            {
                if (item == obj) sb.Append(item.GetScript<ItemSelect>()!.SlotHeld > 0 ? " in-slot" : " outside");
                else if (obj.Parent != item) sb.Append(" @").Append(V(p.X)).Append(',').Append(V(p.Y));
            }
            else
            {
                sb.Append(" @").Append(V(p.X)).Append(',').Append(V(p.Y)).Append(',').Append(V(p.Z));
                // Which of two open windows takes a tap follows their order (a window opens on top).
                if (obj.Parent != null && obj.Parent.GetScript<ItemBox>() == null) sb.Append(" #").Append(IndexIn(obj.Parent, obj));
            }
            if (obj.Alpha != 1f) sb.Append(" a").Append(V(obj.Alpha));
            if (obj.Scale != 1f) sb.Append(" s").Append(V(obj.Scale));
            if (obj.Rotation != 0f) sb.Append(" r").Append(V(obj.Rotation));
            if (obj.Label is { } label)
            {
                sb.Append(" text=").Append(JsonSerializer.Serialize(label.Text));
                var c = label.Color;
                sb.Append(" color=").Append(V(c.R)).Append(',').Append(V(c.G)).Append(',').Append(V(c.B)).Append(',').Append(V(c.A));
            }
            if (obj.Button is { } button) sb.Append(button.Tappable ? " tappable" : " untappable");
            if (!obj.TapTarget) sb.Append(" notarget");
            sb.Append('\n');
        }
    }

    private static int IndexIn(GameObject parent, GameObject child)
    {
        int i = 0;
        foreach (var c in parent.Children) { if (c == child) return i; i++; }
        return -1;
    }

    private static string V(float v) => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture);

    private static void AppendFields(StringBuilder sb, GameObject obj, Script script, bool noSelection)
    {
        var fields = PlainFields(script.GetType());
        if (fields.Length == 0) return;
        sb.Append(obj.Path).Append(':').Append(script.GetType().Name);
        foreach (var f in fields)
        {
            if (noSelection && f.Name == nameof(ItemSelect.SelectSwitch) && f.DeclaringType == typeof(ItemSelect)) continue;
            sb.Append(' ').Append(f.Name).Append('=');
            Append(sb, f.GetValue(script));
        }
        sb.Append('\n');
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

    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    // Instance fields of the game's script types (not the engine's base) holding plain values.
    private static FieldInfo[] PlainFields(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Script) && t.Assembly != typeof(Script).Assembly; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsPlain(f.FieldType) && !(t == typeof(ItemSelect) && f.Name == "_holds")) list.Add(f);
            var fields = list.OrderBy(f => f.DeclaringType!.Name, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
            Cache[type] = fields;
            return fields;
        }
    }

    private static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return true;
        if (t.IsArray) return IsPlain(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsPlain(t.GetGenericArguments()[0]);
        return false;
    }
}
