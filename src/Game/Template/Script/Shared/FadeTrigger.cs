using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The one trigger helper: sends a trigger to the animator of a script's object field (a fade,
/// or any other animation started through a field), naming the script, object and field when
/// it cannot.
/// </summary>
internal static class FadeTrigger
{
    public static void Send(Script from, GameObject? fade, string field, string trigger)
    {
        if (fade?.Animator is { } animator)
        {
            animator.SetTrigger(trigger);
            return;
        }
        var what = fade == null ? "is not set" : $"'{fade.Path}' has no animator";
        from.Scene.Services.Log.Error($"{from.GetType().Name} on '{from.gameObject.Path}': field {field} {what}, so the '{trigger}' fade cannot start");
    }
}
