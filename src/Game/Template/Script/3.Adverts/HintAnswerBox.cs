using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The hint progress flags beside the hint entries: exactly the entry of the first unsolved
/// step is shown.
/// </summary>
public sealed class HintAnswerBox : GameScript
{
    public List<GameObject?> gameObjectList = new();
    public List<bool> boolList = new();

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        if (gameObjectList.Count != boolList.Count)
            yield return (nameof(boolList), $"has {boolList.Count} flags but gameObjectList has {gameObjectList.Count} entries; they go one to one");
    }

    /// <summary>Marks step i solved; if its entry is the one shown, shows the next unsolved step's entry.</summary>
    [MarksProgress]
    public void boolTrue(int i)
    {
        if (i < 0 || i >= boolList.Count)
        {
            Services.Log.Error($"HintAnswerBox on '{gameObject.Path}': hint number {i} is outside the {boolList.Count} flags of boolList");
            return;
        }
        boolList[i] = true;
        var entry = Entry(i);
        if (entry != null && entry.ActiveSelf)
        {
            entry.SetActive(false);
            ActivateFirstFalseObject();
        }
    }

    /// <summary>Whether step i is marked solved; false for a number outside the flags.</summary>
    public bool IsSolved(int i) => i >= 0 && i < boolList.Count && boolList[i];

    public void Save() => Services.Store.Save(SaveKeys.BoolList, boolList);

    /// <summary>Takes the stored flags if present, then shows the first unsolved step's entry.</summary>
    public void Load()
    {
        if (Services.Store.TryLoad<List<bool>>(SaveKeys.BoolList, out var stored))
        {
            if (stored.Count < boolList.Count)
            {
                // Steps added since the save: they keep the scene's flags instead of being lost.
                Services.Log.Warn($"HintAnswerBox: stored {SaveKeys.BoolList} has {stored.Count} flags, the scene {boolList.Count}; the missing ones keep the scene's values");
                stored.AddRange(boolList.Skip(stored.Count));
            }
            boolList = stored;
        }
        ActivateFirstFalseObject();
    }

    private void ActivateFirstFalseObject()
    {
        for (int i = 0; i < boolList.Count; i++)
        {
            if (boolList[i]) continue;
            Entry(i)?.SetActive(true);
            return;
        }
    }

    private GameObject? Entry(int i) => i < gameObjectList.Count ? gameObjectList[i] : null;
}
