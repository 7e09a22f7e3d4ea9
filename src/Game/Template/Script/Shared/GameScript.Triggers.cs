using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

// The one trigger helper: fades, and any script that starts an animation by field.
public abstract partial class GameScript
{
    /// <summary>Sends a trigger to the animator of the object in the field; an ERROR names the script, object and field when it cannot.</summary>
    protected void SendTrigger(GameObject? target, string field, string trigger)
    {
        if (target?.Animator is { } animator)
        {
            animator.SetTrigger(trigger);
            return;
        }
        var what = target == null ? "is not set" : $"'{target.Path}' has no animator";
        Services.Log.Error($"{GetType().Name} on '{gameObject.Path}': field {field} {what}, so the '{trigger}' fade cannot start");
    }
}
