using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// The list switches every interaction shares. Each script keeps its own CloseFalse/OpenTrue
/// operations and calls these; the UI/Panel swap lives on GameScript, which can log.
/// </summary>
public static class Switches
{
    /// <summary>Switches every present entry of the list, first to last; missing entries are skipped.</summary>
    public static void SetAll(IReadOnlyList<GameObject?>? list, bool active)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (obj != null) obj.SetActive(active);
        }
    }

    /// <summary>The close-list switch: every present entry off.</summary>
    public static void CloseFalse(IReadOnlyList<GameObject?>? closeList) => SetAll(closeList, false);

    /// <summary>The open-list switch: every present entry on.</summary>
    public static void OpenTrue(IReadOnlyList<GameObject?>? openList) => SetAll(openList, true);

}
