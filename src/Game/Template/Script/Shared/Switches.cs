using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// The list switches and the UI/Panel swap every interaction shares. Each script keeps its own
/// CloseFalse/OpenTrue/UIFalse/UITrue operations and calls these.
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

    /// <summary>UI off, then Panel on: the controls are covered while an effect runs.</summary>
    public static void UIFalse(GameObject? ui, GameObject? panel)
    {
        ui?.SetActive(false);
        panel?.SetActive(true);
    }

    /// <summary>UI on, then Panel off.</summary>
    public static void UITrue(GameObject? ui, GameObject? panel)
    {
        ui?.SetActive(true);
        panel?.SetActive(false);
    }
}
