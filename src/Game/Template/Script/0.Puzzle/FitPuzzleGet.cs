using EscapeRoom.Platform.SceneGraph;
using Holder = EscapeRoom.Game.FitPuzzlePut;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>The taking-back side of a holder: a tap returns its item to the box (detail view open) and frees the holder.</summary>
public sealed class FitPuzzleGet : GameScript
{
    /// <summary>The holder whose NowPut this clears.</summary>
    [Required] public GameObject? FitPuzzlePut;
    [Required] public GameObject? Item;
    public List<GameObject?> CloseList = new();
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Carries<Holder>(FitPuzzlePut, nameof(FitPuzzlePut))
            .Concat(MustBeItem(Item, nameof(Item)));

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
