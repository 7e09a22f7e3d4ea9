using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// A judge of whether everything is in place: a Check that finds every object of FitList
/// active covers the controls and, one second later, completes the step and chimes. A Check
/// that finds one missing does nothing. Called by battery places and the card reader.
/// A completion that a closed game cut off is run again at the next scene start.
/// </summary>
public sealed class FitPuzzle : PuzzleJudge
{
    public List<GameObject?> FitList = new();

    protected override List<GameObject?>? JudgeList => FitList;
    protected override string JudgeListField => nameof(FitList);

    // The callers save the last piece in place before the completion a second later: a game closed
    // in that second comes back with the set complete, the step unsolved, and nothing left to call
    // Check. Run once every script has started and the saves are restored.
    public override void Start() => Invoke(nameof(Recover), 0f);

    /// <summary>
    /// The completion, without cover or chime, when the set is complete but the step is not marked
    /// solved: what a game closed between the last placement and its completion left undone.
    /// </summary>
    private void Recover()
    {
        if (FitList.Count == 0 || hintAnswerBox == null || hintAnswerBox.IsSolved(HintNumber) || !AreAllObjectsActive()) return;
        Services.Log.Info($"FitPuzzle on '{gameObject.Path}': the set is complete but step {HintNumber} is not solved; completing it");
        Collect();
    }

    /// <summary>Tests at once; the completion runs later, so a caller's own save right after still comes first.</summary>
    public void Check()
    {
        if (!AreAllObjectsActive()) return;
        UIFalse();
        Invoke(nameof(UITrue), JudgeDelay);
        Invoke(nameof(Collect), JudgeDelay);
        Invoke(nameof(OpenSE), JudgeDelay);
    }

    private void UIFalse() => CoverControls(UI, Panel);

    private void UITrue() => UncoverControls(UI, Panel);

    private void OpenSE() => seManager?.PinponPlay();
}
