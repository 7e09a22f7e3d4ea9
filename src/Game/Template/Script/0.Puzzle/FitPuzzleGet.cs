using EscapeRoom.Platform.SceneGraph;
using Holder = EscapeRoom.Game.FitPuzzlePut;

namespace EscapeRoom.Game;

/// <summary>The taking-back side of a holder: a tap returns its item to the box (detail view open) and frees the holder.</summary>
public sealed class FitPuzzleGet : GameScript
{
    /// <summary>The holder whose NowPut this clears.</summary>
    public GameObject? FitPuzzlePut;
    public GameObject? Item;
    public List<GameObject?> CloseList = new();
    private SEManager? seManager;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Unset((FitPuzzlePut, nameof(FitPuzzlePut)), (Item, nameof(Item)))
            .Concat(Carries<Holder>(FitPuzzlePut, nameof(FitPuzzlePut)))
            .Concat(MustBeItem(Item, nameof(Item)));

    public override void Start() => seManager = LookUp<SEManager>(ServiceNames.SEManager, nameof(seManager));

    /// <summary>Get sound, the item back in the box with its detail view open, the close list off, the holder free. Nothing is saved.</summary>
    public void GetItem()
    {
        seManager?.GetPlay();
        Switch(Item, true, nameof(Item));
        ItemOf(Item, nameof(Item))?.Get();
        CloseFalse();
        if (!Require(FitPuzzlePut, nameof(FitPuzzlePut))) return;
        var holder = FitPuzzlePut!.GetScript<Holder>();
        if (holder == null) Fault(nameof(FitPuzzlePut), $"object '{FitPuzzlePut.Path}' has no FitPuzzlePut script");
        else holder.NowPut = false;
    }

    private void CloseFalse() => Switches.CloseFalse(CloseList);
}
