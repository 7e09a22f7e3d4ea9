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
    /// <summary>
    /// True while the fade plays one of its scene-leaving clips: the scene is on its way out, and
    /// a press that would start a fade (and its interstitial, or a delete) again must do nothing.
    /// </summary>
    public static bool Leaving(GameObject? fade) => fade?.Animator?.Playing is SceneNames.GameScene or SceneNames.Title or SceneNames.Clear;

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
