using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// A judge whose judgement can fail (match, inversion): the error indication on for two
/// seconds, then put out by the judge's own ErrorFalse, which the compiler makes each write.
/// </summary>
public abstract class FailingJudge : PuzzleJudge
{
    /// <summary>How long the error indication of a failed judgement stays.</summary>
    public const float ErrorDelay = 2.0f;

    /// <summary>Puts the error indication out; runs two seconds after a failed judgement.</summary>
    protected abstract void ErrorFalse();

    /// <summary>A failed judgement: the error indication on (when set), then the buzzer.</summary>
    protected void Fail(GameObject? error)
    {
        if (error != null)
        {
            error.SetActive(true);
            Invoke(nameof(ErrorFalse), ErrorDelay);
        }
        seManager?.BubuPlay();
    }
}
