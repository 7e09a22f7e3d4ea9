using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The keypad lock: digits build the code on the display (at most six characters), OK judges
/// it a second later. Keys only click until Scan is set, from the scene or by a card reader.
/// </summary>
// Set together with its "Scanned" key in the save, and read back from it at start.
[RestartForgets(nameof(NumberInput.Scan))]
public sealed class NumberInput : GameScript
{
    /// <summary>Longest text the display takes digits up to.</summary>
    public const int MaxLength = 6;
    public const float JudgeDelay = 1.0f;
    public const string ReadyText = "Ready..";
    public const string OpenText = "Open";
    public const string ErrorText = "Error";
    public static readonly Rgba ErrorColor = new(1, 0, 0, 1);
    public static readonly Rgba ResetColor = new(0, 1, 1, 1);

    public int HintNumber;
    /// <summary>The camera's object; CameraMove puts it at Move. Needed only where Move is set.</summary>
    public GameObject? Camera;
    /// <summary>The display: its text is the only record of the typed code.</summary>
    [Required] public TextLabel? Input;
    /// <summary>The answer the display must hold exactly.</summary>
    public string Collect = "";
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    /// <summary>Optional view anchor the view moves to after the right code.</summary>
    public GameObject? Move;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    /// <summary>Switched off the moment the right code is recognised.</summary>
    [Required] public GameObject? Item;
    /// <summary>Input enabled; no code sets it false.</summary>
    public bool Scan;
    /// <summary>Optional: said on the caption strip when a key is pressed before Scan is set.</summary>
    public string AsleepLine = "";
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;
    [Service(ServiceNames.HintAnswerBox)] private HintAnswerBox? hintAnswerBox;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in MustBeAnchor(Move, nameof(Move))) yield return p;
        if (Move != null)
        {
            // Required only with a view to move to, which [Required] cannot say.
            if (Camera == null) yield return (nameof(Camera), "is required but not set");
            foreach (var p in Carries<CameraController>(Camera, nameof(Camera))) yield return p;
        }
        foreach (var p in MustBeSeen()) yield return p;
    }

    /// <summary>A warning, not an error: the scene still plays, the lock just never opens.</summary>
    public override IEnumerable<(string Field, string Problem)> Warnings()
    {
        if (Collect.Length > MaxLength)
            yield return (nameof(Collect), $"'{Collect}' has {Collect.Length} characters; the display takes at most {MaxLength}, so the lock can never open");
    }

    // A card reader's scan outlives a restart: its key in the progress file switches input on.
    public override void Start()
    {
        if (Services.Store.KeyExists(ScannedKey(gameObject), SaveKeys.ProgressFile)) Scan = true;
    }

    /// <summary>The progress-file key that records a card scan of this keypad.</summary>
    public static string ScannedKey(GameObject keypad) => SaveKeys.ScannedPrefix + keypad.Path;

    public void Number0Tap() => Digit('0');
    public void Number1Tap() => Digit('1');
    public void Number2Tap() => Digit('2');
    public void Number3Tap() => Digit('3');
    public void Number4Tap() => Digit('4');
    public void Number5Tap() => Digit('5');
    public void Number6Tap() => Digit('6');
    public void Number7Tap() => Digit('7');
    public void Number8Tap() => Digit('8');
    public void Number9Tap() => Digit('9');

    // The limit counts whatever the display shows, "Ready.." included.
    private void Digit(char digit)
    {
        seManager?.KatiPlay();
        if (!Scan) { Asleep(); return; }
        if (!Require(Input, nameof(Input))) return;
        if (Input!.Text.Length <= MaxLength - 1) Input.Text += digit;
    }

    public void ClearTap()
    {
        if (!Scan)
        {
            seManager?.KatiPlay();
            Asleep();
            return;
        }
        seManager?.CanselPlay();
        if (Require(Input, nameof(Input))) Input!.Text = "";
    }

    public void OkTap()
    {
        seManager?.KatiPlay();
        if (!Scan) { Asleep(); return; }
        CoverControls(UI, Panel);
        Invoke(nameof(Check), JudgeDelay);
    }

    // A key pressed before the card reader woke the keypad: the click, and why nothing shows.
    private void Asleep()
    {
        if (AsleepLine.Length > 0) seManager?.Say(AsleepLine);
    }

    /// <summary>The verdict: the display against Collect, whole and case-sensitive.</summary>
    public void Check()
    {
        if (!Require(Input, nameof(Input))) return;
        if (string.Equals(Input!.Text, Collect, StringComparison.Ordinal))
        {
            seManager?.PinponPlay();
            Input.Text = OpenText;
            Switch(Item, false, nameof(Item));
            hintAnswerBox?.boolTrue(HintNumber);
            Invoke(nameof(CloseFalse), JudgeDelay);
            Invoke(nameof(OpenTrue), JudgeDelay);
            Invoke(nameof(UITrue), JudgeDelay);
            if (Move != null) Invoke(nameof(CameraMove), JudgeDelay);
            Invoke(nameof(Save), JudgeDelay);
        }
        else
        {
            seManager?.BubuPlay();
            Input.Text = ErrorText;
            Input.Color = ErrorColor;
            Invoke(nameof(UITrue), JudgeDelay);
            Invoke(nameof(InputReset), JudgeDelay);
        }
    }

    /// <summary>"Ready.." on the display; colour and Scan untouched.</summary>
    public void InputStart()
    {
        if (Require(Input, nameof(Input))) Input!.Text = ReadyText;
    }

    /// <summary>Display emptied and turned cyan.</summary>
    public void InputReset()
    {
        if (!Require(Input, nameof(Input))) return;
        Input!.Text = "";
        Input.Color = ResetColor;
    }

    public void CameraMove()
    {
        if (Move == null || !Require(Camera, nameof(Camera))) return;
        if (StageSet.GoTo(Camera!, Move) is { } problem) Fault(nameof(Move), problem);
    }

    public void UITrue() => UncoverControls(UI, Panel);

    public void CloseFalse() => Switches.CloseFalse(CloseList);

    public void OpenTrue() => Switches.OpenTrue(OpenList);

    public void Save() => saveData?.SaveObjectStates();

    // Leaving the view forgets a half-typed code; pending calls still run.
    public override void OnBecameInvisible()
    {
        if (Input != null) Input.Text = "";
    }
}
