using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>The stepping display of the coin slot and ActiveObjectInOrder: one entry shown, stepped with wrap-around.</summary>
public static class DisplaySteps
{
    /// <summary>
    /// Hides the entry at index, moves index on by one (wrapping) and shows the new entry.
    /// False for an empty list (nothing changes). A missing entry or an index outside the list
    /// is an ERROR line naming the script and nothing changes.
    /// </summary>
    public static bool Step(IReadOnlyList<GameObject?> steps, ref int index, GameScript owner)
    {
        if (steps.Count == 0) return false;
        if (index < 0 || index >= steps.Count)
        {
            owner.LogFault("objectsToActivate", $"has no entry {index} (it holds {steps.Count})");
            return false;
        }
        int next = (index + 1) % steps.Count;
        if (steps[index] is not { } shown || steps[next] is not { } coming)
        {
            owner.LogFault("objectsToActivate", $"entry {(steps[index] == null ? index : next)} is missing");
            return false;
        }
        shown.SetActive(false);
        index = next;
        coming.SetActive(true);
        return true;
    }

    /// <summary>The scene errors of a step list: a missing entry, or a start index outside a non-empty list.</summary>
    public static IEnumerable<(string Field, string Problem)> Problems(IReadOnlyList<GameObject?> steps, int startIndex)
    {
        for (int i = 0; i < steps.Count; i++)
            if (steps[i] == null) yield return ("objectsToActivate", $"entry {i} is missing: every display step must be present");
        if (steps.Count > 0 && (startIndex < 0 || startIndex >= steps.Count))
            yield return ("currentIndex", $"{startIndex} is outside the {steps.Count} display steps");
    }
}
