using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// Lets a button send any trigger to the animator of Target (its own object when Target is not
/// set), or an animation event of its object send the set Trigger (Play).
/// </summary>
public sealed class AnimatorTrigger : GameScript
{
    public GameObject? Target;
    /// <summary>The trigger Play sends.</summary>
    public string Trigger = "";

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        if (Trigger.Length > 0) foreach (var p in PlaysClip(Target ?? gameObject, nameof(Target), Trigger)) yield return p;
    }

    public void Send(string trigger) => FadeTrigger.Send(this, Target ?? gameObject, nameof(Target), trigger);

    /// <summary>Sends Trigger; for an animation event, which passes no argument.</summary>
    public void Play()
    {
        if (Trigger.Length == 0) Fault(nameof(Trigger), "is not set: Play has no trigger to send");
        else Send(Trigger);
    }
}
