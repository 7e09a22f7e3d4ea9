using System.Numerics;
using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// The checks read on every quiet state: the hint shown, the items held, and the premise the
/// keys' leaving out a holder's memory rests on. Each adds what fails to problems; reach tells
/// whether a tap at an object's centre reaches it.
/// </summary>
internal static class StateChecks
{
    /// <summary>The scene's hint progress, or null.</summary>
    public static HintAnswerBox? HintBox(Scene scene)
    {
        foreach (var obj in scene.Order)
            if (obj.GetScript<HintAnswerBox>() is { } box) return box;
        return null;
    }

    // Exactly the entry of the first unsolved flag is shown, and no other entry.
    public static void CheckHintShown(HintAnswerBox box, List<string> problems)
    {
        int current = box.boolList.IndexOf(false);
        for (int i = 0; i < box.gameObjectList.Count; i++)
        {
            var entry = box.gameObjectList[i];
            if (entry == null) continue;
            bool shown = entry.ActiveSelf;
            if (i == current && !shown) problems.Add($"hint: step {i} is the first unsolved, but its entry '{entry.Path}' is not shown");
            if (i != current && shown) problems.Add($"hint: entry '{entry.Path}' of step {i} is shown, but the first unsolved step is {current}");
        }
    }

    // The items in the box: at most eight, each in a slot, seen and reachable by a tap.
    public static List<GameObject> ItemsHeld(Scene scene, Func<GameObject, Vector2?> reach, List<string> problems)
    {
        var held = new List<GameObject>();
        foreach (var obj in scene.Order)
        {
            if (obj.GetScript<ItemBox>() == null) continue;
            foreach (var child in obj.Children)
                if (child.ActiveSelf && child.GetScript<ItemSelect>() != null) held.Add(child);
        }
        if (held.Count > ItemBox.Slots) problems.Add($"items: {held.Count} held, more than {ItemBox.Slots}: {string.Join(", ", held.Select(h => h.Name))}");
        // A window (menu, hints, a detail view) may cover the row while it is open; the row must
        // be tappable wherever the room itself is: where some world object takes a tap.
        bool inPlay = WorldInReach(scene, reach);
        foreach (var item in held)
        {
            if (item.GetScript<ItemSelect>()!.SlotHeld == 0) problems.Add($"items: '{item.Path}' holds no slot (it stands outside the row)");
            else if (inPlay && reach(item) == null) problems.Add($"items: '{item.Path}' cannot be tapped at its centre while the room can");
        }
        return held;
    }

    // The keys leave a holder's NowPut out because nothing can read it while it is true: its
    // socket, whose tap is the only reader, is covered by the gem from the put to the take-back.
    public static void CheckHolders(Scene scene, Func<GameObject, Vector2?> reach, List<string> problems)
    {
        foreach (var obj in scene.Order)
            if (obj.GetScript<FitPuzzlePut>() is { NowPut: true } && obj.ActiveInHierarchy && reach(obj) != null)
                problems.Add($"key: the holder '{obj.Path}' can be tapped while it is taken (NowPut), which the keys leave out");
    }

    // Shown, a tap target, with a tappable button that does something (whether a tap reaches it is reach's question).
    public static bool IsTappable(GameObject obj) =>
        obj.ActiveInHierarchy && obj.TapTarget && obj.Button is { Tappable: true } b && b.OnTap.Count > 0;

    private static bool WorldInReach(Scene scene, Func<GameObject, Vector2?> reach)
    {
        foreach (var obj in scene.WorldDrawOrder)
            if (IsTappable(obj) && reach(obj) != null) return true;
        return false;
    }
}
