using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;
using Judge = EscapeRoom.Game.FitPuzzle;

namespace EscapeRoom.Game;

/// <summary>
/// A reader with three lamps: a tap with a card selected shows it in the reader for a second,
/// then lights that card's lamp, takes the card from the box, has the fit judge test the set
/// and saves.
/// </summary>
public sealed class CardScanPuzzle : GameScript
{
    /// <summary>From the tap to the end of a card's scan.</summary>
    public const float ScanDelay = 1.0f;

    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    /// <summary>Carries the FitPuzzle tested after each scan.</summary>
    [Required] public GameObject? FitPuzzle;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;
    [Required] public GameObject? ItemCard1;
    [Required] public GameObject? ItemCard2;
    [Required] public GameObject? ItemCard3;
    /// <summary>Card 1 lying in the reader, shown while it is scanned.</summary>
    [Required] public GameObject? Card1;
    [Required] public GameObject? Card2;
    [Required] public GameObject? Card3;
    /// <summary>Card 1's lamp, carrying CardLanpController.</summary>
    [Required] public GameObject? Lanp1;
    [Required] public GameObject? Lanp2;
    [Required] public GameObject? Lanp3;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Carries<Judge>(FitPuzzle, nameof(FitPuzzle))
            .Concat(MustBeItem(ItemCard1, nameof(ItemCard1)))
            .Concat(MustBeItem(ItemCard2, nameof(ItemCard2)))
            .Concat(MustBeItem(ItemCard3, nameof(ItemCard3)))
            .Concat(Carries<CardLanpController>(Lanp1, nameof(Lanp1)))
            .Concat(Carries<CardLanpController>(Lanp2, nameof(Lanp2)))
            .Concat(Carries<CardLanpController>(Lanp3, nameof(Lanp3)));

    /// <summary>Starts the scan of each selected card, tested 1, 2, 3, each on its own. No sound at the tap.</summary>
    public void Scan()
    {
        if (IsSelected(ItemCard1, nameof(ItemCard1))) Begin(Card1, nameof(Card1), nameof(Card1ScanEnd));
        if (IsSelected(ItemCard2, nameof(ItemCard2))) Begin(Card2, nameof(Card2), nameof(Card2ScanEnd));
        if (IsSelected(ItemCard3, nameof(ItemCard3))) Begin(Card3, nameof(Card3), nameof(Card3ScanEnd));
    }

    private void Card1ScanEnd() => ScanEnd(Card1, nameof(Card1), Lanp1, nameof(Lanp1), ItemCard1, nameof(ItemCard1));

    private void Card2ScanEnd() => ScanEnd(Card2, nameof(Card2), Lanp2, nameof(Lanp2), ItemCard2, nameof(ItemCard2));

    private void Card3ScanEnd() => ScanEnd(Card3, nameof(Card3), Lanp3, nameof(Lanp3), ItemCard3, nameof(ItemCard3));

    private void UIFalse() => CoverControls(UI, Panel);

    private void UITrue() => UncoverControls(UI, Panel);

    private void Begin(GameObject? picture, string pictureField, string scanEnd)
    {
        UIFalse();
        Switch(picture, true, pictureField);
        Invoke(scanEnd, ScanDelay);
    }

    // The judge tests before the save, so a completing scan saves the lamp lit and the card gone first.
    private void ScanEnd(GameObject? picture, string pictureField, GameObject? lamp, string lampField, GameObject? card, string cardField)
    {
        Switch(picture, false, pictureField);
        LampOf(lamp, lampField)?.ScanSuccess();
        UITrue();
        Switch(card, false, cardField);
        seManager?.PiPiPiPiPlay();
        JudgeOf()?.Check();
        saveData?.SaveObjectStates();
    }

    private CardLanpController? LampOf(GameObject? lamp, string field)
    {
        if (!Require(lamp, field)) return null;
        var controller = lamp!.GetScript<CardLanpController>();
        if (controller == null) Fault(field, $"object '{lamp.Path}' has no CardLanpController script");
        return controller;
    }

    private Judge? JudgeOf()
    {
        if (!Require(FitPuzzle, nameof(FitPuzzle))) return null;
        var judge = FitPuzzle!.GetScript<Judge>();
        if (judge == null) Fault(nameof(FitPuzzle), $"object '{FitPuzzle.Path}' has no FitPuzzle script");
        return judge;
    }
}
