using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>Lets a button send any trigger to the animator of Target (its own object when Target is not set).</summary>
public sealed class AnimatorTrigger : GameScript
{
    public GameObject? Target;

    public void Send(string trigger) => FadeTrigger.Send(this, Target ?? gameObject, nameof(Target), trigger);
}
