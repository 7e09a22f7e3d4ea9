using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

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
            if (!button.OnTap.Any(b => b.Target == get && Keypad.Method(b.Description) == nameof(ItemPutGet.GetItem))) continue;
            if (Why(scene, obj, get) is { } why) { kept.Add($"{obj.Path}: {why}"); continue; }
            paths.Add(obj.Path);
        }
        return (paths, kept);
    }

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
