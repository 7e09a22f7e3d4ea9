using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// Judges an arrangement on demand: a check waits a second, then succeeds when every object
/// of objectList is active (deletes, view move, completion, optionally behind the long fade,
/// chime) or shows the error indication for two seconds and buzzes.
/// </summary>
public sealed class MatchPuzzle : FailingJudge
{
    public List<GameObject?> objectList = new();
    /// <summary>Optional: plays the long fade; the completion waits for it.</summary>
    public GameObject? FadeInFadeOut;
    /// <summary>Optional view anchor; a success goes to its own view, with or without the fade.</summary>
    public GameObject? move;
    /// <summary>Optional error indication, shown for 2 s after a failed check.</summary>
    public GameObject? Error;
    public GameObject? DeleteItem;
    public GameObject? DeleteItem2;

    protected override List<GameObject?>? JudgeList => objectList;
    protected override string JudgeListField => nameof(objectList);

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        base.Validate().Concat(MustBeAnchor(move, nameof(move))).Concat(MustFadeLong(FadeInFadeOut, nameof(FadeInFadeOut)));

    /// <summary>Covers the controls, judges one second later, beeps.</summary>
    public void Check()
    {
        CoverControls(UI, Panel);
        Invoke(nameof(Judge), JudgeDelay);
        seManager?.PiPlay();
    }

    /// <summary>Controls back, then the success or the failure sequence.</summary>
    public void Judge()
    {
        UncoverControls(UI, Panel);
        if (AreAllObjectsActive())
        {
            DeleteItem?.SetActive(false);
            DeleteItem2?.SetActive(false);
            if (move != null) Move();
            if (FadeInFadeOut != null)
            {
                FadeLong(FadeInFadeOut, nameof(FadeInFadeOut));
                Invoke(nameof(Collect), FadeDelay);
            }
            else Collect();
            seManager?.PinponPlay();
        }
        else Fail(Error);
    }

    // The anchor's plain Move: its own view, no sound.
    private void Move()
    {
        if (move != null) AnchorOf(move, nameof(move))?.Move();
    }

    protected override void ErrorFalse() => Error?.SetActive(false);
}
