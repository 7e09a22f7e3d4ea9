using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;
using Judge = EscapeRoom.Game.FitPuzzle;

namespace EscapeRoom.Game;

/// <summary>
/// A battery place: a tap with any of its three batteries selected puts that battery in (the
/// place's lists switch, the item leaves the box), saves, and has the fit judge test the set.
/// </summary>
public sealed class BatterySet : GameScript
{
    /// <summary>Optional: carries the FitPuzzle tested after each placement.</summary>
    public GameObject? FitPuzzle;
    [Required] public GameObject? Battery1;
    [Required] public GameObject? Battery2;
    [Required] public GameObject? Battery3;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Carries<Judge>(FitPuzzle, nameof(FitPuzzle))
            .Concat(MustBeItem(Battery1, nameof(Battery1)))
            .Concat(MustBeItem(Battery2, nameof(Battery2)))
            .Concat(MustBeItem(Battery3, nameof(Battery3)));

    /// <summary>Puts in each selected battery, tested 1, 2, 3, each on its own. Nothing selected: nothing happens.</summary>
    public void Set()
    {
        Put(Battery1, nameof(Battery1));
        Put(Battery2, nameof(Battery2));
        Put(Battery3, nameof(Battery3));
    }

    private void Put(GameObject? battery, string field)
    {
        if (!Require(battery, field) || !IsSelected(battery, field)) return;
        seManager?.PonPlay();
        CloseFalse();
        OpenTrue();
        // Leaving the box also drops the selection and frees the slot.
        battery!.SetActive(false);
        saveData?.SaveObjectStates();
        if (FitPuzzle == null) return;
        var judge = FitPuzzle.GetScript<Judge>();
        if (judge == null) Fault(nameof(FitPuzzle), $"object '{FitPuzzle.Path}' has no FitPuzzle script");
        else judge.Check();
    }

    private void CloseFalse() => Switches.CloseFalse(CloseList);

    private void OpenTrue() => Switches.OpenTrue(OpenList);
}
