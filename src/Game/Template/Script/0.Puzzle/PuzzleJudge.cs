using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// What the match, inversion and fit judges have in common: the judge list test, the
/// completion step with its list switches, the progress save, and the wiring checks of both.
/// Each judge keeps its own Check and Judge sequence around them; the ones that can fail
/// derive from <see cref="FailingJudge"/>.
/// </summary>
public abstract class PuzzleJudge : GameScript
{
    /// <summary>From a check to its judgement (or, for the fit judge, its completion).</summary>
    public const float JudgeDelay = 1.0f;
    /// <summary>From a faded success to its completion, while the long fade is black.</summary>
    public const float FadeDelay = 2.5f;
    public const string FadeTrigger = "FadeInFadeOutLong";

    public int HintNumber;
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    [Service(ServiceNames.SEManager)] protected SEManager? seManager;
    [Service(ServiceNames.SaveData)] protected SaveData? saveData;
    [Service(ServiceNames.HintAnswerBox)] protected HintAnswerBox? hintAnswerBox;

    /// <summary>The judge list: objects whose own flags must all be on. Unlike the close and open lists it skips nothing.</summary>
    protected abstract List<GameObject?>? JudgeList { get; }

    /// <summary>The judge list's field name, for errors.</summary>
    protected abstract string JudgeListField { get; }

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        var list = JudgeList;
        if (list == null) yield break;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) yield return (JudgeListField, $"entry {i + 1} is empty: a judge list skips no entries, each must name an object");
    }

    /// <summary>
    /// True when every entry's own active flag is on (an empty list included); an object on under
    /// an inactive parent counts. A missing entry is an ERROR and fails the judgement.
    /// </summary>
    public bool AreAllObjectsActive()
    {
        var list = JudgeList;
        if (list == null) return true;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (obj == null)
            {
                Fault(JudgeListField, $"entry {i + 1} is missing: a judge list skips no entries");
                return false;
            }
            if (!obj.ActiveSelf) return false;
        }
        return true;
    }

    /// <summary>Runs the progress save; for the scene to bind.</summary>
    public void Save() => saveData?.SaveObjectStates();

    /// <summary>The completion step: close list off, open list on, the hint number marked, the progress saved.</summary>
    protected void Collect()
    {
        CloseFalse();
        OpenTrue();
        hintAnswerBox?.boolTrue(HintNumber);
        saveData?.SaveObjectStates();
    }

    protected void CloseFalse() => Switches.CloseFalse(CloseList);

    protected void OpenTrue() => Switches.OpenTrue(OpenList);

    /// <summary>Starts the long fade on the object's animator; a missing animator is an ERROR.</summary>
    protected void FadeLong(GameObject fade, string field)
    {
        if (fade.Animator is { } animator) animator.SetTrigger(FadeTrigger);
        else Fault(field, $"object '{fade.Path}' has no animator");
    }

    /// <summary>The view anchor on the object, or null with an ERROR.</summary>
    protected StageSet? AnchorOf(GameObject anchor, string field)
    {
        var stage = anchor.GetScript<StageSet>();
        if (stage == null) Fault(field, $"object '{anchor.Path}' has no StageSet script");
        return stage;
    }

    /// <summary>A validation problem when a set fade object cannot play the long fade.</summary>
    protected static IEnumerable<(string Field, string Problem)> MustFadeLong(GameObject? fade, string field) => PlaysClip(fade, field, FadeTrigger);
}
