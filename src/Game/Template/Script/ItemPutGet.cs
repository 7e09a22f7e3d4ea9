using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// A place in the room where an item is picked up (GetItem) or put down (PutItem). Its own
/// image takes taps after a pick-up and lets them through after a put-down.
/// </summary>
public sealed class ItemPutGet : GameScript
{
    public int HintNumber;
    public GameObject? Item;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;
    [Service(ServiceNames.HintAnswerBox)] private HintAnswerBox? hintAnswerBox;

    public override IEnumerable<(string Field, string Problem)> Validate() => MustBeItem(Item, nameof(Item));

    /// <summary>The item enters the box with its detail view open; lists switch (open first); saved. No hint is marked.</summary>
    [SavesProgress]
    public void GetItem()
    {
        if (Item == null) return;
        seManager?.GetPlay();
        Item.SetActive(true);
        ItemOf(Item, nameof(Item))?.Get();
        OpenTrue();
        CloseFalse();
        gameObject.TapTarget = true;
        saveData?.SaveObjectStates();
    }

    /// <summary>When the item is selected: it leaves the box, lists switch (open first), the hint is marked, saved.</summary>
    [SavesProgress]
    public void PutItem()
    {
        if (!IsSelected(Item, nameof(Item))) return;
        seManager?.PonPlay();
        Item!.SetActive(false);
        OpenTrue();
        CloseFalse();
        gameObject.TapTarget = false;
        hintAnswerBox?.boolTrue(HintNumber);
        saveData?.SaveObjectStates();
    }

    private void OpenTrue() => Switches.OpenTrue(OpenList);

    private void CloseFalse() => Switches.CloseFalse(CloseList);
}
