using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// A judge of whether everything is in place: a Check that finds every object of FitList
/// active covers the controls and, one second later, completes the step and chimes. A Check
/// that finds one missing does nothing. Called by battery places and the card reader.
/// </summary>
public sealed class FitPuzzle : PuzzleJudge
{
    public List<GameObject?> FitList = new();

    protected override List<GameObject?>? JudgeList => FitList;
    protected override string JudgeListField => nameof(FitList);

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
