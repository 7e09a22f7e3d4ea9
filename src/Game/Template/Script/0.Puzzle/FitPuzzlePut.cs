using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>A holder that takes any one of three items and shows that item's own open list, until it is taken back.</summary>
// Read only by its own socket's tap, which the placed item covers until it is taken back.
[RestartForgets(nameof(FitPuzzlePut.NowPut))]
public sealed class FitPuzzlePut : GameScript
{
    [Required] public GameObject? SelectItem1;
    [Required] public GameObject? SelectItem2;
    [Required] public GameObject? SelectItem3;
    public List<GameObject?> OpenList1 = new();
    public List<GameObject?> OpenList2 = new();
    public List<GameObject?> OpenList3 = new();
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    /// <summary>True while the holder is occupied; not saved.</summary>
    public bool NowPut;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        MustBeItem(SelectItem1, nameof(SelectItem1))
            .Concat(MustBeItem(SelectItem2, nameof(SelectItem2)))
            .Concat(MustBeItem(SelectItem3, nameof(SelectItem3)));

    /// <summary>When free, puts in the first selected of the three items (1, 2, 3) and switches on its open list. Nothing is saved.</summary>
    public void PutItem()
    {
        if (NowPut) return;
        GameObject? item;
        List<GameObject?> openList;
        if (Taken(SelectItem1, nameof(SelectItem1))) (item, openList) = (SelectItem1, OpenList1);
        else if (Taken(SelectItem2, nameof(SelectItem2))) (item, openList) = (SelectItem2, OpenList2);
        else if (Taken(SelectItem3, nameof(SelectItem3))) (item, openList) = (SelectItem3, OpenList3);
        else return;
        seManager?.PonPlay();
        item!.SetActive(false);
        Switches.OpenTrue(openList);
        NowPut = true;
    }

    // An emptied reference is logged and passed over, so the other two still work.
    private bool Taken(GameObject? item, string field) => Require(item, field) && IsSelected(item, field);
}
