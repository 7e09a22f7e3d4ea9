using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The card reader beside a keypad: with the card selected, a tap runs a two-second scan that
/// switches the keypad's input on and the reader off, and saves. The card stays in the box.
/// </summary>
public sealed class CardScan : GameScript
{
    public const float StepDelay = 1.0f;

    /// <summary>The keypad, carrying NumberInput.</summary>
    [Required] public GameObject? NumberInput;
    /// <summary>The card item (with ItemSelect).</summary>
    [Required] public GameObject? Item;
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Carries<NumberInput>(NumberInput, nameof(NumberInput)).Concat(MustBeItem(Item, nameof(Item)));

    public void Check()
    {
        if (!Require(Item, nameof(Item)) || !IsSelected(Item, nameof(Item))) return;
        CoverControls(UI, Panel);
        Invoke(nameof(ScanSuccess), StepDelay);
        seManager?.ScanPlay();
    }

    public void ScanSuccess()
    {
        Keypad()?.InputStart();
        seManager?.StartingPlay();
        Invoke(nameof(Scan), StepDelay);
    }

    public void Scan()
    {
        // The scan's key and the progress save land in one write.
        using var write = Services.Store.Batch();
        UncoverControls(UI, Panel);
        if (Keypad() is { } keypad)
        {
            keypad.InputReset();
            keypad.Scan = true;
            // The key keeps the keypad usable across a restart (a new game deletes it).
            Services.Store.Save(EscapeRoom.Game.NumberInput.ScannedKey(keypad.gameObject), true, SaveKeys.ProgressFile);
        }
        gameObject.SetActive(false);
        // Saved with the reader gone, so a restart does not show it beside a keypad already awake.
        saveData?.SaveObjectStates();
    }

    private NumberInput? Keypad()
    {
        if (!Require(NumberInput, nameof(NumberInput))) return null;
        var keypad = NumberInput!.GetScript<NumberInput>();
        if (keypad == null) Fault(nameof(NumberInput), $"object '{NumberInput.Path}' has no NumberInput script");
        return keypad;
    }
}
