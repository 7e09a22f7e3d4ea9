using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// How a state key holds an order puzzle's memory (OrderSwitch): its presses so far and its lamp
/// index. The puzzle compares its presses with the right order only once they are as many, and its
/// lamps show only how many there are; so all that counts is the number of presses and whether they
/// begin the right order. Past the right order's length (presses after a success, which keeps
/// them, light and judge nothing until leaving the view forgets them) every further count does the same.
/// </summary>
internal static class OrderPresses
{
    /// <summary>The presses as a key writes them: their count (capped one past the order) and "right" or "wrong".</summary>
    public static string Describe(OrderSwitch order)
    {
        int n = Math.Min(order.AnswerList.Count, order.CollectList.Count + 1);
        return $"{n} {(IsPrefix(order.AnswerList, order.CollectList) ? "right" : "wrong")}";
    }

    /// <summary>The lamp index as a key writes it: capped one past the order, where the presses are.</summary>
    public static int Index(OrderSwitch order) => Math.Min(order.CurrentIndex, order.CollectList.Count + 1);

    private static bool IsPrefix(List<GameObject?> presses, List<GameObject?> order)
    {
        if (presses.Count > order.Count) return order.Count > 0 && IsPrefix(presses.GetRange(0, order.Count), order);
        for (int i = 0; i < presses.Count; i++) if (!ReferenceEquals(presses[i], order[i])) return false;
        return true;
    }
}
