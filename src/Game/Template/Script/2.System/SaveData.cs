using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The progress save: the own active flags of the item box's children (by name), of every
/// object below the stage root (by hierarchy path), and the hint flags.
/// </summary>
public sealed class SaveData : GameScript
{
    [Required] public GameObject? ItemBox;
    [Required] public GameObject? Stage;
    [Required] public GameObject? HintAnswerBox;

    public override void Start() => LoadObjectStates();

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Carries<HintAnswerBox>(HintAnswerBox, nameof(HintAnswerBox));

    /// <summary>Inventory save, stage save, hint flags save, in that order, written to disk together.</summary>
    [SavesProgress]
    public void SaveObjectStates()
    {
        // One durable write for the three keys: cheaper, and the progress never lands half.
        using var batch = Services.Store.Batch();
        SaveChildrenActiveStates();
        SaveAllChildrenActiveStates();
        Hints()?.Save();
    }

    /// <summary>Inventory restore, stage restore, hint flags restore, in that order.</summary>
    public void LoadObjectStates()
    {
        LoadChildrenActiveStates();
        LoadAllChildrenActiveStates();
        Hints()?.Load();
    }

    public void SaveChildrenActiveStates()
    {
        if (!Require(ItemBox, nameof(ItemBox))) return;
        var states = new Dictionary<string, bool>(ItemBox!.Children.Count, StringComparer.Ordinal);
        foreach (var child in ItemBox.Children) states[child.Name] = child.ActiveSelf;
        Services.Store.Save(SaveKeys.ChildActiveStates, states);
    }

    public void LoadChildrenActiveStates()
    {
        // A key stored with another type counts as absent (the store says so in the log).
        if (!Services.Store.TryLoad<Dictionary<string, bool>>(SaveKeys.ChildActiveStates, out var states))
        {
            Services.Log.Info("Nodata");
            return;
        }
        if (!Require(ItemBox, nameof(ItemBox))) return;
        // Copy first: an item switching on may reorder the box's children.
        foreach (var child in ItemBox!.Children.ToArray())
            if (states.TryGetValue(child.Name, out var active)) child.SetActive(active);
    }

    public void SaveAllChildrenActiveStates()
    {
        if (!Require(Stage, nameof(Stage))) return;
        // Sized up front: growing a map of thousands of paths copies it again and again on the large-object heap.
        var states = new Dictionary<string, bool>(CountBelow(Stage!), StringComparer.Ordinal);
        SaveActiveStatesRecursively(Stage!, states);
        Services.Store.Save(SaveKeys.AllChildActiveStates, states);
    }

    public void LoadAllChildrenActiveStates()
    {
        if (!Services.Store.TryLoad<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates, out var states))
        {
            Services.Log.Warn("No saved active states found.");
            return;
        }
        if (!Require(Stage, nameof(Stage))) return;
        RestoreActiveStatesRecursively(Stage!, states);
    }

    /// <summary>The names from the top of the scene down to the object, joined by "/".</summary>
    private static string GetHierarchyPath(GameObject obj) => obj.Path;

    // Each object keeps its path once built, so a walk stays linear and a later save builds none.
    private static void SaveActiveStatesRecursively(GameObject parent, Dictionary<string, bool> childActiveStates)
    {
        foreach (var child in parent.Children)
        {
            childActiveStates[GetHierarchyPath(child)] = child.ActiveSelf;
            SaveActiveStatesRecursively(child, childActiveStates);
        }
    }

    private static int CountBelow(GameObject parent)
    {
        int count = parent.Children.Count;
        foreach (var child in parent.Children) count += CountBelow(child);
        return count;
    }

    private static void RestoreActiveStatesRecursively(GameObject parent, Dictionary<string, bool> childActiveStates)
    {
        // A child's activation handler may move siblings; walk the order as it stood.
        foreach (var child in parent.Children.ToArray())
        {
            if (childActiveStates.TryGetValue(GetHierarchyPath(child), out var active)) child.SetActive(active);
            RestoreActiveStatesRecursively(child, childActiveStates);
        }
    }

    private HintAnswerBox? Hints()
    {
        if (!Require(HintAnswerBox, nameof(HintAnswerBox))) return null;
        var hints = HintAnswerBox!.GetScript<HintAnswerBox>();
        if (hints == null) Services.Log.Error($"SaveData on '{gameObject.Path}': object '{HintAnswerBox.Path}' in field HintAnswerBox has no HintAnswerBox script");
        return hints;
    }
}
