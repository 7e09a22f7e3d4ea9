using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// The judge of a board of inversion switches: a press that leaves every object of objectList
/// active schedules a judgement one second later, which completes the step (behind the long
/// fade with a view move when FadeInFadeOut is set) and chimes.
/// </summary>
public sealed class InverSionJudge : FailingJudge
{
    public List<GameObject?> objectList = new();
    /// <summary>Optional: plays the long fade; the completion waits for it.</summary>
    public GameObject? FadeInFadeOut;
    /// <summary>Optional view anchor whose TapMove runs during a faded success (not without the fade).</summary>
    public GameObject? move;
    /// <summary>Optional error indication, shown for 2 s after a failed judgement.</summary>
    public GameObject? Error;
    public GameObject? DeleteItem;

    protected override List<GameObject?>? JudgeList => objectList;
    protected override string JudgeListField => nameof(objectList);

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in base.Validate()) yield return p;
        foreach (var p in MustBeAnchor(move, nameof(move))) yield return p;
        foreach (var p in MustFadeLong(FadeInFadeOut, nameof(FadeInFadeOut))) yield return p;
        if (move?.GetScript<StageSet>() is { Tap: null })
            yield return (nameof(move), $"the anchor '{move.Path}' has no Tap: the faded success moves to its Tap view");
    }

    /// <summary>When the board is complete: controls covered, the judgement in one second, a beep. Otherwise nothing.</summary>
    public void Check()
    {
        if (!AreAllObjectsActive()) return;
        CoverControls(UI, Panel);
        Invoke(nameof(Judge), JudgeDelay);
        seManager?.PiPlay();
    }

    /// <summary>Controls back, the board tested again, then the success or the failure sequence.</summary>
    public void Judge()
    {
        UncoverControls(UI, Panel);
        if (AreAllObjectsActive())
        {
            DeleteItem?.SetActive(false);
            if (FadeInFadeOut != null)
            {
                FadeLong(FadeInFadeOut, nameof(FadeInFadeOut));
                Invoke(nameof(Collect), FadeDelay);
                if (move != null) Move();
            }
            else Collect();
            seManager?.PinponPlay();
        }
        else Fail(Error);
    }

    // TapMove: the move sound, and the view goes to the anchor's Tap view.
    private void Move()
    {
        if (move != null) AnchorOf(move, nameof(move))?.TapMove();
    }

    protected override void ErrorFalse() => Error?.SetActive(false);
}
