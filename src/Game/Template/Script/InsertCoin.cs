using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// A coin slot of five coins: each coin advances a display by one step and is remembered under
/// "currentIndex"; the fifth (index 5) completes the step a second later, and is stored then.
/// </summary>
public sealed class InsertCoin : GameScript
{
    /// <summary>How many coins the slot takes (Coin1 to Coin5).</summary>
    public const int Coins = 5;
    /// <summary>The index at which the slot is full.</summary>
    public const int FullIndex = 5;
    public const float CompleteDelay = 1.0f;

    public int HintNumber;
    [Required] public GameObject? Coin1;
    [Required] public GameObject? Coin2;
    [Required] public GameObject? Coin3;
    [Required] public GameObject? Coin4;
    [Required] public GameObject? Coin5;
    /// <summary>Optional view anchor the view moves to after completion.</summary>
    public GameObject? move;
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    /// <summary>The display steps, one shown at a time; every entry present.</summary>
    public List<GameObject?> objectsToActivate = new();
    /// <summary>The step shown; the scene's value until a saved one replaces it at scene start.</summary>
    public int currentIndex;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;
    [Service(ServiceNames.HintAnswerBox)] private HintAnswerBox? hintAnswerBox;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in DisplaySteps.Problems(objectsToActivate, currentIndex)) yield return p;
        for (int n = 1; n <= Coins; n++)
            foreach (var p in MustBeItem(Coin(n).Coin, Coin(n).Field)) yield return p;
        foreach (var p in MustBeAnchor(move, nameof(move))) yield return p;
    }

    public override void Start()
    {
        // Another type under the key counts as absent: the store says so once and keeps the file
        // as found, and the next save no longer carries it.
        if (!Services.Store.TryLoad<int>(SaveKeys.CurrentIndex, out var stored, SaveKeys.ProgressFile)) return;
        if (stored < 0 || stored >= objectsToActivate.Count)
        {
            Services.Log.Warn($"InsertCoin on '{gameObject.Path}': saved \"{SaveKeys.CurrentIndex}\" {stored} is outside the {objectsToActivate.Count} display steps; using the scene value {currentIndex}");
            return;
        }
        currentIndex = stored;
    }

    /// <summary>Takes every selected coin, coin 1 first, each advancing the display.</summary>
    public void CoinInsert()
    {
        for (int n = 1; n <= Coins; n++)
        {
            var (coin, field) = Coin(n);
            if (!Require(coin, field) || !IsSelected(coin, field)) continue;
            coin!.SetActive(false);
            ActivateNextObject();
        }
    }

    public void ActivateNextObject()
    {
        if (!DisplaySteps.Step(objectsToActivate, ref currentIndex, this)) return;
        seManager?.CoinPlay();
        // The fifth coin's count is stored with the completion a second later: stored now, a
        // restart in that second would bring back the fifth coin to a slot that takes no more.
        if (currentIndex == FullIndex) { Full(); return; }
        Save();
    }

    private void StoreIndex() => Services.Store.Save(SaveKeys.CurrentIndex, currentIndex, SaveKeys.ProgressFile);

    public void Full()
    {
        UIFalse();
        // Later taps on the slot pass through it.
        gameObject.TapTarget = false;
        hintAnswerBox?.boolTrue(HintNumber);
        Invoke(nameof(OpenTrue), CompleteDelay);
        Invoke(nameof(CloseFalse), CompleteDelay);
        Invoke(nameof(SEPlay), CompleteDelay);
        Invoke(nameof(UITrue), CompleteDelay);
        Invoke(nameof(Move), CompleteDelay);
        Invoke(nameof(Save), CompleteDelay);
    }

    public void OpenTrue() => Switches.OpenTrue(OpenList);

    public void CloseFalse() => Switches.CloseFalse(CloseList);

    public void SEPlay() => seManager?.PinponPlay();

    public void UIFalse() => CoverControls(UI, Panel);

    public void UITrue() => UncoverControls(UI, Panel);

    public void Move() => MoveToAnchor(move, nameof(move));

    /// <summary>The count, then the progress save, in one write: apart, a crash between them kept the coin and counted it too.</summary>
    public void Save()
    {
        using var write = Services.Store.Batch();
        StoreIndex();
        saveData?.SaveObjectStates();
    }

    private (GameObject? Coin, string Field) Coin(int n) => n switch
    {
        1 => (Coin1, nameof(Coin1)),
        2 => (Coin2, nameof(Coin2)),
        3 => (Coin3, nameof(Coin3)),
        4 => (Coin4, nameof(Coin4)),
        _ => (Coin5, nameof(Coin5)),
    };
}
