using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The order puzzle: each press lights the next lamp; once as many presses as the right order
/// is long, the whole sequence is judged a second later.
/// </summary>
public sealed class OrderSwitch : GameScript
{
    public const float JudgeDelay = 1.0f;
    public const float ErrorDelay = 2.0f;
    public const float FadeDelay = 2.5f;
    public const string FadeTrigger = "FadeInFadeOutLong";

    public int HintNumber;
    /// <summary>The right order: switch objects (with AddAnswer), a switch may repeat.</summary>
    public List<GameObject?> CollectList = new();
    /// <summary>The presses so far, in order.</summary>
    public List<GameObject?> AnswerList = new();
    /// <summary>The lamps (with OrderPuzzlePoint); press i lights lamp i.</summary>
    public List<GameObject?> PointList = new();
    private int currentIndex;
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    /// <summary>Optional long fade; when set the completion waits 2.5 s behind it.</summary>
    public GameObject? FadeInFadeOut;
    /// <summary>Optional view anchor whose PuzzleMove runs during a faded success.</summary>
    public GameObject? move;
    /// <summary>Optional error mark, shown 2.0 s after a wrong sequence.</summary>
    public GameObject? Error;
    /// <summary>Optional object switched off at once on success.</summary>
    public GameObject? DeleteItem;
    /// <summary>The puzzle's own player, for MoveSE only (which follows the sound-effect setting like every effect).</summary>
    public AudioSource? audioSource;
    /// <summary>Optional sound of the view move; when set, the success chime is silent.</summary>
    public SoundClip? MoveSE;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;
    [Service(ServiceNames.HintAnswerBox)] private HintAnswerBox? hintAnswerBox;

    /// <summary>Position of the lamp the next press lights.</summary>
    public int CurrentIndex => currentIndex;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        if (PointList.Count < CollectList.Count)
            yield return (nameof(PointList), $"has {PointList.Count} lamp{(PointList.Count == 1 ? "" : "s")} but CollectList has {CollectList.Count} entries: every press of the right order needs its lamp");
        for (int i = 0; i < PointList.Count; i++)
        {
            if (PointList[i] == null) yield return (nameof(PointList), $"entry {i} is missing: every lamp must be present");
            else foreach (var p in Carries<OrderPuzzlePoint>(PointList[i], nameof(PointList))) yield return p;
        }
        foreach (var entry in CollectList)
            foreach (var p in Carries<AddAnswer>(entry, nameof(CollectList))) yield return p;
        foreach (var p in MustBeAnchor(move, nameof(move))) yield return p;
        foreach (var p in PlaysClip(FadeInFadeOut, nameof(FadeInFadeOut), FadeTrigger)) yield return p;
        if (MoveSE != null && move != null && FadeInFadeOut != null && audioSource == null)
            yield return (nameof(audioSource), "is required when MoveSE, move and FadeInFadeOut are all set");
        foreach (var p in MustBeSeen()) yield return p;
    }

    /// <summary>Records one press; the press that reaches the length of the right order starts the judgement.</summary>
    public void AnswerAdd(GameObject Answer)
    {
        AnswerList.Add(Answer);
        // Past the last lamp (only after a success, whose presses are kept) a press lights nothing.
        if (currentIndex < PointList.Count) Lamp(currentIndex)?.TurnOn();
        currentIndex++;
        if (CollectList.Count == AnswerList.Count)
        {
            CoverControls(UI, Panel);
            Invoke(nameof(Judge), JudgeDelay);
        }
    }

    public void Judge()
    {
        UncoverControls(UI, Panel);
        if (AreListsEqual(CollectList, AnswerList))
        {
            DeleteItem?.SetActive(false);
            if (FadeInFadeOut != null)
            {
                if (FadeInFadeOut.Animator is { } fade) fade.SetTrigger(FadeTrigger);
                else Fault(nameof(FadeInFadeOut), $"object '{FadeInFadeOut.Path}' has no animator");
                Invoke(nameof(Collect), FadeDelay);
                if (move != null) Move();
            }
            else Collect();
            if (MoveSE == null) seManager?.PinponPlay();
        }
        else
        {
            if (Error != null)
            {
                Error.SetActive(true);
                Invoke(nameof(ErrorFalse), ErrorDelay);
            }
            currentIndex = 0;
            AllLampsOff();
            AnswerList.Clear();
            seManager?.BubuPlay();
        }
    }

    /// <summary>True when both lists hold the same objects (by identity) in the same order.</summary>
    public bool AreListsEqual(List<GameObject?> CollectList, List<GameObject?> AnswerList)
    {
        if (CollectList.Count != AnswerList.Count) return false;
        for (int i = 0; i < CollectList.Count; i++)
            if (CollectList[i] == null || !ReferenceEquals(CollectList[i], AnswerList[i])) return false;
        return true;
    }

    /// <summary>Lists switched, hint marked, lamps out, progress saved; the presses are kept.</summary>
    public void Collect()
    {
        CloseFalse();
        OpenTrue();
        hintAnswerBox?.boolTrue(HintNumber);
        currentIndex = 0;
        AllLampsOff();
        saveData?.SaveObjectStates();
    }

    public void Move()
    {
        if (move == null) return;
        if (move.GetScript<StageSet>() is { } anchor) anchor.PuzzleMove();
        else Fault(nameof(move), $"object '{move.Path}' has no StageSet script");
        if (MoveSE != null && Require(audioSource, nameof(audioSource)))
        {
            seManager?.PlayOn(audioSource, MoveSE);
        }
    }

    public void ErrorFalse() => Error?.SetActive(false);

    public void CloseFalse() => Switches.CloseFalse(CloseList);

    public void OpenTrue() => Switches.OpenTrue(OpenList);

    public void Save() => saveData?.SaveObjectStates();

    // Leaving the view forgets the presses in any state; Error, UI, Panel and pending calls are left alone.
    public override void OnBecameInvisible()
    {
        AnswerList.Clear();
        currentIndex = 0;
        AllLampsOff();
    }

    private void AllLampsOff()
    {
        for (int i = 0; i < PointList.Count; i++) Lamp(i)?.TurnOff();
    }

    private OrderPuzzlePoint? Lamp(int i)
    {
        var lamp = PointList[i];
        if (lamp == null) { Fault(nameof(PointList), $"entry {i} is missing"); return null; }
        var point = lamp.GetScript<OrderPuzzlePoint>();
        if (point == null) Fault(nameof(PointList), $"object '{lamp.Path}' has no OrderPuzzlePoint script");
        return point;
    }
}
