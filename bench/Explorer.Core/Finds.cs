using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>
/// The finds of a scene that the settled search may take as soon as they can be taken (see
/// the README): an object whose one tap is its own ItemPutGet.GetItem, which puts an item into
/// the box and hides only the find itself (no OpenList), and that nothing else can hide: no
/// other script's field names it or one of its ancestors (the progress save's lists and other
/// scripts' OpenLists, which only show, aside), unless it is a CloseList that hides the item it
/// gives as well, which then ends the same whether the find was taken or not (the terminal
/// files the Photo away, lying or held). Taking such a find changes nothing another
/// action depends on and no other action can take the chance away, so the orders in which a
/// player takes or leaves finds need not all be searched.
/// </summary>
internal static class Finds
{
    /// <summary>Paths of the finds that pass, and why each other GetItem object does not.</summary>
    public static (HashSet<string> Paths, List<string> Kept) Read(Scene scene)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<string>();
        foreach (var obj in scene.Order)
        {
            if (obj.GetScript<ItemPutGet>() is not { } get || obj.Button is not { } button) continue;
            if (!button.OnTap.Any(b => b.Target == get && b.Method == nameof(ItemPutGet.GetItem))) continue;
            if (Why(scene, obj, get) is { } why) { kept.Add($"{obj.Path}: {why}"); continue; }
            paths.Add(obj.Path);
        }
        return (paths, kept);
    }

    /// <summary>
    /// Paths of the openers taken first as finds are (see the README), each with what its opening
    /// hides, and why each other TapOpen.Open object is not: an object whose one tap is its own
    /// TapOpen.Open, which hides only itself and pictures whose taps an opened one repeats (the
    /// wall's closed drawer, whose tap leads to the close-up as the open one's does), and shows
    /// objects no script reads; nothing may hide the opener or what it switches but a script
    /// that switches all of it, which ends the same whether it was opened or not (the terminal
    /// opens the top drawer as well). Opening then only adds ways on; that it covers none of
    /// the taps it found is checked where it is played (GameDriver.CheckOpened).
    /// </summary>
    public static (Dictionary<string, string[]> Hides, List<string> Kept) Openers(Scene scene)
    {
        var hides = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var kept = new List<string>();
        foreach (var obj in scene.Order)
        {
            if (obj.GetScript<TapOpen>() is not { } open || obj.Button is not { } button) continue;
            if (!button.OnTap.Any(b => b.Target == open && b.Method == nameof(TapOpen.Open))) continue;
            if (WhyNotOpener(scene, obj, open) is { } why) { kept.Add($"{obj.Path}: {why}"); continue; }
            hides[obj.Path] = open.CloseList.Where(o => o != null).Select(o => o!.Path).ToArray();
        }
        return (hides, kept);
    }

    private static string? WhyNotOpener(Scene scene, GameObject opener, TapOpen open)
    {
        if (opener.Button!.OnTap.Count != 1) return "its tap does more than open it";
        var shown = open.OpenList.Where(o => o != null).Select(o => o!).ToList();
        foreach (var hidden in open.CloseList)
        {
            if (hidden == null || hidden == opener || hidden.Button is not { OnTap.Count: > 0 } b) continue;
            if (!shown.Any(s => s.Button is { } sb && SameTaps(sb, b))) return $"opening it hides '{hidden.Path}', whose tap no opened object repeats";
        }
        var switched = new HashSet<GameObject>(shown);
        foreach (var hidden in open.CloseList) if (hidden != null) switched.Add(hidden);
        // Lists that only switch are no reads; a script that switches the opener must switch all of it.
        bool Switches(ScriptField field) => field.Name.Equals(nameof(TapOpen.OpenList), StringComparison.OrdinalIgnoreCase) || field.Name.Equals(nameof(TapOpen.CloseList), StringComparison.OrdinalIgnoreCase);
        bool SwitchesAll(Script script) => switched.All(o => ScriptLists(script).Any(list => list.Contains(o)));
        var ancestors = new HashSet<GameObject>();
        for (var o = opener; o != null; o = o.Parent) ancestors.Add(o);
        return FieldRefs.First(scene, ancestors, (script, field, _) => script == open || script is SaveData || (Switches(field) && SwitchesAll(script)))
            ?? FieldRefs.First(scene, switched, (script, field, _) => script == open || script is SaveData || Switches(field));
    }

    private static IEnumerable<IReadOnlyCollection<GameObject?>> ScriptLists(Script script)
    {
        foreach (var f in ScriptFields.All(script))
            if (f.Get(script) is List<GameObject?> list) yield return list;
    }

    private static bool SameTaps(Platform.Components.Button a, Platform.Components.Button b) =>
        a.OnTap.Count == b.OnTap.Count && a.OnTap.Zip(b.OnTap).All(p => p.First.Target == p.Second.Target && p.First.Description == p.Second.Description);

    private static string? Why(Scene scene, GameObject find, ItemPutGet get)
    {
        if (find.Button!.OnTap.Count != 1) return "its tap does more than take it";
        if (get.Item == null) return "it gives no item";
        if (get.OpenList.Any(o => o != null)) return "taking it shows other objects";
        if (get.CloseList.Any(o => o != null && o != find)) return "taking it hides other objects";
        var ancestors = new HashSet<GameObject>();
        for (var o = find; o != null; o = o.Parent) ancestors.Add(o);
        // What hides the find and its item together ends the same whether it was taken or not.
        return FieldRefs.First(scene, ancestors, (script, field, named) =>
            script == get || script is SaveData || field.Name == nameof(ItemPutGet.OpenList)
            || (field.Name == nameof(ItemPutGet.CloseList) && named.Contains(get.Item)));
    }
}
